/*
 * Sets up a headless host whose UI manager works over recording views, so window tests can open,
 * click and then check which hooks ran. The constructor starts the host and a log capture. With
 * must come next, because it creates the manager and fills Views, which Open and LayerOf rely on.
 * Open and Click drive the host's frames, while the views note their hooks in calls. Dispose ends
 * the kit.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using test;
using static test.UISettings;

namespace Shell.Tests.Views;

/// <summary>A view that records its hooks; its settings record is set by the test (or by a template's fields).</summary>
public class RecordingView : UIBaseViewCtr
{
    public UIViewData data = new();
    public bool refuse;
    /// <summary>
    /// Marked NonSerialized, as are the other recorded values, so what one view recorded is not
    /// part of its serialized fields; data and refuse are.
    /// </summary>
    [NonSerialized] public List<string> calls = new();
    [NonSerialized] public int clickClose;
    [NonSerialized] public object[]? lastData;

    public override UIViewData viewData => data;
    public override bool canOpen(object[]? d) => !refuse;
    protected override void StartShowWindow(object[]? d) { lastData = d; calls.Add("StartShow"); }
    protected override void EndShowWindow() => calls.Add("EndShow");
    protected override void StartHideWindow() => calls.Add("StartHide");
    protected override void EndHideWindow() => calls.Add("EndHide");
    protected override void PlayOpenSound() => calls.Add("OpenSound");
    public override void OnClickClose() => clickClose++;
    public CanvasGroup? Group => canvasGroup;
}

/// <summary>Builds a window manager over registered views and runs frames against it.</summary>
sealed class WindowTestKit : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly LogCapture Log;
    public TestUIManager Manager { get; private set; } = null!;
    public readonly Dictionary<UIViewID, RecordingView> Views = new();

    public WindowTestKit(float frameTime = 0.05f)
    {
        Host = new HeadlessHost(frameTime);
        Log = new LogCapture(allThreads: true);
    }

    /// <summary>A UI root with the given views registered at creation, each then moved into the layer of its type.</summary>
    public WindowTestKit With(params UIViewData[] views)
    {
        var root = new SceneObject("UIRoot") { Layer = 5 };
        foreach (var d in views)
        {
            var o = new SceneObject(d.id.ToString()) { Layer = 5 };
            o.SetParent(root);
            o.AddComponent<UIRect>().StretchToParent();
            var v = o.AddComponent<RecordingView>();
            v.data = d;
            // Keyed by id: a second record with the same id replaces the first here, and the loop
            // below would then move just the later view.
            Views[d.id] = v;
        }
        // Added once the views are already children of the root, so they are there when the
        // manager is created. The move into layers has to wait for this line, since LayerOf reads
        // the layer roots from the manager.
        Manager = root.AddComponent<TestUIManager>();
        TestUIManager.sceneName = Scenes.ActiveName;
        Manager.ClearRestorableWindows();
        foreach (var v in Views.Values) v.SceneObject.SetParent(LayerOf(v.data.type).SceneObject);
        return this;
    }

    public UIRect LayerOf(UIViewType t) => t switch { UIViewType.PopUp => Manager.PopUpRoot, UIViewType.Cover => Manager.CoverRoot, _ => Manager.FixedRoot };

    public static UIViewData Data(UIViewID id, UIViewType type = UIViewType.Fixed, UIViewShowMode mode = UIViewShowMode.HideOtherWindow,
        float weight = 1, UIWindowColliderMode collider = UIWindowColliderMode.Normal, bool track = true) =>
        new() { id = id, type = type, showMode = mode, siblingNum = weight, colliderMode = collider, isTrack = track };

    /// <summary>Queues an open and runs frames until its callback ran (bounded).</summary>
    public void Open(UIViewID id, bool animate = false, params object[] data)
    {
        // The callback sets done during a frame, so the frames must run after the request. With no
        // extra arguments, data is an empty array, not null.
        bool done = false;
        Manager.OpenWindow(id, animate, () => done = true, data);
        Assert.True(Host.RunUntil(() => done, 10, 0), $"{id} did not finish opening");
    }

    public void Click(Vector2 screen)
    {
        // The pointer gets a frame at its new place before the press, and press and release fall
        // in separate frames, so each is seen as its own input change.
        Host.Input.MousePosition = screen;
        Host.Frames(1);
        Host.Input.MouseDown();
        Host.Frames(1);
        Host.Input.MouseUp();
        Host.Frames(2);
    }

    public IEnumerable<string> Lines => Log.Lines.Select(l => l.Text);

    public void Dispose()
    {
        // Done while the host still exists. The log capture goes next, so lines logged during the
        // host's own disposal are not collected.
        TestUIManager.Instance.ClearRestorableWindows();
        Log.Dispose();
        Host.Dispose();
    }
}
