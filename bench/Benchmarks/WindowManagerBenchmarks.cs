using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using test;
using static test.UISettings;

namespace Benchmarks;

/// <summary>The view the benchmark opens; its settings come from the template's fields.</summary>
public class BenchView : UIBaseViewCtr
{
    public UIViewData data = new();
    public override UIViewData viewData => data;
}

/// <summary>
/// A view of 300 objects (rectangles and images) from an already loaded template: opened through
/// the window manager until its first frame is drawn, then closed (the copy is released), against
/// plainly copying the same tree, laying it out and drawing it once, then destroying it. The
/// target is at most 1.5 times the plain copy. The clean-up runs 1,000 open and close cycles and
/// prints the memory after a full collection before and after them (the target: within 1 %).
/// </summary>
[MemoryDiagnoser]
public class WindowManagerBenchmarks
{
    const int Objects = 300;
    const string Address = "Assets/Export/Prefabs/UI/UIRoleView.prefab";
    BenchContent site = null!;
    HeadlessHost host = null!;
    LoadOperation<SceneObject> held = null!;
    TestUIManager manager = null!;
    SceneObject plainParent = null!;

    /// <summary>The window manager's case also runs it against the plain copy in turns.</summary>
    [GlobalSetup(Target = nameof(OpenUntilDrawnThenClose))]
    public void SetupWithTurns()
    {
        Setup();
        InTurns.Print($"open until drawn and close a {Objects}-object view / copy, lay out, draw and destroy it", OpenUntilDrawnThenClose, CopyLayOutDrawAndDestroy, calls: 10);
    }

    [GlobalSetup(Target = nameof(CopyLayOutDrawAndDestroy))]
    public void Setup()
    {
        site = new BenchContent("bench-windows", src =>
        {
            Directory.CreateDirectory(Path.Combine(src, "Assets", "Export", "Prefabs", "UI"));
            File.WriteAllText(Path.Combine(src, Address), Template());
        });
        host = site.Engine;
        held = Content.LoadAsync<SceneObject>(Address);  // kept: the template stays loaded
        site.Run(held);
        Log.Enabled = false;  // the manager's log lines are not what is measured
        manager = TestUIManager.Instance;
        plainParent = manager.FixedRoot.SceneObject;
        OpenAndClose();
    }

    static string Template()
    {
        var sb = new StringBuilder();
        sb.Append("""{ "format": 1, "roots": [ { "name": "UIRoleView", "id": 1, "layer": 5, "components": [ { "type": "Engine.UI.UIRect", "id": 2, "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } }, { "type": "Engine.UI.CanvasGroup", "id": 3 }, { "type": "Benchmarks.BenchView", "id": 4, "fields": { "data": { "id": "UIRoleView", "type": "Fixed" } } } ], "children": [""");
        int id = 10;
        for (int i = 1; i < Objects; i++)
        {
            if (i > 1) sb.Append(',');
            sb.Append($$"""{ "name": "Item{{i}}", "id": {{id++}}, "layer": 5, "components": [ { "type": "Engine.UI.UIRect", "id": {{id++}}, "fields": { "anchoredPosition": [{{i % 20 * 60 - 600}}, {{i / 20 * 40 - 300}}], "sizeDelta": [50, 30] } }, { "type": "Engine.UI.Image", "id": {{id++}}, "fields": { "color": [0.5, 0.4, 0.3, 1] } } ] }""");
        }
        sb.Append("] } ] }");
        return sb.ToString();
    }

    [Benchmark(Baseline = true)]
    public void CopyLayOutDrawAndDestroy()
    {
        var copy = EngineObject.Instantiate(held.Result!, plainParent);
        host.Frames(1);
        EngineObject.Destroy(copy);
        host.Frames(1);
    }

    [Benchmark]
    public void OpenUntilDrawnThenClose()
    {
        bool open = false;
        manager.OpenWindow(UIViewID.UIRoleView, false, () => open = true);
        while (!open) host.Frames(1);
        host.Frames(1);  // the first frame that draws it
        manager.CloseWindow(UIViewID.UIRoleView, false);
        host.Frames(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        long start = Collected();
        for (int i = 0; i < 1000; i++) OpenAndClose();
        long after = Collected();
        Console.WriteLine($"// 1,000 open/close cycles of a {Objects}-object view: memory {start:N0} -> {after:N0} bytes ({(after - start) * 100.0 / start:+0.00;-0.00} %), {Content.LoadedCount} loaded asset(s)");
        Log.Enabled = true;
        held.Release();
        site.Dispose();
    }

    void OpenAndClose() => OpenUntilDrawnThenClose();

    static long Collected()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(true);
    }
}
