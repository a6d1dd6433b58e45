using System.Numerics;
using Engine.Text;

namespace Engine.Tests.Hosting;

/// <summary>A backend written against the contract alone: what a new platform would be.</summary>
sealed class ContractHost(HostPlatform platform) : GameHost(platform)
{
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame(1f / 60f);
    }
}

/// <summary>Forwards to the headless renderer and writes down the frame's begin and present, and what the view reports.</summary>
sealed class RecordingRenderer : IRenderBackend
{
    readonly HeadlessRenderBackend inner = new();
    public readonly List<string> Calls = new();
    public int Width { get; set; } = 800;
    public int Height { get; set; } = 600;
    public float Dpi { get; set; } = 144;

    public int CreateTexture(int width, int height, ReadOnlySpan<Color32> pixels, TextureFilter filter) => inner.CreateTexture(width, height, pixels, filter);
    public void UpdateTexture(int texture, int x, int y, int width, int height, ReadOnlySpan<Color32> pixels) => inner.UpdateTexture(texture, x, y, width, height, pixels);
    public void DestroyTexture(int texture) => inner.DestroyTexture(texture);
    public int CreateShader(string fragmentSource) => inner.CreateShader(fragmentSource);
    public void SetShaderFloat(int shader, string uniform, float value) => inner.SetShaderFloat(shader, uniform, value);
    public void DestroyShader(int shader) => inner.DestroyShader(shader);
    public void BeginFrame(Color clear) { Calls.Add("begin"); inner.BeginFrame(clear); }
    public void SetScissor(RectInt? rect) => inner.SetScissor(rect);
    public void DrawTriangles(int texture, int shader, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) => inner.DrawTriangles(texture, shader, vertices, indices);
    public void EndFrame() { Calls.Add("end"); inner.EndFrame(); }
    public Color32[] ReadPixels(out int width, out int height) => inner.ReadPixels(out width, out height);
}

sealed class NamedRasterizer(string name) : IGlyphRasterizer
{
    readonly BoxGlyphRasterizer boxes = new();
    public string Name => name;
    public FontMetrics GetMetrics(int pixelSize) => boxes.GetMetrics(pixelSize);
    public void Rasterize(ReadOnlySpan<int> codepoints, int pixelSize, Span<GlyphBitmap?> output) => boxes.Rasterize(codepoints, pixelSize, output);
}

sealed class NullPlugin : IPlugin
{
    public bool Call(string method, object?[] args) => true;
}

public class HostPlatformTests
{
    static HostPlatform Platform(RecordingRenderer? renderer = null, ScriptedInput? input = null, Action? plugins = null,
        Func<IGlyphRasterizer?>? glyphs = null) => new()
        {
            Renderer = renderer ?? new RecordingRenderer(),
            Input = input ?? new ScriptedInput(),
            Audio = new HeadlessAudioBackend(),
            Video = new Engine.Video.HeadlessVideoDecoder(),
            RegisterPlugins = plugins,
            DefaultGlyphs = glyphs,
        };

    [Fact]
    public void The_host_begins_presents_reads_input_and_sizes_the_screen_from_the_contract_alone()
    {
        var renderer = new RecordingRenderer();
        var input = new ScriptedInput();
        var platform = Platform(renderer, input);
        using var host = new ContractHost(platform);
        Assert.Same(renderer, Graphics.Backend);
        Assert.Same(platform.Audio, Engine.Audio.Backend);
        Assert.Same(platform.Video, Engine.Video.VideoDecoding.Decoder);
        Assert.Equal((800, 600, 144f), (Screen.Width, Screen.Height, Screen.Dpi));

        // Systems added after the host draw between the frame's begin and its present.
        using var draw = EngineLoop.AddSystem(FrameStage.Render, () => renderer.Calls.Add("draw"));
        using var gui = EngineLoop.AddSystem(FrameStage.AfterGui, () => renderer.Calls.Add("gui"));
        input.MousePosition = new Vector2(12, 34);
        host.Frames(2);
        Assert.Equal(["begin", "draw", "gui", "end", "begin", "draw", "gui", "end"], renderer.Calls);
        Assert.Equal(new Vector2(12, 34), Input.MousePosition);

        // A resized view and a display moved to: the screen follows before the next frame; the setting wins over the display.
        renderer.Width = 1024; renderer.Height = 0; renderer.Dpi = 0;
        host.Frames(1);
        Assert.Equal((1024, 1, 144f), (Screen.Width, Screen.Height, Screen.Dpi));
        Settings.Set("Screen.Dpi", "200");
        try
        {
            using var overridden = new ContractHost(Platform(renderer));
            Assert.Equal(200f, Screen.Dpi);
            renderer.Dpi = 96;
            overridden.Frames(1);
            Assert.Equal(200f, Screen.Dpi);
        }
        finally { Settings.Set("Screen.Dpi", null); }
    }

    [Fact]
    public void Each_host_starts_from_its_own_plugins()
    {
        const string Left = "test.left.Plugin", Mine = "test.mine.Plugin";
        using (new ContractHost(Platform()))
            PluginBridge.Register(Left, () => new NullPlugin());
        int calls = 0;
        using var host = new ContractHost(Platform(plugins: () =>
        {
            calls++;
            PluginBridge.Register(Mine, () => new NullPlugin());
        }));
        Assert.Equal(1, calls);
        Assert.False(PluginBridge.IsRegistered(Left));
        Assert.True(PluginBridge.IsRegistered(Mine));
    }

    public static TheoryData<string, bool, bool> ToastPresenters => new()
    {
        // presenter, overlay made, custom presenter saw it
        { "default", true, false },
        { "custom", false, true },
        { "none", false, false },
    };

    [Theory]
    [MemberData(nameof(ToastPresenters))]
    public void Toasts_go_to_the_overlay_unless_the_platform_shows_them_itself(string presenter, bool overlay, bool custom)
    {
        var seen = new List<string>();
        var platform = Platform();
        platform = presenter switch
        {
            "custom" => new HostPlatform { Renderer = platform.Renderer, Input = platform.Input, Audio = platform.Audio, ShowToast = seen.Add },
            "none" => new HostPlatform { Renderer = platform.Renderer, Input = platform.Input, Audio = platform.Audio, ShowToast = null },
            _ => platform,
        };
        using var host = new ContractHost(platform);
        Toasts.Show("存档成功");
        host.Frames(1);
        Assert.Equal(overlay, SceneObject.Find("ToastOverlay") != null);
        Assert.Equal(custom, seen.SequenceEqual(["存档成功"]));
        Assert.Equal(["存档成功"], Toasts.Active);
    }

    [Fact]
    public void The_default_font_is_made_from_the_host_glyphs_when_text_first_needs_it()
    {
        int made = 0;
        using (new ContractHost(Platform(glyphs: () => { made++; return new NamedRasterizer("first"); })))
        {
            Assert.Equal(0, made);
            Assert.Equal("first", Font.Default.Rasterizer.Name);
            Assert.Equal("first", Font.Default.Rasterizer.Name);
            Assert.Equal(1, made);
        }
        // A host with other glyphs does not inherit the font made from the last one; one without any draws boxes.
        using (new ContractHost(Platform(glyphs: () => new NamedRasterizer("second"))))
            Assert.Equal("second", Font.Default.Rasterizer.Name);
        using (new ContractHost(Platform()))
            Assert.Equal("boxes", Font.Default.Rasterizer.Name);
    }
}
