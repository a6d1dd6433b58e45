/*
 * Collects scripted events between polls and hands them over in Poll. Held buttons, held keys and
 * the mouse position persist from poll to poll, while presses, releases, scroll, text and touches
 * are delivered once and then cleared. Poll adds to the frame's text, touches and pressed sets
 * without emptying them, so InputFrame.BeginFrame must run first, as Input.Read does.
 */
namespace Engine;

/// <summary>Input for headless runs: tests set the mouse, keys, text and touches for the next frame.</summary>
public sealed class ScriptedInput : IInputBackend
{
    readonly List<Touch> touches = new();
    readonly List<Key> pressed = new(), released = new();
    readonly HashSet<Key> held = new();
    readonly System.Text.StringBuilder text = new();
    readonly bool[] mouseHeld = new bool[3];
    readonly bool[] mousePressed = new bool[3];
    readonly bool[] mouseReleased = new bool[3];
    System.Numerics.Vector2 scroll;

    public System.Numerics.Vector2 MousePosition { get; set; }

    /// <summary>Touches reported in the next frame only (give each its phase).</summary>
    public void AddTouch(Touch t) => touches.Add(t);

    public void AddTouch(int fingerId, System.Numerics.Vector2 position, TouchPhase phase, System.Numerics.Vector2 delta = default) =>
        touches.Add(new Touch { FingerId = fingerId, Position = position, Phase = phase, DeltaPosition = delta, TapCount = 1 });

    /// <summary>
    /// A down and an up before the same poll are both reported, with held false if the up came
    /// last. The button must be 0 to 2, or the array access throws.
    /// </summary>
    public void MouseDown(int button = 0) { mouseHeld[button] = true; mousePressed[button] = true; }
    public void MouseUp(int button = 0) { mouseHeld[button] = false; mouseReleased[button] = true; }
    /// <summary>
    /// Adds up until polled: two calls of (0, 1) arrive as (0, 2).
    /// </summary>
    public void Scroll(System.Numerics.Vector2 delta) => scroll += delta;
    public void KeyDown(Key k) { held.Add(k); pressed.Add(k); }
    public void KeyUp(Key k) { held.Remove(k); released.Add(k); }
    public void Type(string s) => text.Append(s);

    public void Poll(InputFrame frame)
    {
        frame.MousePosition = MousePosition;
        for (int i = 0; i < 3; i++)
        {
            frame.MouseHeld[i] = mouseHeld[i];
            frame.MousePressed[i] = mousePressed[i];
            frame.MouseReleased[i] = mouseReleased[i];
            mousePressed[i] = mouseReleased[i] = false;
        }
        frame.ScrollDelta = scroll; scroll = default;
        frame.Text.Append(text); text.Clear();
        // BeginFrame leaves KeysHeld alone, so without this clear a released key would stay held.
        frame.KeysHeld.Clear();
        foreach (var k in held) frame.KeysHeld.Add(k);
        foreach (var k in pressed) frame.KeysPressed.Add(k);
        foreach (var k in released) frame.KeysReleased.Add(k);
        pressed.Clear(); released.Clear();
        frame.Touches.AddRange(touches);
        touches.Clear();
    }
}
