using System.Numerics;

namespace Engine.UI;

/// <summary>What a pointer hit: the graphic, its object, and where it sits in the hit order.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public Graphic? Graphic;
    public GraphicRaycaster? Module;
    public Vector2 ScreenPosition;
    public int SortingOrder;
    public int Depth;
    /// <summary>0 for the frontmost hit, counting up towards the back.</summary>
    public int Index;

    public readonly bool IsValid => SceneObject != null;
    public override readonly string ToString() => SceneObject == null ? "(none)" : $"{SceneObject.Name} (order {SortingOrder}, depth {Depth})";
}

/// <summary>
/// The UI's frame work. Layout (in the layout stage) places every rectangle under the root
/// canvases, works out alpha, hit flags and clipping down the tree, and rebuilds the batches of
/// each canvas section; it is skipped entirely on frames where nothing in the UI, no transform
/// and not the screen changed, so a still UI costs only the submission of its cached batches.
/// Drawing happens in the render stage through <see cref="RenderPipeline"/>.
/// </summary>
public static class UISystem
{
    static readonly List<Canvas> canvases = new();
    static readonly List<Canvas> sections = new();
    static readonly SectionOrder sectionOrder = new();
    static int epoch = 1, laidOutEpoch, laidOutTransformEpoch = -1;
    static int laidOutWidth, laidOutHeight, laidOutCameraChanges = -1;
    static float laidOutDpi;
    static int sectionCounter;

    static readonly RenderPipeline.Passes passes = new(ResetState, ProcessInput, Layout, DrawCanvases);

    /// <summary>Puts the UI's passes into the frames of the running host (canvases and event systems call it when enabled).</summary>
    internal static void Install() => RenderPipeline.UsePasses(passes);

    /// <summary>How many times the layout pass actually ran (tests and benchmarks read it).</summary>
    public static int LayoutPasses { get; private set; }

    internal static void ResetState()
    {
        canvases.Clear(); sections.Clear();
        epoch = 1; laidOutEpoch = 0; laidOutTransformEpoch = -1; laidOutCameraChanges = -1;
        LayoutPasses = 0;
        EventSystem.ResetCurrent();
    }

    internal static void AddCanvas(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); epoch++; }
    internal static void RemoveCanvas(Canvas c) { canvases.Remove(c); sections.Remove(c); epoch++; }

    internal static void MarkChanged(UIRect? _ = null) => epoch++;
    internal static void MarkChanged() => epoch++;
    internal static void MarkStructureChanged() => epoch++;
    internal static void MarkScreenChanged() => epoch++;

    /// <summary>True when something changed since the last layout pass.</summary>
    internal static bool NeedsLayout =>
        epoch != laidOutEpoch || SceneObject.TransformEpoch != laidOutTransformEpoch || Camera.Changes != laidOutCameraChanges
        || Graphics.Backend.Width != laidOutWidth || Graphics.Backend.Height != laidOutHeight || Screen.Dpi != laidOutDpi;

    internal static void ProcessInput()
    {
        if (NeedsLayout) Layout();
        EventSystem.Current?.Process();
    }

    /// <summary>Runs the layout pass now if anything changed (the frame does this by itself).</summary>
    public static void ForceLayout() { if (NeedsLayout) Layout(); }

    static bool inLayout;

    internal static void Layout()
    {
        if (inLayout || !NeedsLayout) return;
        inLayout = true;
        try { LayoutNow(); }
        finally { inLayout = false; }
    }

    /// <summary>
    /// Transforms changed somewhere (world sprites, cameras...): true only when one under a canvas
    /// did, so a moving world does not rebuild a still UI.
    /// </summary>
    static bool UiTransformsMoved()
    {
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || c.parentCanvas != null) continue;
            var cam = c.EventCamera;
            if (cam != null && cam.SceneObject.Position != c.lastCameraPosition) return true;
            if (Moved(c.SceneObject)) return true;
        }
        return false;

        static bool Moved(SceneObject o)
        {
            if (!o.activeInHierarchy) return false;
            var comps = o.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UIRect r) { if (r.seenVersion != o.transformVersion) return true; break; }
            var ch = o.children;
            for (int i = 0; i < ch.Count; i++) if (Moved(ch[i])) return true;
            return false;
        }
    }

    static void LayoutNow()
    {
        if (epoch == laidOutEpoch && Camera.Changes == laidOutCameraChanges && laidOutWidth == Graphics.Backend.Width && laidOutHeight == Graphics.Backend.Height
            && laidOutDpi == Screen.Dpi && !UiTransformsMoved())
        {
            laidOutTransformEpoch = SceneObject.TransformEpoch;
            return;
        }
        LayoutPasses++;
        var backend = Graphics.Backend;
        laidOutWidth = backend.Width; laidOutHeight = backend.Height; laidOutDpi = Screen.Dpi;
        sections.Clear();
        sectionCounter = 0;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || c.FindParentCanvas() != null) continue;
            DriveRoot(c, backend.Width, backend.Height);
            var o = c.SceneObject;
            var m = o.WorldMatrix;
            var toScreen = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42) * c.WorldToScreen;
            c.rootToScreen = toScreen;
            c.parentCanvas = null;
            c.lastCameraPosition = c.EventCamera?.SceneObject.Position ?? default;
            var top = new WalkState { ParentToScreen = toScreen, Alpha = 1f, Hits = true, Section = c, Root = c, IsRoot = true };
            Walk(o, in top);
        }
        sections.Sort(sectionOrder);
        // Building a text mesh can grow a font atlas, which moves the texture coordinates of
        // text built before it in this pass; build again until the atlases hold still.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int growth = Text.Font.AtlasGrowthCount;
            foreach (var s in sections) Batch(s);
            if (growth == Text.Font.AtlasGrowthCount) break;
            foreach (var s in sections) foreach (var g in s.drawList) if (g is TextLabel) g.verticesDirty = true;
        }
        laidOutEpoch = epoch;
        laidOutCameraChanges = Camera.Changes;
        laidOutTransformEpoch = SceneObject.TransformEpoch;
    }

    static void DriveRoot(Canvas c, int width, int height)
    {
        var rt = c.SceneObject.GetComponent<UIRect>() ?? c.SceneObject.AddComponent<UIRect>();
        var scaler = c.SceneObject.GetComponent<CanvasScaler>();
        float s = scaler is { IsActiveAndEnabled: true } ? scaler.ComputeScale(width, height) : c.ScaleFactor;
        if (s <= 0 || float.IsNaN(s)) s = 1f;
        c.SetScaleQuietly(s);
        var cam = c.EventCamera;
        var z = c.SceneObject.Position.Z;
        Vector3 pos, scale;
        if (cam == null)
        {
            pos = new Vector3(width / 2f, height / 2f, z);
            scale = new Vector3(s, s, 1);
        }
        else
        {
            var cp = cam.SceneObject.Position;
            float upp = 1f / cam.PixelsPerUnit;
            pos = new Vector3(cp.X, cp.Y, z);
            scale = new Vector3(s * upp, s * upp, 1);
        }
        rt.SetDriven(new Vector2(width / s, height / s), pos, scale);
    }

    /// <summary>What layout hands from a rectangle down to its children (a value: siblings never see each other's).</summary>
    struct WalkState
    {
        public Rect ParentRect;
        public Matrix3x2 ParentToScreen;
        public float Alpha;
        public bool Hits;
        public RectInt? Clip;
        /// <summary>The canvas section the graphics below join.</summary>
        public Canvas Section;
        public Canvas Root;
        public GraphicRaycaster? Raycaster;
        public bool IsRoot;
    }

    static void Walk(SceneObject o, in WalkState inherited)
    {
        if (!o.activeInHierarchy || o.destroyed) return;
        var comps = o.components;
        UIRect? rt = null;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is UIRect r && !r.destroyed) { rt = r; break; }
        // Saved trees may put a graphic or control on an object without a rectangle: give it one,
        // as adding such a component in code does.
        if (rt == null && NeedsRect(comps)) rt = o.AddComponent<UIRect>();
        var state = inherited;

        Rect rect;
        Matrix3x2 toScreen;
        if (state.IsRoot)
        {
            rect = rt!.laidOutRect;
            toScreen = state.ParentToScreen;
        }
        else
        {
            if (rt != null)
            {
                var before = rt.laidOutRect;
                rt.Apply(state.ParentRect);
                rect = rt.laidOutRect;
                if (rect != before)
                    for (int i = 0; i < comps.Count; i++) if (comps[i] is Graphic g) g.verticesDirty = true;
            }
            else rect = default;
            toScreen = LocalMatrix(o) * state.ParentToScreen;
        }

        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.live) continue;
            switch (c)
            {
                case CanvasGroup g:
                    if (g.IgnoreParentGroups) { state.Alpha = g.Alpha; state.Hits = g.BlocksRaycasts; }
                    else { state.Alpha *= g.Alpha; state.Hits &= g.BlocksRaycasts; }
                    break;
                case Canvas cv:
                    cv.rootCanvas = state.Root;
                    if (state.IsRoot || cv.OverrideSorting)
                    {
                        cv.parentCanvas = state.IsRoot ? null : state.Section;
                        cv.isSection = true;
                        cv.sectionSequence = sectionCounter++;
                        cv.drawList.Clear();
                        sections.Add(cv);
                        state.Section = cv;
                    }
                    else
                    {
                        cv.parentCanvas = state.Section;
                        cv.isSection = false;
                    }
                    break;
                case GraphicRaycaster gr:
                    state.Raycaster = gr;
                    break;
                case RectClip:
                    var box = ScreenBox(rect, toScreen);
                    state.Clip = state.Clip is { } outer ? Intersect(outer, box) : box;
                    break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.live) continue;
            g.toScreen = toScreen;
            g.inheritedAlpha = state.Alpha;
            g.receivesHits = state.Hits && state.Raycaster is { IsActiveAndEnabled: true };
            g.clip = state.Clip;
            g.section = state.Section;
            // Text follows the canvas scale at its raster size (a resized window re-rasterises it).
            if (g is TextLabel label && label.rasterScale != state.Root.ScaleFactor) g.verticesDirty = true;
            g.depth = state.Section.drawList.Count;
            state.Section.drawList.Add(g);
        }
        var children = o.children;
        if (rt != null) rt.seenVersion = o.transformVersion;
        state.ParentRect = rect;
        state.ParentToScreen = toScreen;
        state.IsRoot = false;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], in state);
    }

    static bool NeedsRect(List<Component> comps)
    {
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic or Canvas or Selectable or ScrollArea or RectClip && !comps[i].destroyed) return true;
        return false;
    }

    internal static Matrix3x2 LocalMatrix(SceneObject o)
    {
        var s = o.LocalScale;
        var q = o.LocalRotation;
        var p = o.LocalPosition;
        if (q == Quaternion.Identity) return new Matrix3x2(s.X, 0, 0, s.Y, p.X, p.Y);
        var ax = Vector3.Transform(Vector3.UnitX, q) * s.X;
        var ay = Vector3.Transform(Vector3.UnitY, q) * s.Y;
        return new Matrix3x2(ax.X, ax.Y, ay.X, ay.Y, p.X, p.Y);
    }

    internal static Matrix3x2 To2D(Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    internal static RectInt ScreenBox(Rect r, in Matrix3x2 m)
    {
        var a = Vector2.Transform(r.min, m);
        var b = Vector2.Transform(r.max, m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        int ix = (int)MathF.Round(x0), iy = (int)MathF.Round(y0);
        return new RectInt(ix, iy, Math.Max(0, (int)MathF.Round(x1) - ix), Math.Max(0, (int)MathF.Round(y1) - iy));
    }

    static RectInt Intersect(RectInt a, RectInt b)
    {
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        int x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    static bool Overlaps(RectInt a, RectInt b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    static bool Contains(RectInt r, Vector2 p) => p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;

    static void Batch(Canvas s)
    {
        var list = s.batches;
        list.Clear();
        foreach (var g in s.drawList)
        {
            if (g.verticesDirty) g.Rebuild();
            float a = g.inheritedAlpha;
            if (a <= 0f) continue;
            if (g.clip is { } clip)
            {
                if (clip.Width == 0 || clip.Height == 0) continue;
                var rt = g.UIRect;
                if (rt != null && !Overlaps(clip, ScreenBox(rt.laidOutRect, g.toScreen)) && g.UIRect.laidOutRect.width > 0) continue;
            }
            var tint = g.Tint;
            tint.A *= a;
            list.Add(g.MainTexture, g.MaterialForRendering, g.clip, g.MeshVertices, g.MeshIndices, g.toScreen, tint);
        }
    }

    internal static void DrawCanvases(Camera? camera, IRenderBackend backend)
    {
        for (int i = 0; i < sections.Count; i++)
        {
            var s = sections[i];
            if (!s.live) continue;
            if (s.rootCanvas.EventCamera != camera) continue;
            s.batches.Submit(backend);
        }
    }

    /// <summary>
    /// Every graphic under the screen point that takes hits, frontmost first: canvases by
    /// sorting order (overlays over camera canvases, higher camera depth over lower), then
    /// later siblings over earlier ones.
    /// </summary>
    public static void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        if (NeedsLayout) Layout();
        // Immediate-mode controls are drawn over everything and keep the pointer for themselves.
        if (Gui.Gui.Covers(screenPoint)) return;
        // Overlay sections are drawn last, so they are hit first.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int si = sections.Count - 1; si >= 0; si--)
            {
                var s = sections[si];
                if (!s.live) continue;
                var cam = s.rootCanvas.EventCamera;
                if ((pass == 0) != (cam == null)) continue;
                var list = s.drawList;
                for (int i = list.Count - 1; i >= 0; i--)
                {
                    var g = list[i];
                    if (!g.live || !g.RaycastTarget || !g.receivesHits) continue;
                    if (g.clip is { } clip && !Contains(clip, screenPoint)) continue;
                    if (!g.ScreenToLocal(screenPoint, out var local)) continue;
                    if (g.UIRect is not { } grt) continue;
                    var r = grt.laidOutRect;
                    if (local.X < r.xMin || local.X > r.xMax || local.Y < r.yMin || local.Y > r.yMax) continue;
                    bool valid;
                    try { valid = g.IsRaycastLocationValid(screenPoint, cam); }
                    catch (Exception e) { Log.CaughtException(e, $"{g.GetType().Name} click test"); valid = false; }
                    if (!valid) continue;
                    results.Add(new RaycastResult
                    {
                        SceneObject = g.SceneObject, Graphic = g, Module = FindRaycaster(g), ScreenPosition = screenPoint,
                        SortingOrder = s.SortingOrder, Depth = g.depth, Index = results.Count,
                    });
                }
            }
        }
    }

    static GraphicRaycaster? FindRaycaster(Graphic g)
    {
        for (var c = g.section; c != null; c = c.parentCanvas)
            if (c.GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true } r) return r;
        return null;
    }

    sealed class SectionOrder : IComparer<Canvas>
    {
        // The draw order: camera canvases by their camera's depth, then overlays; inside that, sorting order.
        public int Compare(Canvas? a, Canvas? b)
        {
            var ca = a!.rootCanvas.EventCamera;
            var cb = b!.rootCanvas.EventCamera;
            if ((ca == null) != (cb == null)) return ca == null ? 1 : -1;
            int c = ca != null && cb != null && ca != cb ? ca.Depth.CompareTo(cb.Depth) : 0;
            if (c != 0) return c;
            c = a.SortingOrder.CompareTo(b.SortingOrder);
            return c != 0 ? c : a.sectionSequence.CompareTo(b.sectionSequence);
        }
    }
}
