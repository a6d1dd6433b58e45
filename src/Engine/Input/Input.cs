/*
 * Holds one input frame that a pluggable backend fills and game code queries through static
 * members. Read clears the per-frame parts, lets the backend poll into the frame, then copies
 * touches and typed text into fields of their own. Mouse and key queries look straight at the
 * frame, so they change as soon as it does. Reset drops the backend and the state.
 */
using System.Numerics;

namespace Engine;

/// <summary>Keys the engine reports (text entry and editing, navigation, a few commands).</summary>
public enum Key
{
    None, Backspace, Delete, Tab, Enter, Escape, Space, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, Backquote,
}

/// <summary>
/// Raw input as game code reads it. Touches and the mouse are kept apart: a mouse click is
/// not a touch. Everything reflects the state read at the start of the current frame.
/// </summary>
public static class Input
{
    static Input() => EngineReset.Join("input", Reset);

    static readonly InputFrame frame = new();
    static Touch[] touches = new Touch[10];
    static int touchCount;
    static string inputString = "";

    internal static IInputBackend? Backend;

    public static int TouchCount => touchCount;

    /// <summary>
    /// The unsigned cast turns a negative index into a huge one (-1 becomes 4294967295), so one
    /// comparison rejects both ends.
    /// </summary>
    public static Touch GetTouch(int index) =>
        (uint)index < (uint)touchCount ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>
    /// A view of the reused array, not a copy: a later Read overwrites it, so don't keep it across
    /// frames.
    /// </summary>
    public static ReadOnlySpan<Touch> Touches => touches.AsSpan(0, touchCount);

    public static bool TouchSupported => true;
    public static bool MultiTouchEnabled { get; set; } = true;

    public static Vector2 MousePosition => frame.MousePosition;
    public static bool MousePresent => frame.MousePresent;
    public static bool GetMouseButton(int button) => (uint)button < 3 && frame.MouseHeld[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && frame.MousePressed[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && frame.MouseReleased[button];
    public static Vector2 MouseScrollDelta => frame.ScrollDelta;

    /// <summary>Text typed this frame.</summary>
    public static string InputString => inputString;

    public static bool GetKey(Key key) => frame.KeysHeld.Contains(key);
    public static bool GetKeyDown(Key key) => frame.KeysPressed.Contains(key);
    public static bool GetKeyUp(Key key) => frame.KeysReleased.Contains(key);

    public static bool AnyKeyDown => frame.KeysPressed.Count > 0 || frame.MousePressed[0] || frame.MousePressed[1] || frame.MousePressed[2];

    internal static void Read()
    {
        // Held keys, held buttons and the mouse position survive this call; the backend must
        // update them itself.
        frame.BeginFrame();
        Backend?.Poll(frame);
        int n = MultiTouchEnabled ? frame.Touches.Count : Math.Min(1, frame.Touches.Count);
        // Grows with headroom: 11 touches replace the 10 slots with 22.
        if (touches.Length < n) touches = new Touch[n * 2];
        for (int i = 0; i < n; i++) touches[i] = frame.Touches[i];
        touchCount = n;
        inputString = frame.Text.Length == 0 ? "" : frame.Text.ToString();
        // Runs after the copies above, so touches or text changed in the frame here don't reach
        // this frame's queries, while key and mouse changes do.
        TestEvents.AfterInput(frame);
    }

    internal static void Reset()
    {
        Backend = null;
        frame.BeginFrame();
        frame.KeysHeld.Clear();
        Array.Clear(frame.MouseHeld);
        frame.MousePosition = Vector2.Zero;
        touchCount = 0;
        inputString = "";
        MultiTouchEnabled = true;
    }
}
