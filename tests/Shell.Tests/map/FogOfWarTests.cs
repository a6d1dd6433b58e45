using System.Numerics;
using Engine;
using Engine.UI;
using vessa.ui;

namespace Shell.Tests.Map;

public class FogOfWarTests
{
    static UIFogOfWar Fog(HeadlessHost host, float alpha = 0.8f)
    {
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        var o = new SceneObject("Fog");
        o.SetParent(root);
        var rect = o.AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(1000, 600);
        var img = o.AddComponent<Image>();
        img.Color = new Color(0.1f, 0.2f, 0.3f, alpha);
        var fog = o.AddComponent<UIFogOfWar>();
        host.Frames(1);
        return fog;
    }

    static float A(UIFogOfWar f, int x, int y) => f.mBuffer![x + y * f.width].A;

    [Fact]
    public void A_revealer_clears_the_centre_fades_the_edge_and_leaves_the_outside()
    {
        using var host = new HeadlessHost();
        var fog = Fog(host);
        Assert.Equal((200, 120, 0.8f), (fog.width, fog.height, fog.alpha));
        fog.AddRevealer(new Revealer { Pos = new Vector2(500, 300), Radius = 50 }); // texel (100, 60), R 10, R2 100
        // (x, y, alpha left): d2 0 and 20 lose everything, 40 loses half, 80 and beyond nothing.
        (int X, int Y, float Left)[] cases =
        [
            (100, 60, 0f), (104, 62, 0f), (106, 62, 0.4f), (108, 64, 0.8f), (109, 60, 0.8f),
            (110, 60, 0.8f), (100, 71, 0.8f), (0, 0, 0.8f),
        ];
        foreach (var (x, y, left) in cases) Assert.True(MathF.Abs(A(fog, x, y) - left) < 1e-5f, $"texel ({x}, {y}) alpha {A(fog, x, y)}, expected {left}");
        var c = fog.mBuffer![100 + 60 * fog.width];
        Assert.Equal((0.1f, 0.2f, 0.3f), (c.R, c.G, c.B)); // only alpha changes
    }

    /// <summary>The hole cutting written the plain way, texel by texel, to check the fast one against.</summary>
    static void Reference(Color[] buf, int w, int h, float alpha, Vector2 pos, int radius, float k)
    {
        var p = pos * k;
        float r = radius * k;
        int x0 = (int)MathF.Round(p.X - r), y0 = (int)MathF.Round(p.Y - r), x1 = (int)MathF.Round(p.X + r), y1 = (int)MathF.Round(p.Y + r);
        int cx = Math.Clamp((int)MathF.Round(p.X), 0, w - 1), cy = Math.Clamp((int)MathF.Round(p.Y), 0, h - 1);
        int r2 = (int)MathF.Round(r * r);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                if (x < 0 || y < 0 || x >= w || y >= h) continue;
                int d2 = (y - cy) * (y - cy) + (x - cx) * (x - cx);
                if (d2 < r2) buf[x + y * w].A -= UIFogOfWar.Lerp(alpha, 0, d2 / (float)r2);
            }
    }

    [Fact]
    public void Holes_match_the_texel_by_texel_rule_at_edges_corners_overlaps_and_outside()
    {
        using var host = new HeadlessHost();
        var fog = Fog(host, alpha: 0.93f);
        var expected = (Color[])fog.mBuffer!.Clone();
        (float X, float Y, int R)[] cases =
        [
            (500, 300, 50), (520, 310, 50), (0, 0, 170), (999, 599, 33), (-200, 300, 80), (1100, -40, 120),
            (333.3f, 121.7f, 7), (12.5f, 587.5f, 170), (500, 300, 3), (640, 200, 400),
        ];
        foreach (var (x, y, r) in cases)
        {
            fog.AddRevealer(new Revealer { Pos = new Vector2(x, y), Radius = r });
            Reference(expected, fog.width, fog.height, fog.alpha, new Vector2(x, y), r, fog.worldToTex);
        }
        for (int i = 0; i < expected.Length; i++)
            Assert.True(expected[i].Equals(fog.mBuffer[i]), $"texel ({i % fog.width}, {i / fog.width}): {fog.mBuffer[i].A}, expected {expected[i].A}");
    }

    [Theory]
    [InlineData(0f, 0.8f)]
    [InlineData(0.2f, 0.8f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(0.8f, 0f)]
    [InlineData(1f, 0f)]
    public void The_soft_edge_curve(float ratio, float removed)
    {
        Assert.Equal(removed, UIFogOfWar.Lerp(0.8f, 0, ratio), 5);
        Assert.Equal(removed, UIFogOfWar.Calculation(0.8f, ratio), 5);
    }

    [Fact]
    public void Repeats_are_ignored_until_the_list_is_cleared_and_radius_zero_is_remembered()
    {
        using var host = new HeadlessHost();
        var fog = Fog(host);
        var before = (Color[])fog.mBuffer!.Clone();
        fog.AddRevealer(new Revealer { Pos = new Vector2(200, 200), Radius = 0 });
        fog.AddRevealer(new Revealer { Pos = new Vector2(200, 200), Radius = 0 });
        Assert.Single(fog.revealers);
        Assert.Equal(before, fog.mBuffer);

        var r = new Revealer { Pos = new Vector2(500, 300), Radius = 50 };
        fog.AddRevealer(r);
        fog.AddRevealer(new Revealer { Pos = new Vector2(500, 300), Radius = 50 });
        Assert.Equal(0.4f, A(fog, 106, 62), 5);
        fog.ClearRevealer();
        fog.AddRevealer(r);
        Assert.Equal(0f, A(fog, 106, 62), 5);   // cut again
        Assert.Equal(-0.8f, A(fog, 100, 60), 5); // not clamped in the buffer
    }

    [Fact]
    public void Only_rendering_uploads_and_negative_alpha_shows_as_transparent()
    {
        using var host = new HeadlessHost();
        var fog = Fog(host);
        var img = fog.img!;
        fog.AddRevealer(new Revealer { Pos = new Vector2(500, 300), Radius = 50 });
        fog.ClearRevealer();
        fog.AddRevealer(new Revealer { Pos = new Vector2(500, 300), Radius = 50 });
        host.Frames(1);
        Assert.Null(fog.mTexture);
        Assert.Null(img.Sprite);

        fog.Rendering();
        var tex = fog.mTexture!;
        var first = img.Sprite!;
        Assert.Equal((200, 120), (tex.Width, tex.Height));
        Assert.Equal(new Rect(0, 0, 200, 120), first.Rect);
        Assert.Equal(Vector2.Zero, first.Pivot);
        Assert.Equal(0, tex.GetPixel(100, 60).A, 3);
        Assert.Equal(0.8f, tex.GetPixel(0, 0).A, 2);

        fog.AddRevealer(new Revealer { Pos = new Vector2(20, 20), Radius = 50 });
        Assert.Equal(0.8f, tex.GetPixel(4, 4).A, 2); // nothing reaches the texture without rendering
        fog.Rendering();
        Assert.Same(tex, fog.mTexture);
        Assert.Equal(0, tex.GetPixel(4, 4).A, 3);
        Assert.NotSame(first, img.Sprite);
        host.Frames(1);
        Assert.False(EngineObject.Exists(first)); // the previous sprite is released

        // The texture and sprite it made go with the fog (a map left behind), not with the collector.
        int live = host.Renderer.TextureCount;
        var last = img.Sprite!;
        EngineObject.Destroy(fog.SceneObject);
        host.Frames(1);
        Assert.False(EngineObject.Exists(tex));
        Assert.False(EngineObject.Exists(last));
        Assert.Equal(live - 1, host.Renderer.TextureCount);
    }

    [Fact]
    public void Revealers_given_before_the_first_frame_still_cut()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        var o = new SceneObject("Fog");
        o.SetParent(root);
        o.AddComponent<UIRect>().SizeDelta = new Vector2(100, 100);
        o.AddComponent<Image>().Color = new Color(0, 0, 0, 1);
        var fog = o.AddComponent<UIFogOfWar>();
        fog.AddRevealer(new Revealer { Pos = new Vector2(50, 50), Radius = 20 });
        host.Frames(1); // the start does not make the buffer again
        Assert.Equal(0, A(fog, 10, 10), 5);
    }
}
