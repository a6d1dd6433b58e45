/*
 * Covers the life of the hot-fix manager up to a running script: verifying the signature, loading
 * the image, preparing the domain and calling the entry class. Initialize has to succeed before
 * StartEntry, which reads the static instance of GameMainManager and calls StartUp on it. Most
 * tests compile a small inline script, sign it with the kit's key and judge the outcome by the
 * domain and by the log lines the kit captured. The later tests also check how logging from
 * scripts differs from logging by the host, and which delegate shapes the prepared domain accepts.
 */
using Engine;
using Engine.Scripting;

namespace Shell.Tests.Hotfix;

public class HotfixManagerTests
{
    /// <summary>
    /// The separator expected between a script's message and its stack, 44 characters long; the log
    /// test checks that length separately.
    /// </summary>
    const string Hyphens = "--------------------------------------------";

    /// <summary>
    /// Shared script for these tests. StartUps counts entry calls, and the methods of Logs take one
    /// logging path each, so a test can invoke a single path by name and look at the lines it
    /// produced.
    /// </summary>
    const string Entry = """
        using Engine;
        public class GameMainManager
        {
            public static int StartUps;
            static GameMainManager _instance;
            public static GameMainManager instance => _instance ??= new GameMainManager();
            public void StartUp() { StartUps++; Log.Info("started"); }
        }
        public class Logs
        {
            public static void Number() => Log.Info(42);
            public static void Formatted() => Log.InfoFormat("a={0}", 7);
            public static void Failure() => Log.Error("broken");
            public static void Nothing() => Log.Info(null);
            public static void BadFormat() => Log.InfoFormat("a={1}", 7);
            public static void Plain() { Log.Warning("careful"); Log.ErrorFormat("bad {0}", 1); }
        }
        """;

    /// <summary>
    /// Runs the build's real image instead of the inline script, from signature check to first
    /// frames.
    /// </summary>
    [Fact]
    public void The_signed_sample_game_starts_and_takes_over()
    {
        using var kit = new HotfixKit();
        var dir = HotfixKit.HotfixOutput;
        var dll = File.ReadAllBytes(Path.Combine(dir, "Hotfix.dll"));
        var pdb = File.ReadAllBytes(Path.Combine(dir, "Hotfix.pdb"));
        var sig = File.ReadAllBytes(Path.Combine(dir, "Hotfix.dll.sig"));
        // The build's own key is the trusted one here: the build wrote its public half beside the image.
        Settings.Set(HotfixManager.PublicKeySetting, File.ReadAllText(Path.Combine(dir, "hotfix-public-key.pem")));

        Assert.True(kit.Manager.Initialize(dll, pdb, sig));
        // The manager's own start-up line must come first, before anything the script logs, and
        // must name the runtime mode.
        Assert.StartsWith("[hotfix] ", kit.Logged[0].Text);
        Assert.Contains(ScriptDomain.RuntimeMode, kit.Logged[0].Text);

        kit.Manager.StartEntry();
        var root = SceneObject.Find("GameRoot");
        Assert.NotNull(root);
        Assert.Contains(root!.Children.Single(c => c.Name == "StartView").Components, c => c.GetType().Name == "StartView");
        var started = Assert.Single(kit.Logged, l => l.Text.StartsWith("[game] 游戏逻辑启动", StringComparison.Ordinal));
        Assert.Contains(Hyphens + "\nGameMainManager:StartUp()", started.Text);

        // The script reports its first frame from inside the frame loop, so that line cannot be
        // expected until frames have run.
        kit.Host.Frames(2);
        Assert.Contains(kit.Logged, l => l.Text.StartsWith("[game] 第一帧已运行", StringComparison.Ordinal));
        Assert.Empty(kit.Errors);
    }

    public static TheoryData<string> Refusals => new() { "tampered", "wrong key", "missing signature", "no trusted key", "broken key" };

    /// <summary>
    /// Each case starts from a valid image and signature and spoils one thing, so a refusal can be
    /// put down to that one fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void An_image_without_a_valid_signature_gets_no_domain(string fault)
    {
        using var kit = new HotfixKit();
        var (dll, pdb) = ScriptCompiler.Compile(Entry);
        var sig = kit.Sign(dll);
        switch (fault)
        {
            // Flips a single bit in the middle of the image after it was signed, so the signature
            // no longer matches the bytes.
            case "tampered": dll[dll.Length / 2] ^= 0x20; break;
            // The signature is well formed and matches the image, but comes from a key the
            // settings do not trust.
            case "wrong key": using (var other = ImageSignature.CreateKey()) sig = ImageSignature.Sign(dll, other); break;
            case "missing signature": sig = null!; break;
            case "no trusted key": Settings.Set(HotfixManager.PublicKeySetting, null); break;
            case "broken key": Settings.Set(HotfixManager.PublicKeySetting, "AAAA"); break;
        }
        Assert.False(kit.Manager.Initialize(dll, pdb, sig));
        Assert.Null(kit.Manager.AppDomain);
        // A refusal is reported once through the log and a false result, not by an exception. Only
        // the later StartEntry throws, since there is no domain to start.
        Assert.Single(kit.Errors, e => e.StartsWith("[hotfix] ", StringComparison.Ordinal));
        Assert.Throws<InvalidOperationException>(() => kit.Manager.StartEntry());
    }

    [Fact]
    public void A_signed_image_that_cannot_be_loaded_throws_and_leaves_no_domain()
    {
        using var kit = new HotfixKit();
        // The bytes 0 to 255 twice over are no assembly, yet they are signed with the trusted key.
        // The signature check therefore passes and the failure comes from the loader, which is why
        // an exception is expected here and not false.
        var junk = Enumerable.Range(0, 512).Select(i => (byte)i).ToArray();
        Assert.Throws<BadImageFormatException>(() => kit.Manager.Initialize(junk, null, kit.Sign(junk)));
        Assert.Null(kit.Manager.AppDomain);
        // Start-up may be tried again with a good image; once a domain runs, a second start is refused.
        var (dll, _) = ScriptCompiler.Compile(Entry);
        Assert.True(kit.Manager.Initialize(dll, null, kit.Sign(dll)));
        var running = kit.Manager.AppDomain;
        // The refused second start must leave the first domain in place, hence the comparison by
        // reference below.
        Assert.False(kit.Manager.Initialize(dll, null, kit.Sign(dll)));
        Assert.Same(running, kit.Manager.AppDomain);
    }

    [Fact]
    public void A_script_format_error_is_logged_with_the_format_instead_of_failing_the_caller()
    {
        using var kit = new HotfixKit();
        var domain = kit.Start(Entry);
        kit.Logged.Clear();
        // BadFormat passes one argument to a format that asks for index 1, where only index 0
        // exists. The exception must not reach this call; the raw format text is logged in place
        // of the message.
        domain.Invoke("Logs", "BadFormat", null);
        var line = Assert.Single(kit.Logged);
        Assert.StartsWith("a={1} (format error: ", line.Text);
        Assert.Contains(Hyphens + "\nLogs:BadFormat()", line.Text);
    }

    /// <summary>
    /// Initialize verifies and loads before the buffer is wiped, and the entry runs afterwards, so
    /// the script has to run from what was already loaded.
    /// </summary>
    [Fact]
    public void The_bytes_loaded_are_the_bytes_verified()
    {
        using var kit = new HotfixKit();
        var (dll, _) = ScriptCompiler.Compile(Entry);
        Assert.True(kit.Manager.Initialize(dll, null, kit.Sign(dll)));
        Array.Clear(dll);  // the caller's buffer changing afterwards must not matter
        kit.Manager.StartEntry();
        Assert.Contains(kit.Logged, l => l.Text.StartsWith("started\n", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_GameMainManager_the_domain_is_prepared_and_the_entry_call_fails()
    {
        using var kit = new HotfixKit();
        var domain = kit.Start("public class Other { }");
        Assert.NotNull(domain.Json);
        // These checks look at what preparation sets up before any entry code runs: the JSON
        // mapping, four adaptor kinds, the delegate shapes and a redirection for Log.Info. They
        // hold although the script has no entry class.
        Assert.Equal(4, domain.AdaptorKinds.Count);
        Assert.True(domain.DelegateManager.ShapeCount > 0);
        Assert.NotNull(domain.GetRedirection(typeof(Log).GetMethod(nameof(Log.Info))!));
        Assert.Throws<TypeLoadException>(() => kit.Manager.StartEntry());
    }

    /// <summary>
    /// The first source has StartUp but no static instance property; the second has the property
    /// but no StartUp. Both steps of the entry call fail with the same exception type.
    /// </summary>
    [Theory]
    [InlineData("public class GameMainManager { public void StartUp() {} }")]
    [InlineData("public class GameMainManager { public static GameMainManager instance => new GameMainManager(); }")]
    public void A_missing_entry_method_fails_the_entry_call(string source)
    {
        using var kit = new HotfixKit();
        kit.Start(source);
        Assert.Throws<MissingMethodException>(() => kit.Manager.StartEntry());
    }

    [Fact]
    public void The_entry_is_called_once_through_get_instance_then_StartUp()
    {
        using var kit = new HotfixKit();
        var domain = kit.Start(Entry);
        // StartEntry returns the script's own instance, so its type is checked by name; the host
        // has no compile-time type for it.
        var entry = kit.Manager.StartEntry();
        Assert.Equal("GameMainManager", entry!.GetType().FullName);
        Assert.Equal(1, domain.GetType("GameMainManager")!.ClrType.GetField("StartUps")!.GetValue(null));
    }

    /// <summary>
    /// Info calls with an object, with a format and with null, and Error with a string, all get the
    /// stack added. Null is logged as empty text, so the separator still lands on the second line.
    /// </summary>
    [Theory]
    [InlineData("Number", "42", LogType.Log)]
    [InlineData("Formatted", "a=7", LogType.Log)]
    [InlineData("Failure", "broken", LogType.Error)]
    [InlineData("Nothing", "", LogType.Log)]
    public void Script_log_calls_carry_a_separator_and_the_script_stack(string method, string text, LogType type)
    {
        using var kit = new HotfixKit();
        var domain = kit.Start(Entry);
        kit.Logged.Clear();
        domain.Invoke("Logs", method, null);
        var line = Assert.Single(kit.Logged);
        Assert.Equal(type, line.Type);
        var parts = line.Text.Split('\n');
        Assert.Equal(text, parts[0]);
        Assert.Equal(Hyphens, parts[1]);
        Assert.Equal(44, parts[1].Length);
        // The frame names class, method and source line; the line number is left open so that
        // edits to the script do not break the test.
        Assert.StartsWith($"Logs:{method}() (at Script.cs:", parts[2]);
        Assert.Equal(4, parts.Length);  // one script frame, then the trailing newline
    }

    /// <summary>
    /// Two conditions lead to plain text: the script calls Warning or ErrorFormat, or the host
    /// itself calls Info or InfoFormat. The exact comparison fails if a separator or stack is added
    /// to any of the four lines.
    /// </summary>
    [Fact]
    public void Warnings_formatted_errors_and_host_log_calls_are_plain()
    {
        using var kit = new HotfixKit();
        var domain = kit.Start(Entry);
        kit.Logged.Clear();
        domain.Invoke("Logs", "Plain", null);
        Log.Info(42);
        Log.InfoFormat("a={0}", 7);
        Assert.Equal([("careful", LogType.Warning), ("bad 1", LogType.Error), ("42", LogType.Log), ("a=7", LogType.Log)], kit.Logged);
    }

    [Fact]
    public void The_prepared_domain_turns_script_methods_into_the_declared_host_callbacks()
    {
        using var kit = new HotfixKit();
        var domain = kit.Start("""
            using System.Collections.Generic;
            using Engine;
            using KelmGame.net;
            public class Handlers
            {
                public static List<int> Seen = new List<int>();
                public static void OnMessage(NetMessage m) => Seen.Add(m.MsgId);
                public static bool Short(string s) => s.Length < 3;
                public static void Progress(double d) { }
                public static void OnLoaded(ContentOperation<DataAsset> op) => Seen.Add(-1);
            }
            """);
        var type = domain.GetType("Handlers")!;
        var dm = domain.DelegateManager;
        dm.CreateDelegate<KelmGame.net.NetMsgHander>(type.GetMethod("OnMessage", 1)!)(new KelmGame.net.NetMessage(7, []));
        // Passing null is enough because OnLoaded ignores its argument and records -1, which
        // proves that the call arrived.
        dm.CreateDelegate<Action<ContentOperation<DataAsset>>>(type.GetMethod("OnLoaded", 1)!)(null!);
        Assert.Equal([7, -1], (List<int>)type.ClrType.GetField("Seen")!.GetValue(null)!);
        // "long" has four characters and Short wants fewer than three, so false is the script's
        // real answer.
        Assert.False(dm.CreateDelegate<Predicate<string>>(type.GetMethod("Short", 1)!)("long"));
        // A shape outside the tables does not cross.
        Assert.Throws<NotSupportedException>(() => dm.CreateDelegate<Action<double>>(type.GetMethod("Progress", 1)!));
    }
}
