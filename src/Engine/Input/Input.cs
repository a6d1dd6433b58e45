using System.Numerics;

namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Cancelled }

/// <summary>One finger this frame. Positions are pixels with the origin at the bottom left.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    /// <summary>Movement since the last frame.</summary>
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    public int TapCount;
}

/// <summary>Keys the engine reports (text entry and editing, navigation, a few commands).</summary>
public enum Key
{
    None, Backspace, Delete, Tab, Enter, Escape, Space, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, Backquote,
}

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

/// <summary>
/// Raw input as game code reads it. Touches and the mouse are kept apart: a mouse click is
/// not a touch. Everything reflects the state read at the start of the current frame.
/// </summary>
public static class Input
{
    static readonly InputFrame frame = new();
    static Touch[] touches = new Touch[10];
    static int touchCount;
    static string inputString = "";

    internal static IInputBackend? Backend;

    public static int TouchCount => touchCount;

    public static Touch GetTouch(int index) =>
        (uint)index < (uint)touchCount ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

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
        frame.BeginFrame();
        Backend?.Poll(frame);
        int n = MultiTouchEnabled ? frame.Touches.Count : Math.Min(1, frame.Touches.Count);
        if (touches.Length < n) touches = new Touch[n * 2];
        for (int i = 0; i < n; i++) touches[i] = frame.Touches[i];
        touchCount = n;
        inputString = frame.Text.Length == 0 ? "" : frame.Text.ToString();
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

/// <summary>
/// Turns a set of contacts (finger id and position each frame) into touches with phases:
/// a new id begins, a known one moves or stays, a missing one ends (reported for one frame).
/// </summary>
public sealed class TouchTracker
{
    readonly Dictionary<int, Vector2> last = new();
    readonly List<int> gone = new();

    public void Update(IReadOnlyList<(int Id, Vector2 Position)> contacts, List<Touch> output, bool cancelled = false)
    {
        gone.Clear();
        foreach (var id in last.Keys)
        {
            bool present = false;
            foreach (var c in contacts) if (c.Id == id) { present = true; break; }
            if (!present) gone.Add(id);
        }
        foreach (var (id, pos) in contacts)
        {
            if (last.TryGetValue(id, out var before))
            {
                var d = pos - before;
                output.Add(new Touch { FingerId = id, Position = pos, DeltaPosition = d, Phase = cancelled ? TouchPhase.Cancelled : d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, TapCount = 1 });
            }
            else output.Add(new Touch { FingerId = id, Position = pos, Phase = TouchPhase.Began, TapCount = 1 });
            last[id] = pos;
        }
        foreach (var id in gone)
        {
            output.Add(new Touch { FingerId = id, Position = last[id], Phase = cancelled ? TouchPhase.Cancelled : TouchPhase.Ended, TapCount = 1 });
            last.Remove(id);
        }
        if (cancelled) last.Clear();
    }
}
