using BenchmarkDotNet.Attributes;
using Engine;
using vessa.debug;

namespace Benchmarks;

/// <summary>
/// The immediate-mode GUI's cost per frame: the debug console open on a full 10,000-character
/// log (laid out, wrapped and drawn anew every pass) next to the same frame with it closed, and
/// the frame-rate readout alone. Compare within one run.
/// </summary>
[MemoryDiagnoser]
public class GuiFrameBenchmarks
{
    HeadlessHost host = null!;
    DebugTools tools = null!;
    string cache = "";

    [GlobalSetup]
    public void Setup()
    {
        cache = Path.Combine(Path.GetTempPath(), "bench-gui-" + Guid.NewGuid().ToString("N"));
        host = new HeadlessHost();
        Settings.Set("App.TemporaryCachePath", cache);
        var o = new SceneObject("DebugTools");
        tools = o.AddComponent<DebugTools>();
        o.AddComponent<ShowFPSGUI>();
        for (int i = 0; i < 400; i++) Log.Info($"[bench] 第 {i} 行日志 message number {i} with some words to wrap");
        host.Frames(60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(cache, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void ConsoleClosed()
    {
        tools.isShow = false;
        host.Frames(1);
    }

    [Benchmark]
    public void ConsoleOpen()
    {
        tools.isShow = true;
        host.Frames(1);
    }
}
