using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Desktop;

namespace Benchmarks;

/// <summary>
/// One frame of 2,000 and of 8,000 UI images (canvas, images from one atlas) in the real 1280 x 720
/// window, still and all moving, beside raylib alone drawing as many textured quads in the same window.
/// Vsync and the frame cap are off, so the frame is measured rather than the wait. Run under a
/// display: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project
/// bench/Benchmarks -- --filter '*WindowFrame*' --job short</c>. Each case runs in its own
/// process, so each has the window to itself.
/// </summary>
public class WindowFrameBenchmarks
{
    const int Width = 1280, Height = 720;

    [Params(false, true)]
    public bool Moving;

    [Params(2000, 8000)]
    public int Images;

    DesktopHost? host;
    BareQuads? bare;
    int frame;

    [GlobalSetup(Target = nameof(BareRaylibQuads))]
    public void SetupBare()
    {
        RequireDisplay();
        bare = new BareQuads(Width, Height, "WindowFrameBenchmarks", Images);
        for (int i = 0; i < 10; i++) BareRaylibQuads();
    }

    [GlobalSetup(Target = nameof(UiImages))]
    public void SetupUi()
    {
        RequireDisplay();
        Settings.Set("Window.VSync", "false");
        Settings.Set("Audio.Enabled", "false");
        Settings.Set("UiStress.Moving", Moving ? "true" : "false");
        Settings.Set("UiStress.Images", Images.ToString(System.Globalization.CultureInfo.InvariantCulture));
        host = new DesktopHost(Width, Height);
        App.TargetFrameRate = -1;
        Game.DevScenes.UiStressScene.Build();
        for (int i = 0; i < 10; i++) UiImages();
        if (DrawStatistics.Batches > 2) throw new InvalidOperationException($"{Images:N0} atlas images took {DrawStatistics.Batches} batches");
        Interleaved();
    }

    /// <summary>
    /// The two cases run in separate processes at different times, so a busy machine moves their
    /// ratio; here both draw in this one window, ten frames at a time in turn, and the median of
    /// the turns' ratios is printed beside the table.
    /// </summary>
    void Interleaved()
    {
        using var quads = new BareQuads(Width, Height, null, Images);
        var ratios = new List<double>();
        var uiTimes = new List<double>();
        var bareTimes = new List<double>();
        var clock = new System.Diagnostics.Stopwatch();
        for (int turn = 0; turn < 60; turn++)
        {
            clock.Restart();
            for (int i = 0; i < 10; i++) UiImages();
            double ui = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            for (int i = 0; i < 10; i++) quads.Frame(frame++ / 60f, Moving);
            double bareMs = clock.Elapsed.TotalMilliseconds;
            ratios.Add(ui / bareMs);
            uiTimes.Add(ui / 10);
            bareTimes.Add(bareMs / 10);
        }
        ratios.Sort(); uiTimes.Sort(); bareTimes.Sort();
        Console.WriteLine($"// interleaved in one window ({Images:N0} images, {(Moving ? "moving" : "still")}): UI images {uiTimes[30]:0.000} ms / bare quads {bareTimes[30]:0.000} ms a frame, " +
                          $"median of 60 turns {ratios[30]:0.00} (quartiles {ratios[15]:0.00}-{ratios[45]:0.00}); load {InTurns.Load()}");
    }

    static void RequireDisplay()
    {
        if (!DesktopHost.CanOpenWindow(out var why)) throw new InvalidOperationException("the benchmark needs a window: " + why);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bare?.Dispose();
        host?.Dispose();
        foreach (var key in new[] { "Window.VSync", "Audio.Enabled", "UiStress.Moving", "UiStress.Images" }) Settings.Set(key, null);
    }

    [Benchmark(Baseline = true)]
    public void BareRaylibQuads() => bare!.Frame(frame++ / 60f, Moving);

    [Benchmark]
    public void UiImages() => host!.RunFrame(1 / 60f);
}
