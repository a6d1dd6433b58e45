using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Story;

namespace Benchmarks;

/// <summary>
/// Loading a flowchart of many blocks, each calling the next: the time per block should not
/// grow with the number of blocks (compare the two sizes).
/// </summary>
[MemoryDiagnoser]
public class FlowchartLoadBenchmarks
{
    [Params(5_000, 50_000)]
    public int Blocks;

    HeadlessHost? host;
    string json = "";

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var sb = new StringBuilder("""{"flowchart": "Long", "variables": {"n": {"type": "integer"}}, "blocks": [""");
        for (int i = 0; i < Blocks; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append($$"""{"name": "B{{i}}", "commands": [{"type": "SetVariable", "variable": "$n", "value": "1"}, {"type": "Call", "targetBlock": "B{{(i + 1) % Blocks}}"}]}""");
        }
        json = sb.Append("]}").ToString();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    Flowchart? loaded;

    /// <summary>The load alone: the flowchart goes after each one, outside the measurement.</summary>
    [Benchmark, InvocationCount(1)]
    public int Load()
    {
        loaded = FlowchartLoader.Load(json, "Long.json");
        return loaded.Blocks.Count;
    }

    [IterationCleanup]
    public void Unload()
    {
        if (loaded != null) EngineObject.Destroy(loaded.SceneObject);
        loaded = null;
        host!.Frames(1);
    }
}
