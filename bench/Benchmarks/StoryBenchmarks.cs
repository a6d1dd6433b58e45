using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Story;

namespace Benchmarks;

/// <summary>
/// A story step (a command entered, continuing, exited, the next one entered) against a plain
/// chain of virtual calls of the same depth doing the same hand-over.
/// </summary>
[MemoryDiagnoser]
public class StoryBenchmarks
{
    const int Depth = 64;

    public sealed class Go : Command
    {
        public int Count;
        /// <summary>
        /// Continues at once, so the command never waits for a later frame.
        /// </summary>
        public override void OnEnter() { Count++; Continue(); }
    }

    public abstract class PlainStep
    {
        public int Count;
        public abstract void Enter(PlainRunner runner);
        public virtual void Exit() { }
    }

    public sealed class PlainGo : PlainStep
    {
        public override void Enter(PlainRunner runner) { Count++; runner.Continue(this); }
    }

    /// <summary>Each step's continue exits it and enters the next: a call chain as deep as the block.</summary>
    public sealed class ChainRunner
    {
        public PlainStep[] Steps = [];
        int at;

        /// <summary>
        /// Recursive: with three steps, Run enters step 0, whose continue exits it and enters step
        /// 1, and so on until the index reaches 3 and the calls unwind. Each step is exited before
        /// its own Enter has returned.
        /// </summary>
        public void Continue(PlainStep step)
        {
            step.Exit();
            if (++at < Steps.Length) Steps[at].Enter(Runner);
        }

        public PlainRunner Runner = null!;

        public void Run()
        {
            at = 0;
            // Needs at least one step; an empty array throws here.
            Steps[0].Enter(Runner);
        }
    }

    public sealed class PlainRunner
    {
        public ChainRunner? Chain;

        public PlainStep[] Steps = [];
        int next;

        /// <summary>
        /// With a chain attached the call is forwarded and next is left alone; otherwise it only
        /// moves the index that Run's loop reads.
        /// </summary>
        public void Continue(PlainStep step)
        {
            if (Chain != null) Chain.Continue(step);
            else next++;
        }

        public void Run()
        {
            next = 0;
            while (next < Steps.Length)
            {
                // Kept in a local because Enter advances next before Exit is called. A step that
                // never continued would be entered again forever.
                var s = Steps[next];
                s.Enter(this);
                s.Exit();
            }
        }
    }

    HeadlessHost? host;
    Flowchart? flowchart;
    Block? block;
    readonly PlainRunner plain = new();
    readonly PlainRunner chained = new();

    /// <summary>The block's case also runs it against the nested chain in turns.</summary>
    [GlobalSetup(Target = nameof(BlockOfCommands))]
    public void SetupWithTurns()
    {
        Setup();
        InTurns.Print($"a block of {Depth} commands / a nested call chain as deep", BlockOfCommands, PlainNestedChain, calls: 2000);
    }

    [GlobalSetup(Targets = [nameof(PlainCallChain), nameof(PlainNestedChain)])]
    public void Setup()
    {
        plain.Steps = new PlainStep[Depth];
        for (int i = 0; i < Depth; i++) plain.Steps[i] = new PlainGo();
        // The runner and chain refer to each other: steps receive the runner, which passes their
        // continue to the chain.
        chained.Chain = new ChainRunner { Steps = plain.Steps, Runner = chained };
        host = new HeadlessHost();
        flowchart = new SceneObject("Story").AddComponent<Flowchart>();
        block = flowchart.CreateBlock("Main");
        for (int i = 0; i < Depth; i++) flowchart.AddCommand<Go>(block);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainCallChain() => plain.Run();

    /// <summary>
    /// Starts the chain itself, since the chained runner's own step array is empty and its Run
    /// would do nothing.
    /// </summary>
    [Benchmark]
    public void PlainNestedChain() => chained.Chain!.Run();

    [Benchmark]
    public void BlockOfCommands() => flowchart!.ExecuteBlock(block!);
}
