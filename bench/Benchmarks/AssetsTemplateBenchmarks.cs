/*
 * Measures two ways of getting a 200-object UI tree: reading it from saved JSON and copying a live
 * one. Setup builds the tree once, writes it to bytes and reads those bytes back as the template.
 * LoadTemplate parses the bytes anew on each call, while CopyTemplate100Times clones the template,
 * so both depend on Setup and leave its results in place.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Benchmarks;

/// <summary>A component shaped like a typical view script: numbers, texts, colours, references and a wired click.</summary>
public class BenchItem : Component
{
    public string label = "";
    public int index;
    public float weight;
    public Color tint = Color.White;
    public Vector2 offset;
    public BenchItem? previous;
    public SceneObject? view;
    public List<int> values = new();
    public EngineEvent onClick = new();
    /// <summary>
    /// Empty because Setup only wires it up by name, giving each item a persistent call to save,
    /// load and copy.
    /// </summary>
    public void Clicked() { }
}

/// <summary>
/// A 200-object template (each object with a rectangle and a <see cref="BenchItem"/>): load it from
/// saved-tree JSON, and copy it 100 times. Figures are per object (OperationsPerInvoke).
/// </summary>
[MemoryDiagnoser]
public class AssetsTemplateBenchmarks
{
    const int Objects = 200;
    const int Copies = 100;
    HeadlessHost? host;
    byte[] json = [];
    SceneObject template = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var scene = new Scene("source");
        var root = scene.CreateObject("View");
        var parents = new List<SceneObject> { root };
        BenchItem? prev = null;
        for (int i = 0; i < Objects; i++)
        {
            var o = i == 0 ? root : scene.CreateObject("Item" + i);
            // The root fills slots 0 and 1 of the list, so item i sits in slot i + 1. Items 1 to 8
            // hang from the root, 9 to 12 from Item1, 13 to 16 from Item2.
            if (i > 0) o.SetParent(parents[(i - 1) / 4]);
            parents.Add(o);
            var rect = o.AddComponent<UIRect>();
            rect.AnchoredPosition = new Vector2(i, -i);
            var item = o.AddComponent<BenchItem>();
            item.label = "条目 " + i;
            item.index = i;
            item.weight = i * 0.5f;
            item.offset = new Vector2(1, 2);
            // Links to the preceding item (null for the first) and to the root give the tree
            // references that cut across its parent links.
            item.previous = prev;
            item.view = root;
            item.values = [i, i + 1, i + 2];
            item.onClick.AddPersistentCall(item, nameof(BenchItem.Clicked));
            prev = item;
        }
        json = SavedTreeWriter.Write(root, _ => null);
        using var doc = SavedTreeDocument.Parse(json);
        template = SavedTreeReader.Instantiate(doc, new Scene("templates"), null, null, "bench")[0];
    }

    [Benchmark(OperationsPerInvoke = Objects)]
    public SceneObject LoadTemplate()
    {
        using var doc = SavedTreeDocument.Parse(json);
        return SavedTreeReader.Instantiate(doc, new Scene("load"), null, null, "bench")[0];
    }

    [Benchmark(OperationsPerInvoke = Objects * Copies)]
    public SceneObject CopyTemplate100Times()
    {
        // A new scene per call keeps copies from piling up in one scene across invocations; each
        // call makes 200 * 100 = 20,000 objects.
        var into = new Scene("copies");
        SceneObject last = null!;
        for (int i = 0; i < Copies; i++) last = ObjectCopier.CopyTree(template, null, into).Root;
        return last;
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}
