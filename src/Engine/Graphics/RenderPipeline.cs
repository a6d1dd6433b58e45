using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a frame: cameras by depth (clear, world sprites, the canvases they draw), then the
/// overlay canvases by sorting order. It plugs its drawing (and the layer drawn over the cameras)
/// into the frame loop of whichever host is running, the first time anything needs them. The UI
/// hands in its passes (<see cref="UsePasses"/>) when it is first used, so drawing code never
/// calls it; tweens are the frame loop's own step.
/// </summary>
public static class RenderPipeline
{
    static RenderPipeline() => EngineReset.Join("render pipeline", Reset, ResetPhase.FrameLoop);

    /// <summary>What a layer drawn over the cameras runs in the frame: reset on a new host, input, layout, and drawing after each camera (null: the overlay).</summary>
    internal sealed record Passes(Action Reset, Action Input, Action Layout, Action<Camera?, IRenderBackend> Draw);

    static Passes? overlay;
    static bool installed;
    static readonly List<SpriteRenderer> visible = new();
    static readonly DrawList spriteList = new();
    static readonly SpriteOrder spriteOrder = new();

    /// <summary>Makes sure the drawing steps (and the UI's, once it handed them in) run in the current host's frames.</summary>
    public static void EnsureInstalled()
    {
        if (installed) return;
        installed = true;
        overlay?.Reset();
        SpriteRenderer.all.Clear();
        Camera.ResetAll();
        DrawStatistics.Reset();
        EngineLoop.AddSystem(FrameStage.Input, OverlayInput);
        EngineLoop.AddSystem(FrameStage.Layout, OverlayLayout);
        EngineLoop.AddSystem(FrameStage.Render, Render);
    }

    /// <summary>Called when the frame loop's systems are dropped (a host starts or ends): the next use hooks up again.</summary>
    internal static void Reset() => installed = false;

    /// <summary>
    /// Takes the passes of the layer drawn over the cameras (the UI), then installs as
    /// <see cref="EnsureInstalled"/> does. A layer's state starts fresh, so the first hand-over
    /// needs no reset.
    /// </summary>
    internal static void UsePasses(Passes passes)
    {
        overlay = passes;
        EnsureInstalled();
    }

    static void OverlayInput() => overlay?.Input();

    static void OverlayLayout() => overlay?.Layout();

    static void Render()
    {
        DrawStatistics.BeginFrame();
        var backend = Graphics.Backend;
        Camera.SortCameras();
        var cams = Camera.AllCameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!cam.IsActiveAndEnabled) continue;
            DrawCamera(cam, backend);
            overlay?.Draw(cam, backend);
        }
        overlay?.Draw(null, backend);
        DrawStatistics.EndFrame();
    }

    static void DrawCamera(Camera cam, IRenderBackend backend)
    {
        spriteList.Clear();
        if (cam.ClearFlags == CameraClearFlags.SolidColor)
        {
            float w = backend.Width, h = backend.Height;
            Color32 c = cam.BackgroundColor;
            Span<Vertex> q = [new(new(0, 0), c, default), new(new(0, h), c, default), new(new(w, h), c, default), new(new(w, 0), c, default)];
            spriteList.Add(null, Material.DefaultUI, null, q, QuadIndices, Matrix3x2.Identity, Color.White);
        }
        visible.Clear();
        foreach (var r in SpriteRenderer.all)
            if (r.Sprite != null && EngineObject.Exists(r.Sprite.Texture) && cam.Draws(r.SceneObject.Layer)) visible.Add(r);
        visible.Sort(spriteOrder);
        var toScreen = cam.WorldToScreenMatrix;
        Span<Vertex> v = stackalloc Vertex[4];
        foreach (var r in visible)
        {
            r.Quad(v);
            var m = r.SceneObject.WorldMatrix;
            var world = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
            spriteList.Add(r.Sprite!.Texture, r.Material, null, v, QuadIndices, world * toScreen, Color.White);
        }
        spriteList.Submit(backend);
    }

    internal static ReadOnlySpan<int> QuadIndices => [0, 1, 2, 2, 3, 0];

    sealed class SpriteOrder : IComparer<SpriteRenderer>
    {
        public int Compare(SpriteRenderer? a, SpriteRenderer? b)
        {
            int c = a!.SortingLayer.CompareTo(b!.SortingLayer);
            if (c != 0) return c;
            c = a.SortingOrder.CompareTo(b.SortingOrder);
            return c != 0 ? c : a.sequence.CompareTo(b.sequence);
        }
    }
}
