using System.Globalization;
using System.Runtime.CompilerServices;
using StbImageSharp;

namespace TestSupport;

/// <summary>
/// One run of the game in a real 1280 x 720 window, driven with synthetic X input, for window
/// tests. The window has an X server of its own (<see cref="VirtualDisplay"/>) where Xvfb is
/// installed, so tests through sessions need not take turns with each other. Every step waits for what the game reports on its test channel ("[test] ..." lines,
/// see docs/testing.md) or in its own log, never for the clock: a click returns once the game has
/// seen the button go up at the place clicked, a drag step once the game has seen the pointer
/// there. The run ends when the test asks for its last frame (<see cref="LastFrame"/>) or is
/// disposed; the frames looked at are kept if a check fails. Positions are engine pixels, x from
/// the left and y up from the bottom row, as the game lays them out.
/// </summary>
public sealed class WindowSession : IDisposable
{
    public const int Width = WindowEnvironment.Width, Height = WindowEnvironment.Height;

    /// <summary>The sample game's first screen has been shown (its own log line).</summary>
    public const string FirstScreen = "[game] 首屏已显示";

    public readonly GameProcess.LiveGame Game;
    public readonly string Window;

    /// <summary>Index after the last line waited for; the next wait looks from here.</summary>
    /// <remarks>
    /// Input steps wait for their own events without moving it, so what a click caused is still
    /// found after the click; they move <see cref="InputAt"/> instead, from which <see cref="Idle"/> looks.
    /// </remarks>
    public int At;

    /// <summary>Index after the last input event (or idle frame) waited for.</summary>
    public int InputAt;

    readonly FailedFrames frames;
    readonly VirtualDisplay? display;
    readonly DirectoryInfo dir;
    readonly string png, test;
    int grabs, shots;

    /// <summary>
    /// Starts the game with <paramref name="args"/> (plus a frame budget no test reaches, the end-on-input
    /// switch and the last-frame file), waits for <paramref name="ready"/> (a part of a line) and finds the window.
    /// Skips without a display or xdotool.
    /// </summary>
    public WindowSession(string[] args, IReadOnlyDictionary<string, string?>? env = null, string ready = FirstScreen,
        bool focus = true, [CallerMemberName] string test = "")
    {
        this.test = test;
        frames = new FailedFrames(test);
        try
        {
            // A private X server when Xvfb is here, so sessions run side by side; else the display there is.
            if (!VirtualDisplay.Available) WindowEnvironment.RequireDisplay();
            WindowEnvironment.RequireXdotool();
            if (VirtualDisplay.Available) display = VirtualDisplay.Start();
            var title = "Test-" + Guid.NewGuid().ToString("N")[..8];
            dir = Directory.CreateTempSubdirectory("window-session-");
            png = Path.Combine(dir.FullName, "frame.png");
            var all = new Dictionary<string, string?>
            {
                ["GAME_APP_PRODUCTNAME"] = title,
                ["GAME_WINDOW_WIDTH"] = Width.ToString(CultureInfo.InvariantCulture),
                ["GAME_WINDOW_HEIGHT"] = Height.ToString(CultureInfo.InvariantCulture),
            };
            if (display != null) { all["DISPLAY"] = display.Name; all["WAYLAND_DISPLAY"] = null; }
            if (env != null) foreach (var (k, v) in env) all[k] = v;
            Game = GameProcess.Start(["--frames", "1000000", "--end-on-input", "--screenshot", png, .. args], all);
            Wait(ready, 90);
            Window = Xdotool.Find(title, raise: focus, focus: focus);
        }
        catch
        {
            Game?.Dispose();
            display?.Dispose();
            frames.Dispose();
            dir?.Delete(recursive: true);
            throw;
        }
    }

    /// <summary>
    /// The sample game logged in: an account that starts with a role (no role-creation story; more
    /// options for the embedded back end in <paramref name="backendArgs"/>), the first screen's
    /// "进入游戏" clicked, and the main view open.
    /// </summary>
    public static WindowSession LoggedIn(string[]? args = null, IReadOnlyDictionary<string, string?>? env = null, string backendArgs = "",
        [CallerMemberName] string test = "")
    {
        var s = new WindowSession(["--backend-args", ("--grant-roles " + backendArgs).Trim(), .. args ?? []], env, test: test);
        try
        {
            s.Click(790, 220);  // "进入游戏", the right of the pair
            s.WaitEvent("view-open UIMainView", 60);
            return s;
        }
        catch { s.Dispose(); throw; }
    }

    /// <summary>The main view's shop button, and the shop window's close button.</summary>
    public static readonly (int X, int Y) ShopButton = (1015, 60), ShopClose = (1064, 624);

    /// <summary>
    /// A first login spotlights the shop button: click through the hole, then close the shop so
    /// the main view's button row is free again.
    /// </summary>
    public void CompleteGuide()
    {
        // The guide opens over the main view once the main view's own open has finished.
        Wait("[guide] 引导已显示");
        WaitEvent("view-open UIGuideView");
        Idle();  // the cover's hint settles
        Click(ShopButton.X, ShopButton.Y);
        Wait("[guide] 引导完成");
        Wait("[shop] 商店已打开");
        WaitEvent("view-open UIShopView");
        Click(ShopClose.X, ShopClose.Y);
        WaitEvent("view-open UIMainView");
    }

    /// <summary>Waits for a line containing <paramref name="part"/>; returns it.</summary>
    public string Wait(string part, int seconds = 30) => Wait(l => l.Contains(part, StringComparison.Ordinal), $"'{part}'", seconds);

    public string Wait(Func<string, bool> match, string what, int seconds = 30)
    {
        At = Game.WaitForLine(match, At, seconds, what);
        return Game.Lines[At - 1];
    }

    /// <summary>Waits for the test event <paramref name="what"/> ("[test] what ..."); returns its line.</summary>
    public string WaitEvent(string what, int seconds = 30) => Wait(l => GameProcess.LiveGame.IsEvent(l, what), $"'[test] {what}'", seconds);

    /// <summary>
    /// Waits until the UI is at rest after the last input step and every event so far: the last test
    /// line is "ui-idle" (each event and each busy frame is followed by one once a frame is at rest).
    /// Returns that frame's number.
    /// </summary>
    public int Idle(int seconds = 30)
    {
        var lines = Game.Lines;
        int last = lines.FindLastIndex(l => l.StartsWith("[test] ", StringComparison.Ordinal));
        if (last < 0 || !GameProcess.LiveGame.IsEvent(lines[last], "ui-idle") || last + 1 < InputAt)
            last = Game.WaitForLine(l => GameProcess.LiveGame.IsEvent(l, "ui-idle"), Math.Max(last + 1, InputAt), seconds, "'[test] ui-idle'") - 1;
        InputAt = Math.Max(InputAt, last + 1);
        return int.Parse(Game.Lines[last].Split(' ')[2], CultureInfo.InvariantCulture);
    }

    /// <summary>Waits for the input event <paramref name="what"/> after the last one; <see cref="At"/> stays.</summary>
    public void Saw(string what, int seconds = 30) =>
        InputAt = Game.WaitForLine(l => GameProcess.LiveGame.IsEvent(l, what), Math.Max(At, InputAt), seconds, $"'[test] {what}'");

    /// <summary>Moves the pointer (X counts rows from the top; the conversion is done here).</summary>
    public void Move(int x, int y) => Xdotool.Move(Window, x, y, Height);

    /// <summary>Moves the pointer and waits for the game to see it there (a pointer already there is not waited for).</summary>
    public void MoveSeen(int x, int y)
    {
        Move(x, y);
        if (Game.Lines.LastOrDefault(l => GameProcess.LiveGame.IsEvent(l, "mouse-move")) is { } last && last.EndsWith($" {x} {y}", StringComparison.Ordinal)) return;
        Saw($"mouse-move {x} {y}");
    }

    /// <summary>
    /// A quick click at (x, y): the pointer moved there (and seen there), then down and up with no pause (xdotool's
    /// click); the desktop backend hands the two out a frame apart. Returns once the game saw the release there.
    /// </summary>
    public void Click(int x, int y)
    {
        // The press is read where the game last saw the pointer: it must have seen the move first.
        MoveSeen(x, y);
        Xdotool.Run("click", "1");
        Saw($"mouse-up 0 {x} {y}");
    }

    /// <summary>A held click: down, seen by the game, then up, seen by the game.</summary>
    public void Press(int x, int y)
    {
        MoveSeen(x, y);
        Xdotool.Run("mousedown", "1");
        Saw($"mouse-down 0 {x} {y}");
        Xdotool.Run("mouseup", "1");
        Saw($"mouse-up 0 {x} {y}");
    }

    /// <summary>Waits until <paramref name="count"/> whole frames have run from now (the game answers "frame" on standard input).</summary>
    public void WaitFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Game.Send("frame");
            InputAt = Game.WaitForLine(l => GameProcess.LiveGame.IsEvent(l, "frame") && l.EndsWith(" asked", StringComparison.Ordinal),
                Math.Max(At, InputAt), 30, "'[test] frame F asked'");
        }
    }

    /// <summary>
    /// Press at (x, y), move by (dx, dy) in <paramref name="steps"/> steps each seen by the game, hold
    /// still for <paramref name="holdFrames"/> whole frames (a release at rest does not fling), release.
    /// </summary>
    public void Drag(int x, int y, int dx, int dy, int steps = 9, int holdFrames = 0)
    {
        MoveSeen(x, y);
        Xdotool.Run("mousedown", "1");
        Saw($"mouse-down 0 {x} {y}");
        int px = x, py = y;
        for (int i = 1; i <= steps; i++)
        {
            int nx = x + dx * i / steps, ny = y + dy * i / steps;
            if ((nx, ny) == (px, py)) continue;
            Move(nx, ny);
            Saw($"mouse-move {nx} {ny}");
            (px, py) = (nx, ny);
        }
        WaitFrames(holdFrames);
        Xdotool.Run("mouseup", "1");
        Saw($"mouse-up 0 {px} {py}");
    }

    /// <summary>Taps a key (an X key name such as Escape) and waits for the game to see it go up as <paramref name="engineKey"/>.</summary>
    public void Key(string xKey, string engineKey)
    {
        Xdotool.Run("key", xKey);
        Saw("key-up " + engineKey);
    }

    /// <summary>
    /// The window's area of the screen as it is now (ffmpeg's X grabber), kept if a check fails.
    /// Call it after a wait that says the picture is there (<see cref="Idle"/>, a frame event).
    /// </summary>
    public ImageResult Grab(string name = "grab")
    {
        var (left, top, _, _) = Xdotool.Geometry(Window);
        var file = Path.Combine(dir.FullName, $"{name}-{++grabs}.png");
        var image = WindowEnvironment.GrabScreen(left, top, file);
        // WINDOW_SCREENSHOTS=folder keeps every grab for a look.
        if (Environment.GetEnvironmentVariable("WINDOW_SCREENSHOTS") is { Length: > 0 } keep)
            File.Copy(file, Path.Combine(keep, $"{test}-{Path.GetFileName(file)}"), overwrite: true);
        return image;
    }

    /// <summary>
    /// The frame the game shows now, as it drew it: F12 makes it write frame-N.png beside the last
    /// frame's file; kept if a check fails (and, like grabs, in WINDOW_SCREENSHOTS).
    /// </summary>
    public ImageResult Shot()
    {
        var name = $"frame-{++shots}.png";
        Xdotool.Run("key", "F12");
        InputAt = Game.WaitForLine(l => l.StartsWith("screenshot: ", StringComparison.Ordinal) && l.Contains(name, StringComparison.Ordinal),
            Math.Max(At, InputAt), 30, name);
        var file = Path.Combine(dir.FullName, name);
        if (Environment.GetEnvironmentVariable("WINDOW_SCREENSHOTS") is { Length: > 0 } keep)
            File.Copy(file, Path.Combine(keep, $"{test}-{name}"), overwrite: true);
        return ImageResult.FromMemory(FailedFrames.Read(file), ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>
    /// Waits for the UI to come to rest, ends the run, checks it ended well with no error logged, and
    /// returns its last frame. LIST_SCREENSHOTS=folder keeps a copy as <paramref name="keepAs"/>.
    /// </summary>
    public ImageResult LastFrame(string keepAs)
    {
        Idle();
        Game.End();
        Assert.Equal(0, Game.WaitForExit(60));
        Assert.DoesNotContain(Game.Lines, l => l.Contains("[error]", StringComparison.OrdinalIgnoreCase));
        if (Environment.GetEnvironmentVariable("LIST_SCREENSHOTS") is { Length: > 0 } keep)
            File.Copy(png, Path.Combine(keep, keepAs), overwrite: true);
        return ImageResult.FromMemory(FailedFrames.Read(png), ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>The X display the window is on (the session's own, or the one the tests run under).</summary>
    public string DisplayName => display?.Name ?? Environment.GetEnvironmentVariable("DISPLAY") ?? "";

    public void Dispose()
    {
        Game.Dispose();
        display?.Dispose();
        frames.Dispose();
        try { dir.Delete(recursive: true); } catch (IOException) { }
    }
}
