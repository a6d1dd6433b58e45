/*
 * Checks the fog layer's hole cutting, its soft edge and what it sends to the renderer, on a
 * headless host. Fog builds a 1000 by 600 layer and runs one frame, which gives a fog of 200 by
 * 120 texels. Revealers then cut its mask at once, while the texture changes only when Rendering
 * is called, so tests that look at pixels call it first. The larger comparison replays the same
 * revealers through Reference, a plain float version of the rule, and compares bytes with
 * AssertLooksLike, after BottomUp has turned the renderer's copy over.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using vessa.ui;

namespace Shell.Tests.Map;

public class FogOfWarTests
{
    /// <summary>
    /// The image's colour becomes the fog's colour and starting alpha, so it is set before the
    /// frame that starts the component. After that frame the size and the mask exist, with five
    /// canvas units to a texel.
    /// </summary>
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

    /// <summary>
    /// Reads the fog's own state rather than the texture, so it gives a result before any
    /// Rendering.
    /// </summary>
    static float A(UIFogOfWar f, int x, int y) => f.AlphaAt(x, y);

    /// <summary>
    /// For the half cleared texel (106, 62) the offsets are 6 and 2, so d2 is 36 + 4 = 40 and its
    /// ratio to R2 is 0.4. Texel (110, 60) has d2 100, which is no longer below R2, so it lies
    /// outside the hole.
    /// </summary>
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
        foreach (var (x, y, left) in cases) Assert.True(Math.Abs(A(fog, x, y) - left) < 1e-4f, $"texel ({x}, {y}) alpha {A(fog, x, y)}, expected {left}");
        fog.Rendering();
        // In bytes 0.1 and 0.3 come to 25.5 and 76.5, which land on their even neighbours 26 and
        // 76.
        var c = fog.mTexture!.Pixels[100 + 60 * fog.width];
        Assert.Equal(new Color32(26, 51, 76, 0), c); // only alpha changes
    }

    /// <summary>The hole cutting written the plain way, texel by texel, to check the fast one against.</summary>
    static void Reference(Color[] buf, int w, int h, float alpha, Vector2 pos, int radius, float k)
    {
        // k is texels per canvas unit, 0.2 for the fog built here.
        var p = pos * k;
        float r = radius * k;
        // Math.Round takes halves to the even number, and the fog has to round alike or a hole
        // shifts by a texel. The rectangle is half open: centre 100 with r 10 covers 90 to 109.
        int x0 = (int)(float)Math.Round(p.X - r), y0 = (int)(float)Math.Round(p.Y - r), x1 = (int)(float)Math.Round(p.X + r), y1 = (int)(float)Math.Round(p.Y + r);
        // The centre is clamped but the rectangle is not, so a revealer off the map cuts around
        // the nearest border texel. (1100, -40) with radius 120 is texel (220, -8) with r 24: the
        // rectangle still reaches x 196 to 199 and y 0 to 15, and distances count from (199, 0).
        int cx = Math.Clamp((int)(float)Math.Round(p.X), 0, w - 1), cy = Math.Clamp((int)(float)Math.Round(p.Y), 0, h - 1);
        // A very small radius rounds to nothing: radius 3 gives r 0.6 and r2 0, so no texel passes
        // the test below and the division by r2 is never reached.
        int r2 = (int)(float)Math.Round(r * r);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                if (x < 0 || y < 0 || x >= w || y >= h) continue;
                int d2 = (y - cy) * (y - cy) + (x - cx) * (x - cx);
                // Alpha is not held at zero here, so overlapping holes drive it negative. The
                // conversion to Color32 has to bring that to 0 for a match with the fog, which
                // stops at none.
                if (d2 < r2) buf[x + y * w].A -= UIFogOfWar.Lerp(alpha, 0, d2 / (float)r2);
            }
    }

    /// <summary>The backend's copy (rows from the top) in the fog's row order.</summary>
    static Color32[] BottomUp(Color32[] topDown, int w)
    {
        var o = new Color32[topDown.Length];
        int h = topDown.Length / w;
        // Row y from the top goes to h - 1 - y, so with 120 rows the first one lands at 119.
        for (int y = 0; y < h; y++) Array.Copy(topDown, y * w, o, (h - 1 - y) * w, w);
        return o;
    }

    /// <summary>Texture bytes, the float rule's and the fog's, differ by at most one step.</summary>
    static void AssertLooksLike(Color[] expected, UIFogOfWar fog, ReadOnlySpan<Color32> texture)
    {
        // The fog keeps its mask in ushort steps while the rule works in floats, so alpha may
        // round to a neighbouring byte. The colour gets no such leeway.
        for (int i = 0; i < expected.Length; i++)
        {
            Color32 e = expected[i];
            var got = texture[i];
            Assert.True(Math.Abs(e.A - got.A) <= 1 && (e.R, e.G, e.B) == (got.R, got.G, got.B),
                $"texel ({i % fog.width}, {i / fog.width}): {got}, expected {e}");
        }
    }

    /// <summary>
    /// The last four cases lie at the borders: (962, 300) with radius 40 ends exactly at x 200, and
    /// (35, 450) starts one texel outside at x -1. (-200, 300) misses the texture altogether, and
    /// the near repeats of (500, 300) pile holes on one another.
    /// </summary>
    [Fact]
    public void Holes_match_the_texel_by_texel_rule_at_edges_corners_overlaps_and_outside_and_only_changes_are_sent()
    {
        using var host = new HeadlessHost();
        var fog = Fog(host, alpha: 0.93f);
        var expected = new Color[fog.width * fog.height];
        Array.Fill(expected, new Color(0.1f, 0.2f, 0.3f, 0.93f));
        (float X, float Y, int R)[] cases =
        [
            (500, 300, 50), (520, 310, 50), (0, 0, 170), (999, 599, 33), (-200, 300, 80), (1100, -40, 120),
            (333.3f, 121.7f, 7), (12.5f, 587.5f, 170), (500, 300, 3), (640, 200, 400), (505, 297, 50), (515, 305, 50),
            (962, 300, 40), (35, 450, 40), (500, 562, 40), (700, 38, 40),
        ];
        foreach (var (x, y, r) in cases)
        {
            fog.AddRevealer(new Revealer { Pos = new Vector2(x, y), Radius = r });
            Reference(expected, fog.width, fog.height, fog.alpha, new Vector2(x, y), r, fog.worldToTex);
        }
        fog.Rendering();
        AssertLooksLike(expected, fog, fog.mTexture!.Pixels);
        AssertLooksLike(expected, fog, BottomUp(host.Renderer.TexturePixels(fog.mTexture.Handle)!, fog.width));

        // One more hole sends only its own rectangle, and what is drawn still matches.
        var sent = host.Renderer.PixelsUploaded;
        fog.AddRevealer(new Revealer { Pos = new Vector2(800, 100), Radius = 40 });
        Reference(expected, fog.width, fog.height, fog.alpha, new Vector2(800, 100), 40, fog.worldToTex);
        fog.Rendering();
        // Radius 40 is 8 texels, a rectangle of 16 by 16 around (160, 20). The bound leaves room
        // for one more row and column, far below the 24,000 texels of the whole texture.
        Assert.InRange(host.Renderer.PixelsUploaded - sent, 1, 17 * 17);
        AssertLooksLike(expected, fog, BottomUp(host.Renderer.TexturePixels(fog.mTexture.Handle)!, fog.width));
        sent = host.Renderer.PixelsUploaded;
        fog.Rendering();
        Assert.Equal(sent, host.Renderer.PixelsUploaded); // nothing new, nothing sent
    }

    /// <summary>
    /// The ratio is d2 over R2, not distance over radius, so 0.4 lies about 63 percent of the way
    /// out.
    /// </summary>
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

    /// <summary>
    /// Repeats are judged by position and radius, since the second revealer is a new object with
    /// the same values.
    /// </summary>
    [Fact]
    public void Repeats_are_ignored_until_the_list_is_cleared_and_radius_zero_is_remembered()
    {
        using var host = new HeadlessHost();
        var fog = Fog(host);
        // Cloned, because comparing the live mask with itself would prove nothing.
        var before = (ushort[])fog.mMask!.Clone();
        fog.AddRevealer(new Revealer { Pos = new Vector2(200, 200), Radius = 0 });
        fog.AddRevealer(new Revealer { Pos = new Vector2(200, 200), Radius = 0 });
        Assert.Single(fog.revealers);
        Assert.Equal(before, fog.mMask);

        var r = new Revealer { Pos = new Vector2(500, 300), Radius = 50 };
        fog.AddRevealer(r);
        fog.AddRevealer(new Revealer { Pos = new Vector2(500, 300), Radius = 50 });
        Assert.Equal(0.4f, A(fog, 106, 62), 5);
        // Clearing forgets the revealers but does not fill their holes, so the same one takes
        // another 0.4 from what is left at (106, 62).
        fog.ClearRevealer();
        fog.AddRevealer(r);
        Assert.Equal(0f, A(fog, 106, 62), 5);   // cut again
        Assert.Equal(0f, A(fog, 100, 60), 5); // held at none, never below
    }

    [Fact]
    public void Only_rendering_uploads_and_negative_alpha_shows_as_transparent()
    {
        using var host = new HeadlessHost();
        var fog = Fog(host);
        var img = fog.img!;
        fog.AddRevealer(new Revealer { Pos = new Vector2(500, 300), Radius = 50 });
        // Clearing in between lets the same hole be cut twice, which asks for 1.6 from an alpha of
        // 0.8 at the centre.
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

    /// <summary>
    /// A 100 by 100 layer keeps the scale of five units to a texel, so (50, 50) is texel (10, 10).
    /// </summary>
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
