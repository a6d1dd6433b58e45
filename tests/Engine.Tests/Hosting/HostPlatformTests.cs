/*
 * Checks that a game host works from a HostPlatform alone, using small backends written here
 * instead of a real platform. The Platform helper fills in the required backends and leaves the
 * others null unless a test passes one, so each test states only the part it is about. Building a
 * ContractHost installs the platform's backends into static engine classes such as Graphics,
 * Screen, App and Clipboard, and the tests read the results there. Because that state is static,
 * hosts are disposed in order and settings are put back in a finally.
 */
using System.Numerics;
using Engine.Text;

namespace Engine.Tests.Hosting;

/// <summary>A backend written against the contract alone: what a new platform would be.</summary>
sealed class ContractHost(HostPlatform platform) : GameHost(platform)
{
    /// <summary>
    /// Steps are a fixed sixtieth of a second, so results do not depend on real time.
    /// </summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame(1f / 60f);
    }
}

/// <summary>Forwards to the headless renderer and writes down the frame's begin and present, and what the view reports.</summary>
sealed class RecordingRenderer : IRenderBackend
{
    /// <summary>
    /// The real work goes to the headless renderer; only BeginFrame and EndFrame are also written
    /// to Calls, so a test can compare the whole list exactly.
    /// </summary>
    readonly HeadlessRenderBackend inner = new();
    public readonly List<string> Calls = new();
    /// <summary>
    /// Size and density can be set from a test, which stands for a window being resized or moved to
    /// another display.
    /// </summary>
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
    /// <summary>
    /// Glyphs and metrics come from the box rasterizer; only the name differs, and the font tests
    /// use it to tell which host's factory was used.
    /// </summary>
    readonly BoxGlyphRasterizer boxes = new();
    public string Name => name;
    public FontMetrics GetMetrics(int pixelSize) => boxes.GetMetrics(pixelSize);
    public void Rasterize(ReadOnlySpan<int> codepoints, int pixelSize, Span<GlyphBitmap?> output) => boxes.Rasterize(codepoints, pixelSize, output);
}

sealed class MemoClipboard : IClipboardBackend
{
    /// <summary>
    /// The starting text is one no test writes, so reading it back proves that the engine asked
    /// this backend.
    /// </summary>
    public string Text = "from the system";
    public string? GetText() => Text;
    public void SetText(string text) => Text = text;
}

sealed class FailingDevice : IDeviceBackend
{
    /// <summary>
    /// The process id keeps two test runs on one machine from sharing the folder.
    /// </summary>
    public string DataRoot { get; } = Path.Combine(Path.GetTempPath(), "failing-device-" + Environment.ProcessId);
    public string CacheRoot => DataRoot;
    public RuntimePlatform Platform => RuntimePlatform.Android;
    public DeviceInfo Info => new("phone", "p", "os", 8, 1);
    /// <summary>
    /// The property throws when read, not when the device is made, so the host can be built and the
    /// failure appears only when reachability is asked for.
    /// </summary>
    public NetworkReachability Reachability => throw new InvalidOperationException("radio off");
}

sealed class NullPlugin : IPlugin
{
    public bool Call(string method, object?[] args) => true;
}

public class HostPlatformTests
{
    /// <summary>
    /// Renderer, input, audio and video are created when not passed. The rest are handed on as
    /// null, which is how a test gets a host without a clipboard, device, font or lifecycle source.
    /// ShowToast is not set here at all, so it keeps its default.
    /// </summary>
    static HostPlatform Platform(RecordingRenderer? renderer = null, ScriptedInput? input = null, Action? plugins = null,
        Func<IGlyphRasterizer?>? glyphs = null, IClipboardBackend? clipboard = null, IDeviceBackend? device = null,
        IPlatformLifecycle? lifecycle = null) => new()
        {
            Renderer = renderer ?? new RecordingRenderer(),
            Input = input ?? new ScriptedInput(),
            Audio = new HeadlessAudioBackend(),
            Video = new Engine.Video.HeadlessVideoDecoder(),
            RegisterPlugins = plugins,
            DefaultGlyphs = glyphs,
            Clipboard = clipboard,
            Device = device,
            Lifecycle = lifecycle,
        };

    [Fact]
    public void The_host_begins_presents_reads_input_and_sizes_the_screen_from_the_contract_alone()
    {
        var renderer = new RecordingRenderer();
        var input = new ScriptedInput();
        var platform = Platform(renderer, input);
        using var host = new ContractHost(platform);
        // Same instances, not equal ones: the host must install the very objects it was given.
        Assert.Same(renderer, Graphics.Backend);
        Assert.Same(platform.Audio, Engine.Audio.Backend);
        Assert.Same(platform.Video, Engine.Video.VideoDecoding.Decoder);
        Assert.Equal((800, 600, 144f), (Screen.Width, Screen.Height, Screen.Dpi));

        // Systems added after the host draw between the frame's begin and its present.
        using var draw = EngineLoop.AddSystem(FrameStage.Render, () => renderer.Calls.Add("draw"));
        using var gui = EngineLoop.AddSystem(FrameStage.AfterGui, () => renderer.Calls.Add("gui"));
        input.MousePosition = new Vector2(12, 34);
        host.Frames(2);
        // An exact list over two frames: each frame has one begin and one end, and both systems
        // run between them in stage order.
        Assert.Equal(["begin", "draw", "gui", "end", "begin", "draw", "gui", "end"], renderer.Calls);
        Assert.Equal(new Vector2(12, 34), Input.MousePosition);

        // A resized view and a display moved to: the screen follows before the next frame; the setting wins over the display.
        renderer.Width = 1024; renderer.Height = 0; renderer.Dpi = 0;
        host.Frames(1);
        // The height of 0 is raised to 1, and a density of 0 counts as unknown, so the earlier 144
        // stays.
        Assert.Equal((1024, 1, 144f), (Screen.Width, Screen.Height, Screen.Dpi));
        Settings.Set("Screen.Dpi", "200");
        try
        {
            using var overridden = new ContractHost(Platform(renderer));
            Assert.Equal(200f, Screen.Dpi);
            renderer.Dpi = 96;
            overridden.Frames(1);
            // The display now says 96 and a frame has run, yet the setting still decides.
            Assert.Equal(200f, Screen.Dpi);
        }
        finally { Settings.Set("Screen.Dpi", null); }
    }

    [Fact]
    public void Each_host_starts_from_its_own_plugins()
    {
        const string Left = "test.left.Plugin", Mine = "test.mine.Plugin";
        // The first host is disposed right after the registration, so Left could only survive in
        // the static registry.
        using (new ContractHost(Platform()))
            PluginBridge.Register(Left, () => new NullPlugin());
        int calls = 0;
        using var host = new ContractHost(Platform(plugins: () =>
        {
            calls++;
            PluginBridge.Register(Mine, () => new NullPlugin());
        }));
        // The callback ran once, while the host was being built; no frame has run yet.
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
        // The platform is rebuilt because ShowToast is given in the initializer. Setting it to
        // null on purpose differs from leaving it out: null shows nothing, while the default draws
        // the overlay.
        platform = presenter switch
        {
            "custom" => new HostPlatform { Renderer = platform.Renderer, Input = platform.Input, Audio = platform.Audio, ShowToast = seen.Add },
            "none" => new HostPlatform { Renderer = platform.Renderer, Input = platform.Input, Audio = platform.Audio, ShowToast = null },
            _ => platform,
        };
        using var host = new ContractHost(platform);
        Toasts.Show("存档成功");
        host.Frames(1);
        // The overlay object is looked up after one frame and must exist only in the default case.
        Assert.Equal(overlay, SceneObject.Find("ToastOverlay") != null);
        Assert.Equal(custom, seen.SequenceEqual(["存档成功"]));
        // The toast counts as active in all three cases, whoever shows it.
        Assert.Equal(["存档成功"], Toasts.Active);
    }

    [Fact]
    public void The_default_font_is_made_from_the_host_glyphs_when_text_first_needs_it()
    {
        int made = 0;
        using (new ContractHost(Platform(glyphs: () => { made++; return new NamedRasterizer("first"); })))
        {
            // Building the host must not call the factory; the first read of Font.Default does.
            Assert.Equal(0, made);
            Assert.Equal("first", Font.Default.Rasterizer.Name);
            Assert.Equal("first", Font.Default.Rasterizer.Name);
            // Two reads, one call: the font is kept after it is made.
            Assert.Equal(1, made);
        }
        // A host with other glyphs does not inherit the font made from the last one; one without any draws boxes.
        using (new ContractHost(Platform(glyphs: () => new NamedRasterizer("second"))))
            Assert.Equal("second", Font.Default.Rasterizer.Name);
        // With no factory the font falls back to the box rasterizer, not to "second" from the host
        // before.
        using (new ContractHost(Platform()))
            Assert.Equal("boxes", Font.Default.Rasterizer.Name);
    }

    /// <summary>
    /// A host starts focused and not suspended, and a report is delivered only if it changes that
    /// state. So a second FocusLost is dropped, and Resume with FocusRegained on a running, focused
    /// game yields nothing. LowMemory has no state to compare with, so both reports arrive.
    /// </summary>
    public static TheoryData<LifecycleEvent[], string, bool, bool> LifecycleReports => new()
    {
        // reported in one frame, what listeners saw, focus after, suspended after
        { [LifecycleEvent.FocusLost, LifecycleEvent.FocusRegained], "FocusLost FocusRegained", true, false },
        { [LifecycleEvent.FocusLost, LifecycleEvent.FocusLost], "FocusLost", false, false },
        { [LifecycleEvent.Suspend, LifecycleEvent.FocusLost], "Suspend FocusLost", false, true },
        { [LifecycleEvent.Resume, LifecycleEvent.FocusRegained], "", true, false },
        { [LifecycleEvent.Suspend, LifecycleEvent.Resume, LifecycleEvent.LowMemory, LifecycleEvent.LowMemory], "Suspend Resume LowMemory LowMemory", true, false },
    };

    [Theory]
    [MemberData(nameof(LifecycleReports))]
    public void Lifecycle_reports_reach_the_game_at_the_next_frame_once_per_change(LifecycleEvent[] reports, string seen, bool focus, bool suspended)
    {
        var lifecycle = new ScriptedLifecycle();
        using var host = new ContractHost(Platform(lifecycle: lifecycle));
        var got = new List<LifecycleEvent>();
        var lines = new List<string>();
        // The throwing listener is added before the recording one, so the recorder hears events
        // only if the exception is contained.
        App.LifecycleChanged += _ => throw new InvalidOperationException("a broken listener");
        App.LifecycleChanged += got.Add;
        // Only lines starting with "[app]" are kept, which leaves out the error logged for the
        // broken listener.
        Log.MessageReceived += (m, _, _) => { if (m.StartsWith("[app]", StringComparison.Ordinal)) lines.Add(m); };
        foreach (var e in reports) lifecycle.Raise(e);
        // Raising only queues the report; nothing is delivered until a frame runs.
        Assert.Empty(got);
        host.Frames(1);
        Assert.Equal(seen, string.Join(" ", got));
        Assert.Equal((focus, suspended), (App.HasFocus, App.IsSuspended));
        // One line per delivered change; the broken listener cost only itself.
        Assert.Equal(got.Count, lines.Count);
        // Another frame delivers nothing more, so the queue was emptied the first time.
        host.Frames(1);
        Assert.Equal(seen, string.Join(" ", got));
    }

    [Fact]
    public void A_new_view_size_is_reported_once_with_the_screen_already_changed()
    {
        var renderer = new RecordingRenderer();
        using var host = new ContractHost(Platform(renderer));
        var sizes = new List<string>();
        // The screen size is read inside the listener, so the text shows what a game would see at
        // the moment of the event.
        App.LifecycleChanged += e => sizes.Add($"{e} {Screen.Width}x{Screen.Height}");
        host.Frames(2);
        // The size the host started with is not reported as a change.
        Assert.Empty(sizes);
        renderer.Width = 1000;
        host.Frames(3);
        // One entry after three frames: the size is compared with the last known one, not
        // announced each frame.
        Assert.Equal(["Resize 1000x600"], sizes);
    }

    [Fact]
    public void Folders_device_reachability_and_clipboard_come_from_the_platform_and_settings_override_them()
    {
        // A fresh name for each run keeps the paths apart from those of other runs, and the outer
        // finally deletes the folder if it was created.
        var root = Path.Combine(Path.GetTempPath(), "platform-" + Guid.NewGuid().ToString("N"));
        var device = new HeadlessDevice
        {
            DataRoot = Path.Combine(root, "data"), CacheRoot = Path.Combine(root, "cache"), Platform = RuntimePlatform.Android,
            Info = new DeviceInfo("tablet", "t1", "test os", 4, 2L << 30), Reachability = NetworkReachability.ReachableViaCarrierDataNetwork,
        };
        var clipboard = new MemoClipboard();
        try
        {
            using (new ContractHost(Platform(device: device, clipboard: clipboard)))
            {
                // Company and product name are appended to the platform's root, so games sharing a
                // root get separate folders.
                Assert.Equal(Path.Combine(root, "data", App.CompanyName, App.ProductName), App.PersistentDataPath);
                Assert.Equal(Path.Combine(root, "cache", App.CompanyName, App.ProductName), App.TemporaryCachePath);
                Assert.Equal((RuntimePlatform.Android, "tablet", 4), (App.Platform, App.Device.Model, App.Device.ProcessorCount));
                Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, App.InternetReachability);
                // Both overrides are set while the host runs and must take effect at the next
                // read, without a new host.
                Settings.Set("Network.Reachability", "NotReachable");
                Settings.Set("App.PersistentDataPath", Path.Combine(root, "mine"));
                try
                {
                    Assert.Equal(NetworkReachability.NotReachable, App.InternetReachability);
                    // The override is used as the whole path; no company or product name is added
                    // to it.
                    Assert.Equal(Path.Combine(root, "mine"), App.PersistentDataPath);
                }
                finally
                {
                    Settings.Set("Network.Reachability", null);
                    Settings.Set("App.PersistentDataPath", null);
                }
                // Reading and writing both go through to the platform's clipboard: the first text
                // comes from it, the second lands in it.
                Assert.Equal("from the system", Clipboard.GetText());
                Clipboard.SetText("复制");
                Assert.Equal("复制", clipboard.Text);
            }
            // The next host without a clipboard keeps text in the process, and without a device reads the program's.
            App.UseDevice(device);
            try
            {
                using var next = new ContractHost(Platform());
                Clipboard.SetText("local");
                // "local" must not reach the earlier host's clipboard, which still holds the text
                // written before.
                Assert.Equal(("复制", "local"), (clipboard.Text, Clipboard.GetText()));
                // A platform without a device leaves the one set through UseDevice in place.
                Assert.Same(device, App.DeviceBackend);
            }
            finally { App.UseDevice(null); }
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_device_that_cannot_tell_its_reachability_counts_as_not_reachable_and_says_why()
    {
        using var host = new ContractHost(Platform(device: new FailingDevice()));
        var errors = new List<string>();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        // The getter turns the exception into NotReachable, so a game never has to catch it.
        Assert.Equal(NetworkReachability.NotReachable, App.InternetReachability);
        // The exception's own message must be in the logged error, or the cause would be lost.
        Assert.Contains(errors, e => e.Contains("radio off", StringComparison.Ordinal));
    }
}
