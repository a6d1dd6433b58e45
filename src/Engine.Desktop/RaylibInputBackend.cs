using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Reads raylib's keyboard, mouse and touch state into the engine's input frame.
/// <para>
/// Positions are flipped to the engine's convention: pixels of the drawing surface with the
/// origin at the bottom left (the bottom row is y = 0, the top row y = height - 1).
/// </para>
/// <para>
/// raylib samples mouse buttons once per frame, so a press and release between two frames (a
/// touchpad tap, synthetic input) would be lost. Under X the presses and releases are read as
/// they happen from XInput raw events (<see cref="X11RawButtons"/>) and handed out one change per
/// frame (<see cref="ButtonEventQueue"/>): such a click is pressed in one frame and released in
/// the next. A press counts only while the pointer is over the window. Without XInput the
/// buttons are sampled. Keys do not have this gap (see <see cref="Poll"/>).
/// </para>
/// <para>
/// The mouse is not a touch. raylib's desktop platform mirrors the left mouse button as touch
/// point 0; that mirror is ignored, so only contacts a touch screen reports become touches.
/// </para>
/// <para>
/// A pinch on a desktop: hold Left-Ctrl and press the left button. While both are held two
/// touches are reported either side of the point where that press began, already apart, so the
/// pinch has a real starting distance; dragging up spreads them and dragging down closes them,
/// exponentially (<see cref="PinchEmulator.DoublingPixels"/> up doubles the distance, as far down
/// halves it), so the zoom follows the hand smoothly both ways and stays where it was let go.
/// Releasing either the key or the button ends both.
/// </para>
/// <para>
/// One finger on a desktop: hold Left-Alt and press the left button. While both are held (and
/// Left-Ctrl is not) one touch follows the mouse (<see cref="FingerEmulator"/>), for what a
/// finger drags that the mouse does not, such as the town square's touch camera.
/// </para>
/// </summary>
public sealed class RaylibInputBackend : IInputBackend
{
    static readonly (Key Engine, KeyboardKey Raylib)[] KeyTable = BuildKeyTable();

    // Editing and navigation keys also count as pressed on the system's key repeat, so holding
    // Backspace or an arrow in a text field repeats as users expect.
    static readonly HashSet<Key> RepeatingKeys =
    [
        Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down, Key.Home, Key.End, Key.PageUp, Key.PageDown,
    ];

    readonly TouchTracker screenTouches = new();
    readonly List<(int Id, Vector2 Position)> contacts = new();
    readonly PinchEmulator pinch = new();
    readonly FingerEmulator finger = new();
    readonly HashSet<KeyboardKey> queuedPresses = new();
    readonly HashSet<Key> releaseNextFrame = new();
    readonly ButtonEventQueue buttons = new();
    X11RawButtons? rawButtons;
    Task<X11RawButtons?>? rawOpening;
    bool rawTried;
    Action<int, bool>? onRawButton;
    bool pointerOver;
    bool rawSeen;

    /// <summary>
    /// Starts compiling the first frame's input code on a pool thread while the window opens: the
    /// sets of keys a frame fills are generic code that the ahead-of-time images cannot hold, so
    /// their first use compiled them, in the first frame. It touches no raylib state.
    /// </summary>
    public RaylibInputBackend() => ThreadPool.UnsafeQueueUserWorkItem(_ => WarmUp(), null);

    static void WarmUp()
    {
        try
        {
            var frame = new InputFrame();
            var pressed = new HashSet<KeyboardKey>();
            var releaseNext = new HashSet<Key>();
            foreach (var (key, rk) in KeyTable)
            {
                pressed.Add(rk);
                if (pressed.Contains(rk) && RepeatingKeys.Contains(key)) releaseNext.Add(key);
                frame.KeysHeld.Add(key);
                frame.KeysPressed.Add(key);
            }
            foreach (var key in releaseNext) frame.KeysReleased.Add(key);
            _ = frame.KeysHeld.Contains(Key.LeftControl);
            pressed.Clear();
            releaseNext.Clear();
            frame.KeysHeld.Clear();
            frame.BeginFrame();
        }
        catch (Exception e)
        {
            Log.Warning("[input] the start-up warm-up of the key reading was skipped: " + e.Message);
        }
    }

    /// <summary>
    /// Starts opening the raw button events' display connection on a pool thread; the host calls it
    /// once the window is open, so the connection's round trips to the X server run beside the rest
    /// of the start-up instead of in the first frame (the first frame calls it otherwise).
    /// </summary>
    public void BeginOpeningRawButtons() =>
        rawOpening ??= Task.Run(() => X11RawButtons.TryOpen(line => Log.Warning("[input] " + line)));

    static bool SampledPress() =>
        Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Right) || Raylib.IsMouseButtonPressed(MouseButton.Middle);

    public void Poll(InputFrame frame)
    {
        int height = Screen.Height; // the surface size the host set for this frame
        float scale = SurfaceScale();
        var mouse = ToEngine(Raylib.GetMousePosition(), height, scale);
        frame.MousePosition = mouse;
        frame.MousePresent = true;

        ReadButtons(frame, mouse, height);
        frame.ScrollDelta = Raylib.GetMouseWheelMoveV();

        // Characters arrive composed (dead keys, input methods), one code point per call.
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            AppendCodePoint(frame.Text, cp);

        // Key states are sampled once per frame, so a key pressed and let go between two frames
        // (a quick tap, synthetic input) shows in no state; raylib's queue of presses still has
        // it. Such a key is reported pressed now and released in the next frame.
        queuedPresses.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) queuedPresses.Add((KeyboardKey)k);
        frame.KeysHeld.Clear();
        foreach (var key in releaseNextFrame) frame.KeysReleased.Add(key);
        releaseNextFrame.Clear();
        foreach (var (key, rk) in KeyTable)
        {
            bool down = Raylib.IsKeyDown(rk);
            if (down) frame.KeysHeld.Add(key);
            bool tapped = !down && queuedPresses.Contains(rk);
            if (Raylib.IsKeyPressed(rk) || tapped || (RepeatingKeys.Contains(key) && Raylib.IsKeyPressedRepeat(rk))) frame.KeysPressed.Add(key);
            if (Raylib.IsKeyReleased(rk)) frame.KeysReleased.Add(key);
            if (tapped) releaseNextFrame.Add(key);
        }

        ReadScreenTouches(frame, height, scale);
        bool ctrl = frame.KeysHeld.Contains(Key.LeftControl);
        pinch.Update(ctrl, frame.MouseHeld[0], mouse, frame.Touches);
        finger.Update(!ctrl && frame.KeysHeld.Contains(Key.LeftAlt), frame.MouseHeld[0], mouse, frame.Touches);
    }

    void ReadButtons(InputFrame frame, Vector2 mouse, int height)
    {
        if (!rawTried)
        {
            BeginOpeningRawButtons();
            // The frames before the connection is there sample the buttons (the first one or two).
            if (rawOpening!.IsCompleted)
            {
                rawTried = true;
                rawButtons = rawOpening.IsCompletedSuccessfully ? rawOpening.CompletedResult() : null;
                onRawButton = (b, down) => { if (!down || pointerOver) buttons.Add(b, down); };
            }
        }
        if (rawButtons != null)
        {
            pointerOver = Raylib.IsCursorOnScreen() && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Screen.Width && mouse.Y < height;
            rawButtons.Drain(onRawButton!);
            rawSeen |= rawButtons.EventsRead > 0;
            if (rawSeen || !SampledPress())
            {
                buttons.NextFrame(frame.MouseHeld, frame.MousePressed, frame.MouseReleased);
                return;
            }
            // The window saw a press the raw stream never reported (some servers send raw
            // events to nobody but themselves): sampling loses only quick clicks, this would lose all.
            Log.Warning("[input] no raw button events arrive from the X server; mouse buttons are sampled once a frame");
            rawButtons.Dispose();
            rawButtons = null;
        }
        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b; // Left = 0, Right = 1, Middle = 2, as the engine numbers them
            frame.MouseHeld[b] = Raylib.IsMouseButtonDown(button);
            frame.MousePressed[b] = Raylib.IsMouseButtonPressed(button);
            frame.MouseReleased[b] = Raylib.IsMouseButtonReleased(button);
        }
    }

    void ReadScreenTouches(InputFrame frame, int height, float scale)
    {
        contacts.Clear();
        int count = Raylib.GetTouchPointCount();
        // One contact while the left button is held is raylib's mouse mirror, not a finger.
        bool mirror = count == 1 && (Raylib.IsMouseButtonDown(MouseButton.Left) || frame.MouseHeld[0]);
        if (!mirror)
        {
            for (int i = 0; i < count; i++)
                contacts.Add((Raylib.GetTouchPointId(i), ToEngine(Raylib.GetTouchPosition(i), height, scale)));
        }
        screenTouches.Update(contacts, frame.Touches);
    }

    /// <summary>Window coordinates to framebuffer pixels differ on scaled (high-dpi) displays.</summary>
    static float SurfaceScale()
    {
        int screenW = Raylib.GetScreenWidth();
        return screenW > 0 ? (float)Raylib.GetRenderWidth() / screenW : 1f;
    }

    /// <summary>A raylib position (origin top left, window units) in engine pixels (origin bottom left).</summary>
    public static Vector2 ToEngine(Vector2 topLeft, int surfaceHeight, float scale = 1f) =>
        new(topLeft.X * scale, surfaceHeight - 1 - topLeft.Y * scale);

    static void AppendCodePoint(StringBuilder text, int codePoint)
    {
        if (codePoint < 0x20 || codePoint == 0x7F) return; // control characters are keys, not text
        if (codePoint > 0x10FFFF || (codePoint >= 0xD800 && codePoint <= 0xDFFF)) return;
        if (codePoint < 0x10000) text.Append((char)codePoint);
        else text.Append(char.ConvertFromUtf32(codePoint));
    }

    static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab),
            (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape), (Key.Space, KeyboardKey.Space),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Backquote, KeyboardKey.Grave),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        // The keypad's Enter works as Enter in forms.
        list.Add((Key.Enter, KeyboardKey.KpEnter));
        return list.ToArray();
    }
}

/// <summary>
/// Two emulated fingers from the mouse while a modifier is held with the left button, either side
/// (left and right) of the point where the press began: <see cref="StartSpread"/> pixels from it at
/// first, the spread doubling for every <see cref="DoublingPixels"/> the mouse moves up from there and
/// halving as far down. Phases come from a <see cref="TouchTracker"/>, so both fingers begin, move
/// and end like real ones.
/// </summary>
public sealed class PinchEmulator
{
    /// <summary>Finger id of the right-hand touch; the left one is the next id.</summary>
    public const int FirstFingerId = 0;

    /// <summary>Distance of each finger from the press point when the pinch begins, in pixels.</summary>
    public const float StartSpread = 100f;

    /// <summary>Upward mouse travel, in pixels, that doubles the distance between the fingers.</summary>
    public const float DoublingPixels = 150f;

    readonly TouchTracker tracker = new();
    readonly List<(int Id, Vector2 Position)> contacts = new(2);
    Vector2 anchor;
    bool active;

    public bool Active => active;

    /// <summary>The point the fingers spread about: where the press began.</summary>
    public Vector2 Anchor => anchor;

    /// <summary>Each finger's distance from <see cref="Anchor"/> with the mouse at <paramref name="mouse"/> (y up).</summary>
    public float Spread(Vector2 mouse) => StartSpread * (float)Math.Pow(2f, Math.Clamp((mouse.Y - anchor.Y) / DoublingPixels, -8f, 8f));

    public void Update(bool modifierHeld, bool buttonHeld, Vector2 mouse, List<Touch> output)
    {
        contacts.Clear();
        if (modifierHeld && buttonHeld)
        {
            if (!active) { active = true; anchor = mouse; }
            var r = new Vector2(Spread(mouse), 0);
            contacts.Add((FirstFingerId, anchor + r));
            contacts.Add((FirstFingerId + 1, anchor - r));
        }
        else active = false;
        tracker.Update(contacts, output);
    }
}

/// <summary>
/// One emulated finger at the mouse while a modifier is held with the left button. Its phases
/// come from a <see cref="TouchTracker"/>: it begins where the press (or the modifier) began,
/// moves with the mouse, rests while the mouse rests, and ends when either is let go.
/// </summary>
public sealed class FingerEmulator
{
    /// <summary>The finger's id, apart from the two of <see cref="PinchEmulator"/>.</summary>
    public const int FingerId = PinchEmulator.FirstFingerId + 2;

    readonly TouchTracker tracker = new();
    readonly List<(int Id, Vector2 Position)> contacts = new(1);

    public void Update(bool modifierHeld, bool buttonHeld, Vector2 mouse, List<Touch> output)
    {
        contacts.Clear();
        if (modifierHeld && buttonHeld) contacts.Add((FingerId, mouse));
        tracker.Update(contacts, output);
    }
}
