using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Text;
using Engine.UI;

namespace Benchmarks;

/// <summary>
/// A frame of a UI of 500 images: idle (nothing changed, cached batches are resubmitted) next
/// to one where every image rebuilds its mesh. The idle frame should allocate nothing and cost
/// at most a tenth of the rebuilding one.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    const int N = 500;
    HeadlessHost host = null!;
    Image[] images = [];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        var tex = new Texture2D(64, 64, "atlas");
        var sprite = new Sprite(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        images = new Image[N];
        for (int i = 0; i < N; i++)
        {
            var o = new SceneObject("I" + i);
            o.SetParent(root);
            var rt = o.AddComponent<UIRect>();
            rt.AnchoredPosition = new Vector2(i % 25 * 40 - 500, i / 25 * 30 - 300);
            rt.SizeDelta = new Vector2(36, 26);
            images[i] = o.AddComponent<Image>();
            images[i].Sprite = sprite;
        }
        host.Frames(3);
    }

    [Benchmark(Baseline = true)]
    public void EveryGraphicRebuilds()
    {
        for (int i = 0; i < images.Length; i++) images[i].SetVerticesDirty();
        host.Frames(1);
    }

    [Benchmark]
    public void IdleFrame() => host.Frames(1);

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// 500 images: {DrawStatistics.Batches} batch(es), {DrawStatistics.Triangles} triangles in the last frame");
        host.Dispose();
    }
}

/// <summary>1,000 images with sprites from one atlas texture: drawn in one batch (the target is at most 2).</summary>
[MemoryDiagnoser]
public class UiAtlasBatchBenchmarks
{
    HeadlessHost host = null!;
    Image[] images = [];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        var tex = new Texture2D(256, 256, "atlas");
        var atlas = new SpriteAtlas("icons");
        for (int s = 0; s < 16; s++)
            atlas.Add(new Sprite(tex, new Rect(s % 4 * 64, s / 4 * 64, 64, 64), new Vector2(0.5f, 0.5f), name: "icon" + s));
        images = new Image[1000];
        for (int i = 0; i < images.Length; i++)
        {
            var o = new SceneObject("I" + i);
            o.SetParent(root);
            var rt = o.AddComponent<UIRect>();
            rt.AnchoredPosition = new Vector2(i % 40 * 30 - 600, i / 40 * 25 - 320);
            rt.SizeDelta = new Vector2(28, 22);
            images[i] = o.AddComponent<Image>();
            images[i].Sprite = atlas.GetSprite("icon" + i % 16);
        }
        host.Frames(2);
        if (DrawStatistics.Batches > 2) throw new InvalidOperationException($"1,000 atlas images took {DrawStatistics.Batches} batches");
        Console.WriteLine($"// 1,000 atlas images: {DrawStatistics.Batches} batch(es), {DrawStatistics.Triangles} triangles");
    }

    /// <summary>A frame after every image moved a little (layout, re-batching and drawing of all 1,000).</summary>
    [Benchmark]
    public int MovedFrame()
    {
        for (int i = 0; i < images.Length; i++)
        {
            var rt = images[i].UIRect;
            var p = rt.AnchoredPosition;
            rt.AnchoredPosition = new Vector2(p.X, p.Y + (Time.FrameCount % 2 == 0 ? 1 : -1));
        }
        host.Frames(1);
        return DrawStatistics.Batches;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}

/// <summary>Laying out a 200-character Chinese paragraph whose glyphs are already in the atlas.</summary>
[MemoryDiagnoser]
public class UiTextBenchmarks
{
    HeadlessHost host = null!;
    TextLabel label = null!;
    readonly TextLayout layout = new();
    TextSettings settings;
    string paragraph = "";

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        var o = new SceneObject("Text");
        o.SetParent(root);
        var rt = o.AddComponent<UIRect>();
        rt.SizeDelta = new Vector2(600, 400);
        label = o.AddComponent<TextLabel>();
        label.FontSize = 24;
        const string source = "江湖路远，侠客行于山水之间。少年持剑出师门，遍访名山大川，结识各路英雄豪杰。一日行至古镇，忽闻客栈传来打斗之声，";
        while (paragraph.Length < 200) paragraph += source;
        paragraph = paragraph[..200];
        label.Text = paragraph;
        host.Frames(2); // glyphs rasterised and cached, mesh buffers grown
        settings = new TextSettings { Font = label.Font, FontSize = 24, Color = Color.White, Wrap = true, LineSpacing = 1, RichText = true };
        layout.Layout(paragraph, settings, rt.Rect);
        Console.WriteLine($"// paragraph: {paragraph.Length} characters, {layout.Lines.Length} lines, {label.Font.GlyphCount} glyphs cached, rasteriser {label.Font.Rasterizer.Name}");
    }

    /// <summary>The layout alone: line breaking and glyph placement.</summary>
    [Benchmark]
    public int LayoutCachedParagraph()
    {
        layout.Layout(paragraph, settings, new Rect(-300, -200, 600, 400));
        return layout.Glyphs.Length;
    }

    /// <summary>Layout plus building the label's mesh into its kept buffers.</summary>
    [Benchmark]
    public void RebuildLabelMesh()
    {
        label.SetVerticesDirty();
        label.Rebuild();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
