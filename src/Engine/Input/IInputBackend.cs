using System.Numerics;

namespace Engine;

/// <summary>What an input backend reports for one frame. Positions: pixels, origin bottom left.</summary>
public sealed class InputFrame
{
    public Vector2 MousePosition;
    public bool MousePresent = true;
    public readonly bool[] MouseHeld = new bool[3];
    public readonly bool[] MousePressed = new bool[3];
    public readonly bool[] MouseReleased = new bool[3];
    public Vector2 ScrollDelta;
    /// <summary>Characters typed this frame (already composed, so IME input arrives as text).</summary>
    public readonly System.Text.StringBuilder Text = new();
    public readonly HashSet<Key> KeysHeld = new();
    public readonly HashSet<Key> KeysPressed = new();
    public readonly HashSet<Key> KeysReleased = new();
    public readonly List<Touch> Touches = new();

    public void BeginFrame()
    {
        Array.Clear(MousePressed); Array.Clear(MouseReleased);
        ScrollDelta = Vector2.Zero;
        Text.Clear();
        KeysPressed.Clear(); KeysReleased.Clear();
        Touches.Clear();
    }
}

/// <summary>Fills the input frame; called once per frame on the main thread.</summary>
public interface IInputBackend
{
    void Poll(InputFrame frame);
}
