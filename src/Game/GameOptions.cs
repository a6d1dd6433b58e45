using System.Globalization;

namespace Game;

/// <summary>Command-line flags of the game. Unknown flags are errors, so a typo never runs something else.</summary>
public sealed class GameOptions
{
    public const string Usage = """
        usage: Game [flags]
          --headless N         run N frames without a window in real time (App.TargetFrameRate), print a summary and exit
          --fast               with --headless: run the frames as fast as possible instead
          --frames N           close the window after N frames
          --screenshot FILE    write the last frame as a PNG file, then exit (with --frames, after N frames; else after 10);
                               F12 meanwhile writes FILE-1.png, FILE-2.png ...
          --end-on-input       end the run as after --frames (last frame written) when the line "end" arrives on standard input
                               (with --test-events, the line "frame" is answered by "[test] frame F asked" after a whole frame)
          --scene NAME         first scene (default: update, the boot chain; see below)
          --backend URL        use the version service at URL instead of the embedded local back end
          --backend-args ARGS  options for the embedded local back end, e.g. "--published-version 1.0.1"
          --gallery            open the UI gallery (the same as --scene gallery)
          --test-build         turn on the test build's log console and frame-rate readout
          --test-events        print "[test] ..." lines of what the run did (input seen, views opened, UI idle), for drivers
          --watch              the edit loop: the embedded back end watches content/ and src/Hotfix (or --content-source and
                               --hotfix-project in --backend-args) and the game takes every change without a restart
          --help               show this text
        scenes: 
        """;

    /// <summary>Frames to run without a window, when asked for.</summary>
    public int? HeadlessFrames { get; private set; }

    /// <summary>Frames after which the window closes (null: run until closed).</summary>
    public int? Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    /// <summary>--end-on-input: the line "end" on standard input ends the run at the next frame.</summary>
    public bool EndOnInput { get; private set; }

    public string Scene { get; private set; } = StartScenes.Default;

    public bool Help { get; private set; }

    /// <summary>--test-build: the setting App.TestBuild for this run.</summary>
    public bool TestBuild { get; private set; }

    /// <summary>--test-events: the setting App.TestEvents for this run.</summary>
    public bool TestEvents { get; private set; }

    /// <summary>Headless frames back to back instead of at the frame rate (--fast).</summary>
    public bool Fast { get; private set; }

    /// <summary>Base address of a remote version service (--backend).</summary>
    public string? Backend { get; private set; }

    /// <summary>--watch: the setting LocalBackend.Watch for this run.</summary>
    public bool Watch { get; private set; }

    /// <summary>Options for the embedded local back end (--backend-args).</summary>
    public string? BackendArgs { get; private set; }

    /// <summary>Frames a screenshot run takes when no count is given: enough for the first scene to settle.</summary>
    public const int ScreenshotFrames = 10;

    /// <summary>True when the run ends by itself (a smoke run); logged errors then fail it.</summary>
    public bool Bounded => HeadlessFrames != null || Frames != null || ScreenshotPath != null;

    public static string FullUsage => Usage + string.Join(", ", StartScenes.Names);

    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--headless": o.HeadlessFrames = Count(args, ref i, a); break;
                case "--frames": o.Frames = Count(args, ref i, a); break;
                case "--screenshot": o.ScreenshotPath = Value(args, ref i, a); break;
                case "--scene":
                    o.Scene = Value(args, ref i, a);
                    if (!StartScenes.Exists(o.Scene)) throw new UsageException($"unknown scene '{o.Scene}' (known: {string.Join(", ", StartScenes.Names)})");
                    break;
                case "--gallery": o.Scene = "gallery"; break;
                case "--test-build": o.TestBuild = true; break;
                case "--end-on-input": o.EndOnInput = true; break;
                case "--test-events": o.TestEvents = true; break;
                case "--fast": o.Fast = true; break;
                case "--backend": o.Backend = Value(args, ref i, a); break;
                case "--backend-args":
                    if (i + 1 >= args.Count) throw new UsageException("--backend-args needs a value");
                    o.BackendArgs = args[++i];
                    break;
                case "--watch": o.Watch = true; break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new UsageException($"unknown argument '{a}'");
            }
        }
        if (o.HeadlessFrames != null && o.ScreenshotPath != null)
            throw new UsageException("--screenshot needs the window; it cannot be combined with --headless");
        if (o.Fast && o.HeadlessFrames == null) throw new UsageException("--fast only applies to --headless N");
        if (o.ScreenshotPath != null && o.Frames == null) o.Frames = ScreenshotFrames;
        return o;
    }

    static string Value(IReadOnlyList<string> args, ref int i, string flag)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"{flag} needs a value");
        return args[++i];
    }

    static int Count(IReadOnlyList<string> args, ref int i, string flag)
    {
        var text = Value(args, ref i, flag);
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
            throw new UsageException($"{flag} needs a positive whole number, not '{text}'");
        return n;
    }
}

public sealed class UsageException(string message) : Exception(message);
