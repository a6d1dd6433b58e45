/*
 * Checks that a ScriptDomain can send script calls of a host method to another static method,
 * while host code calling the same method is unaffected. Script methods log through Log;
 * redirected calls land in Captured.Lines, and the rest reach the real log, which the test class
 * records in its logged list. Redirections have to be registered after the image is loaded and
 * before the domain's types are first used. Captured is static, so the constructor clears its
 * lines before each test.
 */
using Engine.Scripting;

namespace Engine.Tests.Scripting;

/// <summary>Redirect targets for the tests; they must be public static methods of a public class.</summary>
public static class Captured
{
    public static readonly List<string> Lines = new();
    public static void First(object? message) => Lines.Add("first:" + message);
    public static void Second(object? message) => Lines.Add("second:" + message);
    public static void Format(string format, params object?[] args) => Lines.Add("format:" + string.Format(format, args));
    /// <summary>
    /// Returns a string where Log.Info returns nothing, which makes it a target of the wrong shape.
    /// </summary>
    public static string Stack(object? _) => "";
    /// <summary>
    /// Domain must be set before a redirected call arrives here. The bar separates the message from
    /// the trace, so the test can split them.
    /// </summary>
    public static void Trace(object? message) => Lines.Add(message + "|" + Domain!.DebugService.GetStackTrace());
    public static ScriptDomain? Domain;
}

public class RedirectionTests : IDisposable
{
    /// <summary>
    /// Log.Info is used at three sites (Direct, Group and Inner), Log.InfoFormat and Log.Warning at
    /// one each. The tests count redirected sites, so a call added here changes their expected
    /// numbers.
    /// </summary>
    const string Source = """
        using System;
        using Engine;
        public class Logs
        {
            public static void Direct() => Log.Info(42);
            public static void Formatted() => Log.InfoFormat("a={0}", 7);
            public static void Group() { Action<object> a = Log.Info; a("via group"); }
            public static void Warn() => Log.Warning("plain warning");
            public static void Nested() => Inner();
            static void Inner() => Log.Info("deep");
        }
        """;

    /// <summary>
    /// Lookup by name alone works while Log has a single public overload of the method; a second
    /// one would make GetMethod throw.
    /// </summary>
    static readonly System.Reflection.MethodInfo Info = typeof(Log).GetMethod(nameof(Log.Info))!;
    static readonly System.Reflection.MethodInfo InfoFormat = typeof(Log).GetMethod(nameof(Log.InfoFormat))!;

    readonly List<(string Text, LogType Type)> logged = new();
    readonly HeadlessHost host = new();

    public RedirectionTests()
    {
        Captured.Lines.Clear();
        // Sees only what reaches the real log, so a message missing here shows that its call was
        // diverted.
        Log.MessageReceived += (t, _, type) => logged.Add((t, type));
    }

    public void Dispose() => host.Dispose();

    static ScriptDomain Load()
    {
        var (dll, pdb) = ScriptCompiler.Compile(Source, "Logs");
        var d = new ScriptDomain();
        d.LoadAssembly(dll, pdb);
        return d;
    }

    [Fact]
    public void Script_call_sites_go_to_the_target_and_host_calls_stay_untouched()
    {
        using var d = Load();
        Assert.True(d.RegisterMethodRedirection(Info, typeof(Captured).GetMethod(nameof(Captured.First))!));
        Assert.True(d.RegisterMethodRedirection(InfoFormat, typeof(Captured).GetMethod(nameof(Captured.Format))!));

        d.Invoke("Logs", "Direct", null);
        d.Invoke("Logs", "Formatted", null);
        // Here the method is turned into a delegate instead of being called directly, and the
        // delegate must lead to the target too.
        d.Invoke("Logs", "Group", null);
        d.Invoke("Logs", "Warn", null);
        Log.Info("host line");

        Assert.Equal(["first:42", "format:a=7", "first:via group"], Captured.Lines);
        Assert.Contains(("host line", LogType.Log), logged);
        Assert.Contains(("plain warning", LogType.Warning), logged);
        Assert.DoesNotContain(logged, l => l.Text.Contains("42"));
        // Three sites for Log.Info and one for Log.InfoFormat. Inner is included although it never
        // ran, so sites are counted over the image and not per call.
        Assert.Equal(4, d.RedirectedCallSites);
    }

    [Fact]
    public void After_a_warm_up_the_next_image_binds_as_usual_with_the_resolver_it_left()
    {
        // The warm-up runs over another image (this test assembly, loaded here) and leaves its resolver to the next load.
        var self = typeof(RedirectionTests).Assembly;
        ScriptDomain.WarmUp(File.ReadAllBytes(self.Location), null, self);
        using var d = Load();
        Assert.True(d.RegisterMethodRedirection(Info, typeof(Captured).GetMethod(nameof(Captured.First))!));
        d.Prepare();
        d.Invoke("Logs", "Direct", null);
        d.Invoke("Logs", "Nested", null);
        Assert.Equal(["first:42", "first:deep"], Captured.Lines);
        // Only Log.Info is redirected here, which leaves its three sites, Group among them
        // although it was not invoked.
        Assert.Equal(3, d.RedirectedCallSites);
    }

    [Fact]
    public void The_first_redirection_registered_for_a_method_wins()
    {
        using var d = Load();
        Assert.True(d.RegisterMethodRedirection(Info, typeof(Captured).GetMethod(nameof(Captured.First))!));
        // A second registration for the same method returns false instead of throwing, and the
        // first target stays in force.
        Assert.False(d.RegisterMethodRedirection(Info, typeof(Captured).GetMethod(nameof(Captured.Second))!));
        Assert.Equal(nameof(Captured.First), d.GetRedirection(Info)!.Name);
        d.Invoke("Logs", "Direct", null);
        Assert.Equal(["first:42"], Captured.Lines);
    }

    [Fact]
    public void Targets_of_another_shape_and_registrations_after_first_use_are_refused()
    {
        using var d = Load();
        // Three kinds of mismatch follow: Format has other parameters, Stack returns a value, and
        // Dispose is an instance method.
        Assert.Throws<ArgumentException>(() => d.RegisterMethodRedirection(Info, typeof(Captured).GetMethod(nameof(Captured.Format))!));
        Assert.Throws<ArgumentException>(() => d.RegisterMethodRedirection(Info, typeof(Captured).GetMethod(nameof(Captured.Stack))!));
        Assert.Throws<ArgumentException>(() => d.RegisterMethodRedirection(Info, typeof(RedirectionTests).GetMethod(nameof(Dispose))!));
        // Merely reading the loaded types counts as first use and closes registration, so even a
        // target of the right shape is refused afterwards.
        _ = d.LoadedTypes;
        Assert.Throws<InvalidOperationException>(() => d.RegisterMethodRedirection(Info, typeof(Captured).GetMethod(nameof(Captured.First))!));
    }

    [Fact]
    public void The_stack_trace_service_lists_script_frames_only_with_file_and_line()
    {
        using var d = Load();
        Captured.Domain = d;
        d.RegisterMethodRedirection(Info, typeof(Captured).GetMethod(nameof(Captured.Trace))!);
        d.Invoke("Logs", "Nested", null);
        var line = Assert.Single(Captured.Lines);
        // The captured text is "deep", a bar, then one frame per line with the innermost first.
        var frames = line.Split('|')[1].Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Just Inner and Nested: the redirect target above them and the host frames below are left
        // out.
        Assert.Equal(2, frames.Length);
        // The expected prefix stops before the line number, so moving lines in the script source
        // does not break the check.
        Assert.StartsWith("Logs:Inner() (at Logs.cs:", frames[0]);
        Assert.StartsWith("Logs:Nested() (at Logs.cs:", frames[1]);
        Assert.DoesNotContain("Captured", line.Split('|')[1]);
    }
}
