using System.Diagnostics;

namespace Benchmarks;

/// <summary>
/// A case and the limit it is held to, run in this one process in alternating turns: the harness
/// runs each case in a process of its own at a different time, so on a busy machine the ratio of
/// its table moves with the load; here both see the same load. Prints the medians of both
/// times per call, the median and quartiles of the turns' ratios, and what the case allocated
/// per call on this thread, beside the table.
/// </summary>
public static class InTurns
{
    /// <summary>
    /// Runs <paramref name="measured"/> and <paramref name="limit"/> <paramref name="calls"/> times
    /// each per turn, in turns (which one goes first alternates), after three seconds of warming up.
    /// <paramref name="enterMeasured"/> and <paramref name="enterLimit"/>, when given, run untimed
    /// before each turn of their side (to swap what the scene holds, say).
    /// </summary>
    public static double Print(string what, Action measured, Action limit, int calls, int turns = 41, Action? enterMeasured = null, Action? enterLimit = null)
    {
        var clock = new Stopwatch();
        long allocated = 0;
        double Run(Action a, Action? enter)
        {
            enter?.Invoke();
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            for (int i = 0; i < calls; i++) a();
            double ns = clock.Elapsed.TotalMilliseconds * 1e6 / calls;
            if (a == measured) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            return ns;
        }
        // Warm up for long enough that both have their optimised code and the collector its
        // settled budgets (a view's open and close ran three times slower for its first second).
        var warm = Stopwatch.StartNew();
        for (int round = 0; round < 3 || warm.ElapsedMilliseconds < 3000; round++) { Run(measured, enterMeasured); Run(limit, enterLimit); }
        allocated = 0;
        var m = new double[turns];
        var l = new double[turns];
        var ratios = new double[turns];
        for (int t = 0; t < turns; t++)
        {
            if (t % 2 == 1) l[t] = Run(limit, enterLimit);
            m[t] = Run(measured, enterMeasured);
            if (t % 2 == 0) l[t] = Run(limit, enterLimit);
            ratios[t] = m[t] / l[t];
        }
        Array.Sort(m); Array.Sort(l); Array.Sort(ratios);
        double ratio = ratios[turns / 2];
        Console.WriteLine($"// in turns, {what}: {Time(m[turns / 2])} against {Time(l[turns / 2])} per call, ratio median {ratio:0.00} " +
                          $"(quartiles {ratios[turns / 4]:0.00}-{ratios[turns * 3 / 4]:0.00}, {turns} turns of {calls}), " +
                          $"{(double)allocated / turns / calls:0.#} B allocated per call; load {Load()}");
        return ratio;
    }

    static string Time(double ns) => ns switch
    {
        >= 1e6 => $"{ns / 1e6:0.000} ms",
        >= 1e3 => $"{ns / 1e3:0.000} us",
        _ => $"{ns:0.00} ns",
    };

    /// <summary>The machine's load averages, as the kernel reports them (empty where it does not).</summary>
    public static string Load()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }
}
