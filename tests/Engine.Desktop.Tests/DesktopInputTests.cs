using System.Numerics;

namespace Engine.Desktop.Tests;

/// <summary>The desktop input pieces that need no window: the position flip, the Ctrl two-finger and the Alt one-finger emulation.</summary>
public sealed class DesktopInputTests
{
    [Theory]
    [InlineData(0f, 0f, 720, 1f, 0f, 719f)]      // top-left pixel is the top row
    [InlineData(10f, 719f, 720, 1f, 10f, 0f)]    // bottom row is y = 0
    [InlineData(5f, 100f, 1440, 2f, 10f, 1239f)] // window units scaled to framebuffer pixels
    public void MousePositionsFlipToTheBottomLeftOrigin(float x, float y, int height, float scale, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), RaylibInputBackend.ToEngine(new Vector2(x, y), height, scale));

    [Fact]
    public void CtrlDragSpreadsTwoFingersAboutThePressPointUpToZoomInAndDownToZoomOut()
    {
        var pinch = new PinchEmulator();
        var start = new Vector2(400, 300);
        var r = new Vector2(PinchEmulator.StartSpread, 0);

        // Apart from the first frame, so the pinch has a distance to start from.
        var began = Frame(pinch, ctrl: true, button: true, start);
        Assert.Equal([(0, start + r, TouchPhase.Began), (1, start - r, TouchPhase.Began)], began);

        // Sideways travel changes nothing; up by the doubling distance doubles the spread, down halves it.
        var sideways = Frame(pinch, ctrl: true, button: true, start + new Vector2(30, 0));
        Assert.All(sideways, t => Assert.Equal(TouchPhase.Stationary, t.Phase));
        foreach (var (dy, factor) in new[] { (PinchEmulator.DoublingPixels, 2f), (-PinchEmulator.DoublingPixels, 0.5f), (0f, 1f), (2 * PinchEmulator.DoublingPixels, 4f) })
        {
            var moved = Frame(pinch, ctrl: true, button: true, start + new Vector2(0, dy));
            Assert.Equal(2 * PinchEmulator.StartSpread * factor, Vector2.Distance(moved[0].Position, moved[1].Position), 2);
            Assert.Equal(start, (moved[0].Position + moved[1].Position) / 2);
        }

        var ended = Frame(pinch, ctrl: true, button: false, start);
        Assert.All(ended, t => Assert.Equal(TouchPhase.Ended, t.Phase));
        Assert.Empty(Frame(pinch, ctrl: true, button: false, start));
    }

    [Fact]
    public void ReleasingCtrlEndsBothAndPressingItAgainStartsAtTheMouse()
    {
        var pinch = new PinchEmulator();
        var r = new Vector2(PinchEmulator.StartSpread, 0);
        Assert.Empty(Frame(pinch, ctrl: false, button: true, new Vector2(100, 100))); // a plain drag is the mouse, not touches
        Assert.Equal(2, Frame(pinch, ctrl: true, button: true, new Vector2(100, 100)).Count);
        Frame(pinch, ctrl: true, button: true, new Vector2(150, 100));

        var ended = Frame(pinch, ctrl: false, button: true, new Vector2(160, 100));
        Assert.All(ended, t => Assert.Equal(TouchPhase.Ended, t.Phase));

        var again = Frame(pinch, ctrl: true, button: true, new Vector2(200, 100));
        Assert.Equal([(0, new Vector2(200, 100) + r, TouchPhase.Began), (1, new Vector2(200, 100) - r, TouchPhase.Began)], again);
        Assert.Equal(new Vector2(200, 100), pinch.Anchor);
    }

    /// <summary>Changes reported between frames, and what each following frame shows for the left button.</summary>
    [Theory]
    [InlineData("", "-")]
    [InlineData("DU", "P R -")]            // a click shorter than a frame
    [InlineData("DUDU", "P R P R -")]      // a double click inside one frame
    [InlineData("D", "P H H")]             // a press that is held
    [InlineData("U", "- -")]               // a release whose press began outside the window
    [InlineData("DD", "P H")]              // a repeated state adds nothing
    public void ButtonChangesAreHandedOutOnePerFrameInOrder(string changes, string frames)
    {
        var q = new ButtonEventQueue();
        foreach (var c in changes) q.Add(0, c == 'D');
        q.Add(7, true); // not a button the engine has
        bool[] held = new bool[3], pressed = new bool[3], released = new bool[3];
        var seen = new List<string>();
        foreach (var _ in frames.Split(' '))
        {
            q.NextFrame(held, pressed, released);
            seen.Add(pressed[0] ? "P" : released[0] ? "R" : held[0] ? "H" : "-");
            Assert.False(pressed[1] || released[1] || held[1]);
        }
        Assert.Equal(frames, string.Join(' ', seen));
    }

    [Fact]
    public void AltDragIsOneFingerThatFollowsTheMouseAndEndsWithTheKeyOrTheButton()
    {
        var finger = new FingerEmulator();
        const int id = FingerEmulator.FingerId;
        var steps = new (bool Alt, bool Button, Vector2 Mouse, (int, Vector2, TouchPhase)[] Seen)[]
        {
            (false, true, new(100, 100), []),                                  // a plain drag is the mouse
            (true, true, new(100, 100), [(id, new(100, 100), TouchPhase.Began)]),
            (true, true, new(130, 90), [(id, new(130, 90), TouchPhase.Moved)]),
            (true, true, new(130, 90), [(id, new(130, 90), TouchPhase.Stationary)]),
            (false, true, new(140, 90), [(id, new(130, 90), TouchPhase.Ended)]), // the key let go first
            (false, true, new(150, 90), []),
            (true, true, new(200, 50), [(id, new(200, 50), TouchPhase.Began)]),
            (true, false, new(200, 50), [(id, new(200, 50), TouchPhase.Ended)]),
            (true, false, new(200, 50), []),
        };
        foreach (var (alt, button, mouse, seen) in steps)
        {
            var touches = new List<Touch>();
            finger.Update(alt, button, mouse, touches);
            Assert.Equal(seen, touches.Select(t => (t.FingerId, t.Position, t.Phase)).ToArray());
        }
    }

    static List<(int Id, Vector2 Position, TouchPhase Phase)> Frame(PinchEmulator pinch, bool ctrl, bool button, Vector2 mouse)
    {
        var touches = new List<Touch>();
        pinch.Update(ctrl, button, mouse, touches);
        return touches.Select(t => (t.FingerId, t.Position, t.Phase)).ToList();
    }
}
