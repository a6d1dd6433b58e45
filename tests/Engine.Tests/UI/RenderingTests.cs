/*
 * Drives a headless host and checks what is drawn, through mesh build counts, draw statistics and
 * recorded texture handles. Triangle supplies its own mesh and counts its builds, so the first
 * test can tell a cached mesh from a rebuilt one. The other tests cover camera order and masks,
 * screen to world conversion, and image sizing and copying. The statistics are static and describe
 * drawn frames, so checks on them come after a Frames call.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A graphic with its own mesh (a triangle) that ignores being marked dirty after its first build.</summary>
class Triangle : Graphic
{
    public int Builds;
    public bool Frozen;
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Builds++;
        // Clearing first keeps vertices of an earlier build out of the mesh; the indices 0, 1, 2
        // below rely on an empty helper.
        vh.Clear();
        vh.AddVert(new Vector3(0, 0, 0), Color, Vector2.Zero);
        vh.AddVert(new Vector3(50, 0, 0), Color, Vector2.UnitX);
        vh.AddVert(new Vector3(0, 50, 0), Color, Vector2.UnitY);
        vh.AddTriangle(0, 1, 2);
    }

    public override void SetVerticesDirty()
    {
        // Returning before the base call keeps the dirty mark from being set, so the old mesh
        // stays in use even though Color has changed.
        if (Frozen) return;
        base.SetVerticesDirty();
    }
}

public class RenderingTests
{
    [Fact]
    public void Custom_meshes_are_cached_until_marked_dirty_and_may_ignore_it()
    {
        using var ui = new UiFixture();
        var t = ui.Add<Triangle>("Tri", Vector2.Zero, new Vector2(50, 50));
        ui.Host.Frames(3);
        Assert.Equal(1, t.Builds);
        Assert.Equal(1, DrawStatistics.Triangles);
        t.Color = Color.Red;
        ui.Host.Frames(1);
        Assert.Equal(2, t.Builds);
        t.Frozen = true;
        t.Color = Color.Blue;
        ui.Host.Frames(2);
        Assert.Equal(2, t.Builds);
    }

    [Fact]
    public void Cameras_draw_world_sprites_by_depth_and_layer_then_their_canvases_then_overlays()
    {
        using var host = new HeadlessHost();
        host.Renderer.RecordCalls = true;
        var tex = new Texture2D(4, 4, "world");
        var sprite = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4);

        var worldCam = new SceneObject("Main Camera").AddComponent<Camera>();
        worldCam.CullingMask = 1 << 0;
        var uiLayer = Layers.NameToLayer("UI");
        var uiCamObj = new SceneObject("UICamera");
        var uiCam = uiCamObj.AddComponent<Camera>();
        uiCam.Depth = 2;
        // Only depth is cleared, so this camera draws over the world picture and adds no clear
        // quad to the recorded calls.
        uiCam.ClearFlags = CameraClearFlags.DepthOnly;
        uiCam.CullingMask = 1 << uiLayer;

        var map = new SceneObject("Map").AddComponent<SpriteRenderer>();
        map.Sprite = sprite;
        var hidden = new SceneObject("OnUiLayerOnly") { Layer = uiLayer }.AddComponent<SpriteRenderer>();
        hidden.Sprite = sprite;

        var root = new SceneObject("UIRoot") { Layer = uiLayer };
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = uiCam;
        UiFixture.Add<Image>(root, "Panel", Vector2.Zero, new Vector2(10, 10));
        var overlay = new SceneObject("Overlay").AddComponent<Canvas>();
        var ovTex = new Texture2D(2, 2, "overlay");
        UiFixture.Add<Image>(overlay.SceneObject, "Top", Vector2.Zero, new Vector2(10, 10)).Sprite = Sprite.Create(ovTex, new Rect(0, 0, 2, 2), Vector2.Zero);
        host.Frames(1);

        // World camera: clear quad and the map sprite (batched, same white/texture? no: clear is untextured);
        // the UI camera: its sprite on the UI layer, its canvas; then the overlay.
        var calls = host.Renderer.Calls.Select(c => c.Texture).ToList();
        // The two equal handles come from different cameras and stay separate draws, so five calls
        // are five batches. The second 0 is the panel, an Image with no sprite.
        Assert.Equal([0, tex.Handle, tex.Handle, 0, ovTex.Handle], calls);
        Assert.Equal(5, DrawStatistics.Batches);
    }

    [Fact]
    public void Camera_converts_between_screen_and_world()
    {
        using var host = new HeadlessHost();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.OrthographicSize = 3.6f; // 100 pixels per unit on a 720-high screen
        cam.SceneObject.LocalPosition = new Vector3(10, 5, -10);
        // The view is 2 * 3.6 = 7.2 units high, and 720 / 7.2 = 100.
        Assert.Equal(100f, cam.PixelsPerUnit, 3);
        // The screen centre (640, 360) shows the camera's own x and y. This point lies 100 px
        // right and 100 px up, one unit each, giving 10 + 1 and 5 + 1; the depth of 10 is added to
        // the camera's z of -10.
        var w = cam.ScreenToWorldPoint(new Vector3(740, 460, 10));
        Assert.Equal(new Vector3(11, 6, 0), w);
        Assert.Equal(new Vector3(740, 460, 10), cam.WorldToScreenPoint(w));
        Assert.Equal(16f / 9f, cam.Aspect, 3);
        Assert.Same(cam, Camera.Main);
    }

    [Fact]
    public void Image_native_size_preserve_aspect_and_copies_keep_wiring()
    {
        using var ui = new UiFixture();
        var tex = new Texture2D(64, 32);
        var img = ui.Add<Image>("Img", Vector2.Zero, new Vector2(100, 100));
        img.Sprite = new Sprite(tex, new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f));
        img.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), img.UIRect.Rect.size);
        img.UIRect.SizeDelta = new Vector2(100, 100);
        img.PreserveAspect = true;
        img.Rebuild();
        var v = img.MeshVertices.ToArray();
        // 64 x 32 scaled by 100 / 64 becomes 100 x 50, so the quad spans -25 to 25 in height.
        Assert.Equal(-50, v[0].Position.X, 3);
        Assert.Equal(-25, v[0].Position.Y, 3);
        Assert.Equal(25, v[2].Position.Y, 3);

        var target = new SceneObject("Target").AddComponent<WiredTarget>();
        var button = img.AddComponent<Button>();
        button.OnClick.AddPersistentCall(target, nameof(WiredTarget.Hit));
        img.UIRect.AnchorMin = new Vector2(0.1f, 0.2f);
        // The target sits outside the copied tree, so the copied button must still call that same
        // instance; the sprite is shared, not cloned.
        var copy = EngineObject.Instantiate(img.SceneObject, ui.Canvas.SceneObject);
        Assert.Equal(new Vector2(0.1f, 0.2f), copy.GetComponent<UIRect>()!.AnchorMin);
        Assert.Same(img.Sprite, copy.GetComponent<Image>()!.Sprite);
        copy.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(1, target.Calls);
    }
}
