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

    [Benchmark]
    public int Load()
    {
        var f = FlowchartLoader.Load(json, "Long.json");
        int n = f.Blocks.Count;
        EngineObject.Destroy(f.SceneObject);
        host!.Frames(1);
        return n;
    }
}
