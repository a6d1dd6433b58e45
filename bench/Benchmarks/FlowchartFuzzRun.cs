using System.Diagnostics;
using Engine;
using TestSupport;

namespace Benchmarks;

/// <summary>
/// The long run of the flowchart fuzz: "fuzz-flowcharts [count] [seed]" feeds the loader that
/// many mutations of the real flowcharts (a million by default) and reports what it met.
/// </summary>
public static class FlowchartFuzzRun
{
    public static int Run(string[] args)
    {
        int count = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1_000_000;
        int seed = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1;
        using var host = new HeadlessHost();
        Log.ConsoleOutput = false;
        var fuzz = new FlowchartFuzz(seed);
        var clock = Stopwatch.StartNew();
        int done = 0;
        var found = fuzz.Run(count, () =>
        {
            host.Frames(1);
            if ((done += 1000) % 100_000 == 0) Console.WriteLine($"{done} inputs, {clock.Elapsed.TotalSeconds:F0} s");
        });
        Console.WriteLine($"fuzz-flowcharts: {fuzz.Loaded + fuzz.Refused} inputs from {fuzz.Seeds.Count} seeds (seed {seed}) in {clock.Elapsed.TotalSeconds:F1} s: " +
            $"{fuzz.Loaded} loaded, {fuzz.Refused} refused, " + (found == null ? "no fault" : "FAULT"));
        if (found is not { } f) return 0;
        Console.WriteLine(f.Fault);
        Console.WriteLine("input: " + f.Input);
        return 1;
    }
}
