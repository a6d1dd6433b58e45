using Engine;

namespace TestSupport;

/// <summary>Runs a helper program (xdotool, ffmpeg) with an argument list and a time limit; a failure fails the test.</summary>
public static class ToolProcess
{
    public static string Run(string program, params string[] args) => Run(program, args, null);

    /// <summary>Runs <paramref name="program"/> with <paramref name="env"/> added to its environment.</summary>
    public static string Run(string program, string[] args, IReadOnlyDictionary<string, string>? env)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(program + " " + string.Join(' ', args) + " did not finish");
        }
        // Exited; its pipes close with it, so the reads end within moments.
        Assert.True(Task.WaitAll([output, errors], 5_000), program + " exited but its output did not end");
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {errors.CompletedResult()}");
        return output.CompletedResult();
    }
}
