using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>What the frame loop costs over a plain loop of virtual calls doing the same work.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    const int N = 10_000;

    public abstract class Ticker { public abstract void Tick(); }
    public sealed class Counter : Ticker { public int Count; public override void Tick() => Count++; }

    public class Updating : Component
    {
        public int Count;
        protected override void OnUpdate() => Count++;
        public virtual void Tick() => Count++;
    }

    public sealed class Idle : Component { }

    Ticker[] plain = null!;
    Updating[] components = [];
    IEnumerator[] enumerators = [];
    HeadlessHost? host;

    [Params("components", "routines", "empty")]
    public string Scene = "components";

    /// <summary>The whole frame's case also runs the routines scene's frame against its limit in turns.</summary>
    [GlobalSetup(Target = nameof(HeadlessFrame))]
    public void SetupWithTurns()
    {
        Setup();
        if (Scene == "routines")
            InTurns.Print($"{N:N0} routines' frame / bare MoveNext and Current", () => host!.Frames(1), () => BareMoveNextCurrentLoop(), calls: 20);
    }

    [GlobalSetup(Targets = [nameof(PlainVirtualLoop), nameof(PlainLoopOverSceneObjects), nameof(BareMoveNextCurrentLoop)])]
    public void Setup()
    {
        plain = new Ticker[N];
        for (int i = 0; i < N; i++) plain[i] = new Counter();

        host = new HeadlessHost();
        if (Scene == "components")
        {
            components = new Updating[N];
            for (int i = 0; i < N; i++) components[i] = new SceneObject("u" + i).AddComponent<Updating>();
        }
        else if (Scene == "routines")
        {
            var owner = new SceneObject("routines").AddComponent<Idle>();
            enumerators = new IEnumerator[N];
            for (int i = 0; i < N; i++) owner.StartRoutine(enumerators[i] = EveryFrame());
        }
        host.Frames(3); // warm up: starts, list growth, JIT
    }

    static IEnumerator EveryFrame()
    {
        int count = 0;
        while (true)
        {
            count++;
            yield return null;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainVirtualLoop()
    {
        var a = plain;
        for (int i = 0; i < a.Length; i++) a[i].Tick();
    }

    /// <summary>The same virtual call on the very objects the frame visits (same memory layout).</summary>
    [Benchmark]
    public void PlainLoopOverSceneObjects()
    {
        var a = components;
        for (int i = 0; i < a.Length; i++) a[i].Tick();
        var e = enumerators;
        for (int i = 0; i < e.Length; i++) e[i].MoveNext();
    }

    /// <summary>The limit for the routines scene: each enumerator stepped and its yield read, nothing else.</summary>
    [Benchmark]
    public int BareMoveNextCurrentLoop()
    {
        var e = enumerators;
        int nulls = 0;
        for (int i = 0; i < e.Length; i++)
            if (e[i].MoveNext() && e[i].Current == null) nulls++;
        return nulls;
    }

    /// <summary>One whole headless frame: every stage, with the scene of <see cref="Scene"/>.</summary>
    [Benchmark]
    public void HeadlessFrame() => host!.Frames(1);
}
