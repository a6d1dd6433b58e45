using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Desktop;

namespace Benchmarks;

/// <summary>
/// One frame of the gallery scene in the real window, with the sound device open and idle and with 32 clips mixing at
/// once: 32 short sounds (re-started as they end) or 32 looping clips. Run under a
/// display with an ALSA device, as scripts/test.sh sets them up:
/// <c>ALSA_CONFIG_PATH=$PWD/scripts/alsa-null.conf xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release
/// --project bench/Benchmarks -- --filter '*AudioMix*' --job short</c>. The ratio column is the
/// cost of the sound on the frame. Vsync and the frame cap are off so the frame is measured, not the wait.
/// </summary>
public class AudioMixBenchmarks
{
    const int Voices = 32;
    DesktopHost? host;
    readonly List<AudioSource> sources = new();

    void Open(bool withSound, bool loop)
    {
        Settings.Set("Window.VSync", "false");
        // The device is open in every case, so the ratio is the cost of the voices alone.
        Settings.Set("Audio.Enabled", "true");
        if (!DesktopHost.CanOpenWindow(out var why)) throw new InvalidOperationException("the benchmark needs a window: " + why);
        host = new DesktopHost(1280, 720);
        App.TargetFrameRate = -1;
        Game.Gallery.GalleryScene.Build();
        if (!host.AudioReady) throw new InvalidOperationException("no sound device: set ALSA_CONFIG_PATH to scripts/alsa-null.conf");
        if (withSound)
        {
            for (int i = 0; i < Voices; i++)
            {
                var s = new SceneObject("voice" + i).AddComponent<AudioSource>();
                s.PlayOnEnable = false;
                s.Clip = Tone(220 + 20 * i, loop ? 2f : 0.3f);
                s.Loop = loop;
                s.Volume = 1f / Voices;
                s.Play();
                sources.Add(s);
            }
        }
        for (int i = 0; i < 10; i++) Frame();
    }

    static AudioClip Tone(float hz, float seconds)
    {
        const int rate = 44100;
        var data = new float[(int)(rate * seconds) * 2];
        for (int i = 0; i < data.Length / 2; i++)
            data[2 * i] = data[2 * i + 1] = (float)Math.Sin(2 * Math.PI * hz * i / rate);
        return new AudioClip($"tone{hz}", data, 2, rate);
    }

    [GlobalSetup(Target = nameof(GalleryFrame))]
    public void SetupSilent() => Open(false, false);

    [GlobalSetup(Target = nameof(GalleryFrameWith32Sounds))]
    public void SetupSounds() => Open(true, false);

    [GlobalSetup(Target = nameof(GalleryFrameWith32LoopedClips))]
    public void SetupStreams() => Open(true, true);

    [GlobalCleanup]
    public void Cleanup()
    {
        sources.Clear();
        host?.Dispose();
        Settings.Set("Window.VSync", null);
        Settings.Set("Audio.Enabled", null);
    }

    void Frame()
    {
        foreach (var s in sources)
            if (!s.IsPlaying) s.Play();
        host!.RunFrame(1 / 60f);
    }

    [Benchmark(Baseline = true)]
    public void GalleryFrame() => Frame();

    [Benchmark]
    public void GalleryFrameWith32Sounds() => Frame();

    [Benchmark]
    public void GalleryFrameWith32LoopedClips() => Frame();
}
