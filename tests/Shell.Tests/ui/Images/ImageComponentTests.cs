/*
 * Tests the small components that work on an Image or a UI rectangle: greying, sprite animations,
 * fading, parallax and a picture bent by control points. On builds an object with an Image and the
 * component under test, and the headless host then advances time in steps of a fixed length. The
 * expected values follow from that length, so changing a host's frame time means working out the
 * numbers again.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.Tests.Views;

public class ImageComponentTests
{
    static Sprite MakeSprite(string name, int w = 8, int h = 4) => new(new Texture2D(w, h, name), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100, name);

    /// <summary>
    /// The object stays inactive while it is put together, so the component first becomes active
    /// with the Image and its sprite in place. Added to an active object, it could start before the
    /// sprite is there.
    /// </summary>
    static T On<T>(string name, Sprite? sprite = null) where T : Component
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.AddComponent<UIRect>();
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        var c = o.AddComponent<T>();
        o.SetActive(true);
        return c;
    }

    [Fact]
    public void A_missing_sprite_hides_the_image_and_all_grey_images_share_one_material()
    {
        using var host = new HeadlessHost();
        var a = On<GrayImage>("A");
        var img = a.Img!;
        Assert.Equal(0f, img.Color.A);  // created without a sprite: hidden, not a white box
        var s1 = MakeSprite("one", 16, 8);
        // Set before the sprite, because the size is taken when a sprite is assigned: the 16 x 8
        // sprite below gives a SizeDelta of (16, 8).
        a.isSetNativeSize = true;
        a.Sprite = s1;
        Assert.Equal((s1, new Color(1, 1, 1, 1), true), (img.Sprite, img.Color, img.PreserveAspect));
        Assert.Equal(new Vector2(16, 8), img.UIRect.SizeDelta);
        a.Sprite = null;
        Assert.Equal((s1, 0f), (img.Sprite, img.Color.A));  // old sprite kept, invisible
        a.Sprite = MakeSprite("two");
        Assert.Equal(1f, img.Color.A);

        var b = On<GrayImage>("B", MakeSprite("three"));
        Assert.Equal(1f, b.Img!.Color.A);
        a.SetGray(true);
        b.SetGray(true);
        // Both images hold the very same material object, so a change to its properties would show
        // on every image using it.
        Assert.Same(a.Img!.Material, b.Img.Material);
        Assert.Equal("Custom/Gray", a.Img.Material.Shader.Name);
        Assert.Equal(1f, a.Img.Material.GetFloat("_Amount"));
        b.SetGray(false);
        Assert.Same(GrayImage.NormalMaterial, b.Img.Material);

        // The image goes with the component.
        a.Enabled = false;
        Assert.False(img.Enabled);
        a.Enabled = true;
        Assert.True(img.Enabled);
    }

    /// <summary>
    /// Each array lists the sprite expected after each engine frame. It begins with 1 because Play
    /// itself already shows sprite 0.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 1, 2, 3, -1 })]  // -1: stopped, image hidden
    [InlineData(true, new[] { 1, 2, 3, 0, 1, 2, 3, 0 })]
    public void A_sprite_animation_steps_through_its_frames_then_stops_or_wraps(bool loop, int[] frames)
    {
        using var host = new HeadlessHost(0.25f);  // one frame change per engine frame at 5 frames per second
        var sprites = Enumerable.Range(0, 4).Select(i => MakeSprite("f" + i)).ToList();
        var anim = On<UGUISpriteAnimation>("Anim");
        anim.SpriteFrames = sprites;
        anim.Loop = loop;
        Assert.False(anim.ImageSource!.Enabled);  // stopped when created, with EndDisable
        anim.Play();
        Assert.Same(sprites[0], anim.ImageSource.Sprite);
        Assert.True(anim.ImageSource.Enabled);
        foreach (var f in frames)
        {
            host.Frames(1);
            // Running past the last sprite without looping stops play, turns the image off and
            // sets the index back to 0 instead of leaving it at 3.
            if (f < 0) Assert.Equal((false, false, 0), (anim.IsPlaying, anim.ImageSource.Enabled, anim.mCurFrame));
            else Assert.Same(sprites[f], anim.ImageSource.Sprite);
        }
    }

    [Fact]
    public void Five_frames_per_second_change_on_the_first_frame_past_a_fifth_of_a_second_never_twice_at_once()
    {
        using var host = new HeadlessHost(0.05f);
        var sprites = Enumerable.Range(0, 4).Select(i => MakeSprite("f" + i)).ToList();
        var anim = On<UGUISpriteAnimation>("Anim");
        anim.SpriteFrames = sprites;
        anim.Play();
        host.Frames(4);  // exactly 0.2 s: not more than 1/FPS yet
        Assert.Equal(0, anim.mCurFrame);
        // The fifth step makes 0.25 s, the first total above 0.2 s. The test is "greater than",
        // not "at least", which is why four steps were not enough.
        host.Frames(1);
        Assert.Equal(1, anim.mCurFrame);
        host.FrameTime = 1.5f;  // a long stall still moves one frame only
        host.Frames(1);
        Assert.Equal(2, anim.mCurFrame);

        // ImageAnimation: one frame every SwitchTime seconds, at most one per engine frame, native size.
        host.FrameTime = 0.1f;
        var frames = On<ImageAnimation>("Frames");
        frames.Img = frames.GetComponent<Image>();
        frames.Frames = [MakeSprite("a", 10, 10), MakeSprite("b", 20, 10)];
        host.Frames(3);
        // Three steps of 0.1 s are not enough for a switch; the fourth brings the first one.
        Assert.Equal(0, frames.idx);
        host.Frames(1);
        // The index runs one ahead of the picture: sprite "a" has index 0, yet idx is already 1,
        // the frame to be shown next.
        Assert.Equal(("a", 1), (frames.Img!.Sprite!.Name, frames.idx));
        host.Frames(4);
        Assert.Equal(("b", new Vector2(20, 10)), (frames.Img.Sprite!.Name, frames.Img.UIRect.SizeDelta));
    }

    [Fact]
    public void Fade_in_starts_transparent_and_reaches_its_target_in_one_quarter_second_step()
    {
        using var host = new HeadlessHost(0.25f);
        var fade = On<FadeIn>("Fade");
        var g = fade.GetComponent<Image>()!;
        g.Color = new Color(0.2f, 0.3f, 0.4f, 1);
        fade.to = 0.8f;
        host.Frames(1);
        // Only alpha has moved to the target; red, green and blue keep the values set above.
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 0.8f), g.Color);

        host.FrameTime = 0.05f;
        fade.to = 0f;
        host.Frames(1);
        // A step of 0.05 s takes a quarter of the gap from 0.8 to 0, so 0.8 - 0.2 = 0.6. At that
        // rate 0.25 s would cover more than the whole gap, yet the first step ended exactly on its
        // target, so the share is capped.
        Assert.Equal(0.6f, g.Color.A, 4);  // a quarter of the way
    }

    [Fact]
    public void Parallax_follows_a_quarter_of_the_backgrounds_horizontal_movement()
    {
        using var host = new HeadlessHost();
        var bg = new SceneObject("Background").AddComponent<UIRect>();
        bg.AnchoredPosition = new Vector2(10, 10);
        var o = new SceneObject("Layer");
        var rt = o.AddComponent<UIRect>();
        rt.AnchoredPosition = new Vector2(5, 5);
        var p = o.AddComponent<UIParallax>();
        p.backGround = bg;
        // One frame with the background at x 10 comes first, so that the movement measured next is
        // 100.
        host.Frames(1);
        bg.AnchoredPosition = new Vector2(110, 50);
        host.Frames(1);
        // The background moved 100 to the right, and a quarter of that is 25: 5 + 25 = 30. Its 40
        // upwards is ignored, so y stays 5.
        Assert.Equal(new Vector2(30, 5), rt.AnchoredPosition);
    }

    [Fact]
    public void A_mesh_animation_carries_the_picture_under_each_control_point_and_bends_with_them()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        var o = new SceneObject("Picture");
        o.SetParent(root);
        o.AddComponent<UIRect>().SizeDelta = new Vector2(100, 50);
        var m = o.AddComponent<IllustratedMeshAnimation>();
        m.Sprite = MakeSprite("pic", 100, 50);
        // The order matters for a triangle strip: left bottom, left top, right bottom, right top.
        // Points 0, 1, 2 form one triangle and 1, 2, 3 the other; in order around the edge they
        // would not cover the rectangle.
        var points = new[] { new Vector2(-50, -25), new Vector2(-50, 25), new Vector2(50, -25), new Vector2(50, 25) };
        var rects = points.Select((pt, i) =>
        {
            var c = new SceneObject("P" + i);
            c.SetParent(o);
            var r = c.AddComponent<UIRect>();
            r.AnchoredPosition = pt;
            return r;
        }).ToArray();
        host.Frames(1);
        Assert.True(m.init);
        // Each texture coordinate is the point's place within the 100 x 50 picture: (-50, 25)
        // gives ((-50 + 50) / 100, (25 + 25) / 50) = (0, 1).
        Assert.Equal([new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0), new Vector2(1, 1)], m.uvs);
        Assert.Equal((2, 4), (DrawStatistics.Triangles, DrawStatistics.Vertices));  // a strip over four points

        // Move a corner: the vertex follows, its texture coordinate stays.
        rects[3].AnchoredPosition = new Vector2(70, 40);
        host.Frames(1);
        // Worked out again from the new position it would be (1.2, 1.3). It must stay as it was at
        // set-up, or the picture would slide under the points instead of bending with them.
        Assert.Equal(new Vector2(1, 1), m.uvs[3]);
        Assert.Equal(new Vector2(70, 40), m.pos[3].AnchoredPosition);
        int rebuilds = DrawStatistics.MeshRebuilds;
        Assert.True(rebuilds >= 1);  // rebuilt every frame, so animated points bend the picture at once
    }
}
