using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Benchmarks;

/// <summary>
/// A guide's spotlight over a UI of 200 images: a frame where the target stands still (the hole
/// is compared and the cached mesh kept) next to one where the target moves every frame (the
/// mask rebuilds its circle mesh). The still frame should allocate nothing and cost well under
/// the moving one.
/// </summary>
[MemoryDiagnoser]
public class SpotlightBenchmarks
{
    HeadlessHost host = null!;
    UIRect target = null!;
    float x;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("I" + i);
            o.SetParent(root);
            var rt = o.AddComponent<UIRect>();
            rt.AnchoredPosition = new Vector2(i % 20 * 60 - 600, i / 20 * 60 - 300);
            rt.SizeDelta = new Vector2(50, 50);
            o.AddComponent<Image>();
        }
        var t = new SceneObject("Target");
        t.SetParent(root);
        target = t.AddComponent<UIRect>();
        target.SizeDelta = new Vector2(160, 64);
        var m = new SceneObject("Mask");
        m.SetParent(root);
        m.AddComponent<UIRect>().StretchToParent();
        var mask = m.AddComponent<HollowOutMask>();
        mask.Color = new Color(0, 0, 0, 0.7f);
        mask.target = target;
        host.Frames(3);
    }

    [Benchmark(Baseline = true)]
    public void TargetMoves()
    {
        x = x > 300 ? -300 : x + 1;
        target.AnchoredPosition = new Vector2(x, 0);
        host.Frames(1);
    }

    [Benchmark]
    public void TargetStill() => host.Frames(1);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
