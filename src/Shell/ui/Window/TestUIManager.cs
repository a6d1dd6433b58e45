using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using static test.UISettings;

namespace test;

/// <summary>
/// The window manager. It builds the UI root (UI camera, screen-space canvas, the Fixed, PopUp
/// and Cover layers and the modal collider behind pop-ups), opens views one at a time through
/// a queue, closes them, closes competing views, keeps the track stack for back navigation and
/// for restoring the views after a scene change, and blocks input while views move.
/// Views it loads from content itself are released again when they close.
/// </summary>
public class TestUIManager : Component
{
    /// <summary>
    /// The scene name for which Instance last made a manager; a different active scene makes
    /// Instance build a new one even if the old one still exists.
    /// </summary>
    public static string sceneName = "";
    static TestUIManager? _instance;
    /// <summary>
    /// Newest entry on top and at most one per id, because Track is what pushes and it skips ids
    /// already there.
    /// </summary>
    static Stack<UIWindowState> trackStack = new();
    // What each view id was last registered with: entries of the track stack outlive their manager.
    static readonly Dictionary<UIViewID, UIViewData> knownViews = new();

    public UIRect FixedRoot = null!, PopUpRoot = null!, CoverRoot = null!;
    public Canvas canvas = null!;
    CanvasScaler canvasScaler = null!;
    CanvasGroup? canvasGroup;
    readonly List<CanvasGroup> canvasGroups = new();
    UIBaseViewCtr? curPopUpWindow;
    SceneObject popupCollider = null!;
    FadeIn colliderFade = null!;
    Image colliderImage = null!;
    Dictionary<UIViewID, UIBaseViewCtr> allWindows = new();
    Queue<UIWindowState> openQueue = new();
    UIWindowState? openingWindow;
    bool _isShowing;
    int disableNum;
    readonly HashSet<UIBaseViewCtr> loadedViews = new();
    readonly HashSet<UIBaseViewCtr> closing = new();
    // The data each view was last opened with, for opening it again when its saved tree changed.
    readonly Dictionary<UIViewID, object[]?> openedWith = new();

    /// <summary>The manager of the active scene, made when the scene changed since the last one.</summary>
    public static TestUIManager Instance
    {
        get
        {
            var active = Scenes.ActiveName;
            if (!EngineObject.Exists(_instance) || active != sceneName)
            {
                Log.Info($"curSceneName:{active} sceneName:{sceneName}");
                var go = new SceneObject("UIRoot") { Layer = UILayer };
                // OnCreate of the new component sets _instance, and the return below relies on
                // that having happened.
                go.AddComponent<TestUIManager>();
                sceneName = active;
            }
            return _instance!;
        }
    }

    /// <summary>
    /// The value is used as a shift count for the camera mask, so a negative lookup result is
    /// turned into layer 0.
    /// </summary>
    static int UILayer => Math.Max(0, Layers.NameToLayer("UI"));

    /// <summary>True while an open is in progress; each change takes or releases the operation lock once.</summary>
    public bool isShowing
    {
        get => _isShowing;
        private set
        {
            // Setting the same value twice must not touch the lock, or its count would drift: two
            // sets to true followed by one to false would leave input blocked.
            if (_isShowing == value) return;
            _isShowing = value;
            if (value) DisableOperation();
            else EnableOperation();
        }
    }

    public bool isWaiting { get => true; set { } }

    public UIRect root => GetComponent<UIRect>()!;

    /// <summary>Depth of the operation lock (0: input allowed).</summary>
    public int OperationLockDepth => disableNum;

    public CanvasGroup? RootCanvasGroup => canvasGroup;

    public SceneObject PopupCollider => popupCollider;

    /// <summary>The track stack, top first (a copy).</summary>
    public static UIWindowState[] TrackedWindows => trackStack.ToArray();

    /// <summary>
    /// An open pop-up wins over the track stack. Without one, the top tracked entry counts only if
    /// this manager has a live view for it, so the result can be null while the stack still holds
    /// entries from an earlier scene.
    /// </summary>
    public UIBaseViewCtr? curWindow
    {
        get
        {
            if (curPopUpWindow != null) return curPopUpWindow;
            if (trackStack.Count > 0 && allWindows.TryGetValue(trackStack.Peek().id, out var w) && EngineObject.Exists(w)) return w;
            return null;
        }
    }

    /// <summary>The registered view with that id, or null.</summary>
    public UIBaseViewCtr? GetWindow(UIViewID id) => allWindows.TryGetValue(id, out var w) && EngineObject.Exists(w) ? w : null;

    public bool WindowIsOpen(UIViewID id) => GetWindow(id)?.isOpen == true;

    public static string GetUIPath(string? name) => "Assets/Export/" + "Prefabs/UI/" + name + ".prefab";

    /// <summary>Makes a named object under <paramref name="parent"/>, with an identity local transform and the parent's layer.</summary>
    public static SceneObject CreateGameObject(SceneObject? parent, string name)
    {
        Log.Info($"创建对象 {name} parent:{parent?.Name}");
        var go = new SceneObject(name);
        if (parent != null)
        {
            go.SetParent(parent);
            go.ResetLocalTransform();
            go.Layer = parent.Layer;
        }
        return go;
    }

    // ---- creation -----------------------------------------------------------------------

    protected override void OnCreate()
    {
        _instance = this;
        var self = SceneObject;
        int uiLayer = UILayer;

        var cameraObject = new SceneObject("UICamera") { Layer = self.Layer };
        cameraObject.SetParent(self);
        cameraObject.ResetLocalTransform();
        cameraObject.LocalPosition = new Vector3(0, 0, -100);
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.DepthOnly;
        camera.Depth = 2;
        camera.Orthographic = true;
        camera.CullingMask = 1 << uiLayer;

        canvas = self.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.SortingOrder = 10;
        canvas.WorldCamera = camera;
        canvasScaler = self.AddComponent<CanvasScaler>();
        canvasScaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        canvasScaler.ReferenceResolution = new Vector2(1280, 720);
        canvasScaler.MatchWidthOrHeight = 1f;
        // Matching the height alone cuts the sides off windows narrower than 16:9; expanding keeps
        // the whole 1280 x 720 design on screen at every aspect, the longer side getting the room.
        canvasScaler.ScreenMatchMode = ScreenMatchMode.Expand;
        self.AddComponent<GraphicRaycaster>();
        canvasGroup = self.AddComponent<CanvasGroup>();

        if (EventSystem.Current == null)
        {
            var es = new SceneObject("EventSystem");
            es.AddComponent<EventSystem>();
            es.AddComponent<StandaloneInputModule>();
        }

        FixedRoot = MakeLayer(self, "FixedRoot", 10);
        PopUpRoot = MakeLayer(self, "PopUpRoot", 20);
        CoverRoot = MakeLayer(self, "CoverRoot", 30);

        popupCollider = CreateGameObject(PopUpRoot.SceneObject, "popupCollider");
        popupCollider.AddComponent<UIRect>().StretchToParent();
        colliderImage = popupCollider.AddComponent<Image>();
        colliderImage.Color = new Color(0, 0, 0, 0);
        colliderFade = popupCollider.AddComponent<FadeIn>();
        popupCollider.AddComponent<EventTrigger>().AddListener(EventTriggerType.PointerClick, _ => OnClickCollider());
        popupCollider.SetActive(false);

        allWindows = new Dictionary<UIViewID, UIBaseViewCtr>();
        openQueue = new Queue<UIWindowState>();
        foreach (var view in self.GetComponentsInChildren<UIBaseViewCtr>(true))
            Register(view);
    }

    UIRect MakeLayer(SceneObject parent, string name, int order)
    {
        var go = CreateGameObject(parent, name);
        var rect = go.AddComponent<UIRect>();
        rect.StretchToParent();
        // Views keep clear of a notch or system bars; on a plain window the layer covers the screen.
        go.AddComponent<SafeAreaFitter>();
        var c = go.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortingOrder = order;
        go.AddComponent<GraphicRaycaster>();
        canvasGroups.Add(go.AddComponent<CanvasGroup>());
        return rect;
    }

    bool Register(UIBaseViewCtr view)
    {
        var data = view.viewData;
        // A live view keeps its id against a newcomer, while an entry whose view was destroyed is
        // simply replaced.
        if (allWindows.TryGetValue(data.id, out var other) && EngineObject.Exists(other) && other != view)
        {
            Log.Error($"[ui] view id {data.id} is used by both '{other.SceneObject.Name}' and '{view.SceneObject.Name}'; the second is ignored.");
            return false;
        }
        allWindows[data.id] = view;
        knownViews[data.id] = data;
        // Puts the view in a known closed state, with isOpen false and alpha 0, so its first open
        // takes the full path in OpenRegistered and not the refresh branch.
        view.HideWindow(null, false);
        return true;
    }

    protected override void OnDestroy()
    {
        // A newer manager may already have replaced this one; clearing the field then would make
        // Instance build another for the same scene.
        if (_instance == this) _instance = null;
    }

    // ---- the operation lock ---------------------------------------------------------------

    public void DisableOperation()
    {
        // The lock is counted, so nested holders work: after two calls here, the first
        // EnableOperation leaves depth 1 and input blocked, and the second restores it.
        disableNum++;
        if (canvasGroup != null)
        {
            canvasGroup.BlocksRaycasts = false;
            foreach (var g in canvasGroups) g.BlocksRaycasts = false;
        }
        Log.Info("--++加锁");
    }

    public void EnableOperation()
    {
        // The floor at 0 keeps a surplus release from cancelling out a later DisableOperation.
        disableNum = Math.Max(0, disableNum - 1);
        if (canvasGroup != null && disableNum == 0)
        {
            canvasGroup.BlocksRaycasts = true;
            foreach (var g in canvasGroups) g.BlocksRaycasts = true;
        }
        Log.Info("----解锁");
    }

    // ---- opening ----------------------------------------------------------------------------

    public void OpenWindow(UIViewID id, params object[]? data) => OpenWindow(id, true, null, data);

    /// <summary>
    /// A bool given right after the id binds to this overload and sets needTransform; it does not
    /// become the first data item.
    /// </summary>
    public void OpenWindow(UIViewID id, bool needTransform, params object[]? data) => OpenWindow(id, needTransform, null, data);

    public void OpenWindow(UIViewID id, bool needTransform, Action? onComplate, params object[]? data)
    {
        Log.Info($"[ui]>>>> need open windo <color=green>{id}</color> into queue");
        // A request without a real id is dropped here, and its callback is not called.
        if (id == UIViewID.Nune) return;
        openQueue.Enqueue(new UIWindowState { id = id, data = data, needTransform = needTransform, onComplate = onComplate, active = true });
    }

    /// <summary>Requests still waiting in the queue (cancelled ones included until they reach its head).</summary>
    public int QueuedCount => openQueue.Count;

    protected override void OnUpdate()
    {
        // At most one request is taken per update. A cancelled one uses up its update without
        // setting isShowing, so the next request follows on the next update.
        if (openQueue.Count == 0 || isShowing) return;
        openingWindow = openQueue.Dequeue();
        if (openingWindow == null || !openingWindow.active) return;
        Log.Info($"[ui]>>>>> start open window <color=green>{openingWindow.id}</color> from queue");
        StartOpen(openingWindow.id, openingWindow.needTransform, openingWindow.onComplate, openingWindow.data);
    }

    void StartOpen(UIViewID id, bool needTransform, Action? onComplate, object[]? data)
    {
        var view = GetWindow(id);
        // A view still playing its close is closed for good first, so the close cannot land on the new open.
        if (view != null && closing.Contains(view))
        {
            Tweens.Kill(view, complete: true);
            // Completing the close may have released the view, if this manager had loaded it. The
            // second lookup then gives null and the view is loaded afresh.
            view = GetWindow(id);
        }
        // Set before the branch because loading takes several frames, during which OnUpdate must
        // not start another open.
        isShowing = true;
        if (view == null)
        {
            LoadWindow(id, needTransform, onComplate, data);
            return;
        }
        OpenRegistered(view, id, needTransform, onComplate, data);
    }

    void OpenRegistered(UIBaseViewCtr view, UIViewID id, bool needTransform, Action? onComplate, object[]? data)
    {
        if (!view.canOpen(data))
        {
            isShowing = false;
            return;
        }
        var vd = view.viewData;
        if (view.isOpen)
        {
            // Refresh an open view with new data, without animation.
            StartRoutine(view.ShowWindow(() => Finish(onComplate), false, data));
            return;
        }
        if (vd.isTrack) Track(new UIWindowState { id = id, data = data });
        openedWith[id] = data;
        view.SceneObject.SetActive(true);
        Log.Info($"[ui]>>>>>> opening window <color=green>{id}</color>");
        switch (vd.type)
        {
            case UIViewType.Cover:
                Place(view, CoverRoot);
                break;
            case UIViewType.PopUp:
                curPopUpWindow = view;
                popupCollider.SetActive(true);
                popupCollider.SetAsLastSibling();
                Place(view, PopUpRoot);
                if (vd.colliderType == UIWindowColliderType.SemiTransparent) colliderFade.to = 0.5f;
                else colliderImage.Color = new Color(0, 0, 0, 0);
                break;
            case UIViewType.Fixed:
                Place(view, FixedRoot);
                break;
        }
        if (vd.showMode == UIViewShowMode.HideOtherWindow) CloseOthers(view);
        StartRoutine(view.ShowWindow(() =>
        {
            Log.Info($"[ui]<<<<<<<<|||| open window <color=green>{id}</color> end");
            if (TestEvents.Enabled) TestEvents.ReportAfterFrame("view-open " + id);
            Finish(onComplate);
        }, needTransform, data));
    }

    // The caller's callback may fail; the queue must move on all the same.
    void Finish(Action? onComplate)
    {
        try { onComplate?.Invoke(); }
        catch (Exception e) { Log.CaughtException(e, "open window callback"); }
        // Released after the callback, so views that the callback asks for wait in the queue until
        // a later update.
        isShowing = false;
    }

    /// <summary>Last child of its parent, then below the first view in the layer whose weight is larger.</summary>
    static void Place(UIBaseViewCtr view, UIRect layerRoot)
    {
        var so = view.SceneObject;
        // Starting from the end means that a view stays above others of equal weight. With
        // siblings weighing 1, 1 and 3, a view of weight 2 moves to index 2 and pushes the 3 above
        // it.
        so.SetAsLastSibling();
        float weight = view.viewData.siblingNum;
        var children = layerRoot.SceneObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var other = children[i].GetComponent<UIBaseViewCtr>();
            if (other == null || other == view) continue;
            if (other.viewData.siblingNum > weight)
            {
                so.SiblingIndex = i;
                return;
            }
        }
    }

    void CloseOthers(UIBaseViewCtr opening)
    {
        var type = opening.viewData.type;
        // Iterates over a copy, because closing can finish within the call, as for covers, which
        // have no default exit animation, and Release then removes the entry from allWindows.
        foreach (var (id, w) in allWindows.ToArray())
        {
            if (w == opening || !EngineObject.Exists(w) || !w.isOpen) continue;
            var wd = w.viewData;
            if (wd.showMode != UIViewShowMode.HideOtherWindow) continue;
            // A fixed view closes competing views in every layer, while a pop-up or cover closes
            // only those of its own type. Views with another show mode were skipped above.
            if (wd.type == type || type == UIViewType.Fixed) CloseWindow(id, true, null);
        }
    }

    // ---- loading a view from content --------------------------------------------------------

    void LoadWindow(UIViewID id, bool needTransform, Action? onComplate, object[]? data)
    {
        var name = GetWindowName(id);
        var address = GetUIPath(name);
        if (name == null)
        {
            FailOpen(id, address, "the view has no name");
            return;
        }
        var op = Content.LoadAsync<SceneObject>(address);
        op.OnCompleted(o =>
        {
            try
            {
                // The scene may have gone while loading. There is then no queue to release, but
                // the finally block still gives the handle back.
                if (!EngineObject.Exists(this)) return;
                if (o.Result != null && EngineObject.Exists(o.Result))
                    StartRoutine(ConfigureWindow(o.Result, id, needTransform, onComplate, data));
                else FailOpen(id, address, o.Error ?? "nothing was loaded");
            }
            finally { o.Release(); }
        });
    }

    void FailOpen(UIViewID id, string address, string why)
    {
        Log.Error($"[ui] open window {id} failed: {address}: {why}");
        isShowing = false;
    }

    IEnumerator ConfigureWindow(SceneObject template, UIViewID id, bool needTransform, Action? onComplate, object[]? data)
    {
        // Copied asleep: nothing in the copy wakes up before it is in the UI root.
        bool wasActive = template.ActiveSelf;
        template.SetActive(false);
        var copy = Instantiate(template);
        // The template is loaded content and not this view's own object, so its active flag is put
        // back as found. It is not used after the yield below, as the handle is released by the
        // load callback.
        template.SetActive(wasActive);
        copy.Name = id.ToString();
        copy.SetActive(false);
        yield return null;

        copy.SetParent(FixedRoot.SceneObject);
        copy.SetActive(true);
        Log.Info($"[ui]>>>>>> opening window <color=green>{id}</color>");
        copy.SetAsLastSibling();

        var view = copy.GetComponentInChildren<UIBaseViewCtr>(true);
        // Register comes last because it changes state. The id must match the requested one, or
        // the view would be stored under a key that later calls for this id do not find.
        if (view == null || view.viewData.id != id || !Register(view))
        {
            Destroy(copy);
            FailOpen(id, GetUIPath(GetWindowName(id)), view == null ? "the template has no view controller" : $"its view controller is registered as {view.viewData.id}");
            yield break;
        }
        loadedViews.Add(view);
        // A copy always arrives under the Fixed layer; pop-ups and covers belong in their own.
        var layer = view.viewData.type switch { UIViewType.PopUp => PopUpRoot, UIViewType.Cover => CoverRoot, _ => FixedRoot };
        if (copy.Parent != layer.SceneObject) copy.SetParent(layer.SceneObject);
        // Switched off again, because OpenRegistered activates the view itself, and only once
        // canOpen has agreed.
        copy.SetActive(false);
        OpenRegistered(view, id, needTransform, onComplate, data);
    }

    // ---- reloading ----------------------------------------------------------------------------

    /// <summary>The view whose saved tree is named <paramref name="name"/>, when one is registered.</summary>
    public static UIViewID? ViewNamed(string name)
    {
        foreach (var id in Enum.GetValues<UIViewID>())
            if (id != UIViewID.Nune && GetWindowName(id) == name) return id;
        return null;
    }

    /// <summary>
    /// A view this manager loaded from content, open now, closes without animation and opens
    /// again from its (changed) saved tree with the data it was opened with; <paramref name="shown"/>
    /// runs once it shows. False when the view is not open or not loaded from content.
    /// </summary>
    public bool ReloadView(UIViewID id, Action? shown)
    {
        var view = GetWindow(id);
        if (view == null || !view.isOpen || !loadedViews.Contains(view)) return false;
        openedWith.TryGetValue(id, out var data);
        Log.Info($"[ui] reloading window {id}");
        CloseWindow(id, false, () => OpenWindow(id, false, shown, data ?? []));
        return true;
    }

    // ---- closing ------------------------------------------------------------------------------

    public void CloseWindow(UIViewID id) => CloseWindow(id, true, null);

    public void CloseWindow(UIViewID id, bool needTransform = true, Action? onComplate = null)
    {
        Log.Info($"[ui]<<<<<<<< start close window <color=green>{id}</color>");
        var view = GetWindow(id);
        if (view == null)
        {
            if (openingWindow != null && openingWindow.id == id) openingWindow.active = false;
            foreach (var r in openQueue)
                if (r.id == id) r.active = false;
            Log.Info($"[ui]<<<<<<<<<< tag close window <color=green>{id}</color> {false}");
            return;
        }
        Log.Info($"[ui]<<<<<<<<<< closing window <color=green>{id}</color>");
        bool popUp = view.viewData.type == UIViewType.PopUp;
        if (popUp) colliderFade.to = 0;
        closing.Add(view);
        view.HideWindow(() =>
        {
            closing.Remove(view);
            Log.Info($"[ui]<<<<<<<<|||| close window <color=green>{id}</color> end");
            if (TestEvents.Enabled) TestEvents.ReportAfterFrame("view-close " + id);
            bool reopened = view.isOpen;
            if (!reopened && EngineObject.Exists(view)) view.SceneObject.SetActive(false);
            if (popUp) HandOverCollider();
            try { onComplate?.Invoke(); }
            catch (Exception e) { Log.CaughtException(e, "close window callback"); }
            if (!reopened && loadedViews.Remove(view)) Release(id, view);
        }, needTransform);
    }

    void HandOverCollider()
    {
        curPopUpWindow = null;
        popupCollider.SetActive(false);
        var children = PopUpRoot.SceneObject.Children;
        // Searches from the top down. The collider was switched off just above, so it is skipped
        // like any closed pop-up; if no active view is found, it stays off.
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i];
            if (!c.ActiveSelf) continue;
            var ctr = c.GetComponent<UIBaseViewCtr>();
            if (ctr == null) continue;
            popupCollider.SetActive(true);
            colliderFade.to = 0.5f;
            curPopUpWindow = ctr;
            popupCollider.SiblingIndex = Math.Max(0, i - 1);
            return;
        }
    }

    // A view this manager loaded goes back when it closes; the next open loads it again.
    void Release(UIViewID id, UIBaseViewCtr view)
    {
        if (allWindows.TryGetValue(id, out var w) && w == view) allWindows.Remove(id);
        // The controller may sit deeper in the copy, so the whole object below the layer root is
        // destroyed and not just the controller's own.
        if (EngineObject.Exists(view)) Destroy(TopOf(view.SceneObject));
    }

    // The object directly below a layer root: the copy that was made for the view.
    SceneObject TopOf(SceneObject o)
    {
        while (o.Parent != null && o.Parent != FixedRoot.SceneObject && o.Parent != PopUpRoot.SceneObject && o.Parent != CoverRoot.SceneObject) o = o.Parent;
        return o;
    }

    void OnClickCollider()
    {
        var w = curPopUpWindow;
        if (w == null || !EngineObject.Exists(w)) return;
        // Clicks are ignored while the pop-up animates, so it cannot be asked to close halfway
        // through its enter or exit.
        if (!w.isOperation) return;
        // The manager only passes the click on; the base OnClickClose is empty, so the concrete
        // view decides what happens.
        if (w.viewData.colliderMode == UIWindowColliderMode.TouchClose) w.OnClickClose();
    }

    // ---- the track stack ----------------------------------------------------------------------

    static void Track(UIWindowState state)
    {
        // An id already on the stack keeps its place and its first data; ids stay unique, so going
        // back visits each view once.
        foreach (var e in trackStack)
            if (e.id == state.id) return;
        trackStack.Push(state);
    }

    /// <summary>
    /// Falls back on the settings last registered, so entries whose view was released or belonged
    /// to an earlier scene still have a type and show mode. The result is null for an id that was
    /// never registered.
    /// </summary>
    UIViewData? DataOf(UIViewID id) => GetWindow(id)?.viewData ?? (knownViews.TryGetValue(id, out var d) ? d : null);

    /// <summary>Back navigation: closes the top tracked view and re-opens what lay beneath it.</summary>
    public bool ReturnToLastWindow()
    {
        // Going back needs the current view and one beneath it; otherwise the stack is left
        // untouched.
        if (trackStack.Count < 2) return false;
        var top = trackStack.Pop();
        // A top view that did not hide others left the ones beneath it open, so it is only closed.
        if (DataOf(top.id)?.showMode == UIViewShowMode.HideOtherWindow)
        {
            var temp = new Stack<UIWindowState>();
            while (trackStack.Count > 0)
            {
                var e = trackStack.Pop();
                temp.Push(e);
                // Collects pop-ups down to and including the first entry that is not one. An entry
                // with unknown settings also ends the search.
                if (DataOf(e.id)?.type != UIViewType.PopUp) break;
            }
            while (temp.Count > 0)
            {
                var e = temp.Pop();
                Track(e);
                bool last = temp.Count == 0;
                // Entries return bottom first. With D over P2, P1 and F, where D and F are fixed
                // and the others pop-ups, F and P2 are queued to open, while P1 is only put back
                // on the stack.
                if (!WindowIsOpen(e.id) && (last || (DataOf(e.id)?.type ?? UIViewType.Fixed) == UIViewType.Fixed))
                    OpenWindow(e.id, true, null, e.data);
            }
        }
        // The opens above are only queued, so this close starts before them.
        CloseWindow(top.id, true, null);
        return true;
    }

    /// <summary>
    /// Open views stay open; only going back and restoring lose their entries.
    /// </summary>
    public void ClearRestorableWindows() => trackStack.Clear();

    /// <summary>Queues every tracked view again, bottom first, without animation; the stack starts empty.</summary>
    public void RestoreWindows()
    {
        Log.Info($"[UI] 开始恢复窗口 Allcount:{trackStack.Count}");
        var entries = trackStack.ToArray();
        // Each view tracks itself again when it opens, which rebuilds the order. A view that fails
        // to load or refuses to open therefore drops off the stack.
        trackStack = new Stack<UIWindowState>();
        for (int i = entries.Length - 1; i >= 0; i--)
        {
            var e = entries[i];
            OpenWindow(e.id, false, null, e.data);
            Log.Info($"[UI] 恢复窗口 id:{e.id} Data:{e.data}");
        }
    }
}
