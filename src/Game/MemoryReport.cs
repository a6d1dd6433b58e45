using System.Globalization;
using System.Runtime;

namespace Game;

/// <summary>
/// The line a driver gets for "memory" on standard input (with --end-on-input): the process's peak
/// and present resident memory as the kernel counts it, the collector's heap and what was live at
/// its last collection, and how much the JIT has compiled, so a measuring run can tell where the
/// memory of an idle screen goes and whether code is still being compiled. The bare raylib program
/// of the benchmarks prints the same line.
/// </summary>
public static class MemoryReport
{
    public static string Line(long frame)
    {
        var gc = GC.GetGCMemoryInfo(GCKind.Any);
        var status = ReadStatus();
        string Kib(string key) => status.TryGetValue(key, out var v) ? v.ToString(CultureInfo.InvariantCulture) : "-";
        return string.Create(CultureInfo.InvariantCulture,
            $"memory: frame {frame}, peak-rss {Kib("VmHWM")} KiB, rss {Kib("VmRSS")} KiB, anon {Kib("RssAnon")} KiB, file {Kib("RssFile")} KiB, " +
            $"gc-heap {gc.HeapSizeBytes} B, gc-committed {gc.TotalCommittedBytes} B, gc-live {gc.HeapSizeBytes - gc.FragmentedBytes} B, " +
            $"gc-allocated {GC.GetTotalAllocatedBytes()} B, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, " +
            $"gc {(GCSettings.IsServerGC ? "server" : "workstation")} {GCSettings.LatencyMode}, " +
            $"jit-methods {System.Runtime.JitInfo.GetCompiledMethodCount()}, jit-il {System.Runtime.JitInfo.GetCompiledILBytes()} B, " +
            $"jit-time {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms");
    }

    /// <summary>The kilobyte figures of /proc/self/status (empty where there is none).</summary>
    static Dictionary<string, long> ReadStatus()
    {
        var values = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                int colon = line.IndexOf(':', StringComparison.Ordinal);
                if (colon <= 0 || !line.EndsWith(" kB", StringComparison.Ordinal)) continue;
                if (long.TryParse(line.AsSpan(colon + 1, line.Length - colon - 4).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var kib))
                    values[line[..colon]] = kib;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return values;
    }
}
