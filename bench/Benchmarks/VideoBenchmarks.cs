using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Desktop.Video;
using Engine.Video;

namespace Benchmarks;

/// <summary>
/// The video path: ffmpeg decoding the 720p sample clip as fast as frames are taken (the
/// decoder's own rate is 120 frames over the mean time), and one player frame that uploads a
/// 720p picture into the reused texture (no allocation expected).
/// </summary>
[MemoryDiagnoser]
public class VideoBenchmarks
{
    HeadlessHost? host;
    VideoPlayer? player;
    string clip = "";

    /// <summary>The decoding case first decodes the clip once and prints what arrived of the clip's frames.</summary>
    [GlobalSetup(Target = nameof(DecodeSampleClip))]
    public void SetupDecode()
    {
        Setup();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var (taken, dropped, info) = Decode();
        Console.WriteLine($"// sample clip decoded: {taken} frames taken and {dropped} dropped of its {info?.FrameCount.ToString() ?? "unknown"} " +
                          $"({info?.Width}x{info?.Height}, {info?.FrameRate:0.##} fps) in {clock.Elapsed.TotalMilliseconds:0} ms; load {InTurns.Load()}");
    }

    [GlobalSetup(Target = nameof(PlayerFrame720p))]
    public void Setup()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Client.slnx"))) d = d.Parent;
        clip = Path.Combine(d?.FullName ?? throw new DirectoryNotFoundException("repository root"), "content/Assets/Export/Videos/Intro.mp4");

        host = new HeadlessHost();
        host.VideoDecoder.Describe("/bench/720p.mp4", new VideoInfo(1280, 720, 30, 3600));
        player = new SceneObject("Video").AddComponent<VideoPlayer>();
        player.Url = "/bench/720p.mp4";
        host.FrameTime = 1f / 30;
        player.Play();
        host.Frames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    /// <summary>One host frame in which the player takes and uploads a new 720p frame.</summary>
    [Benchmark]
    public int PlayerFrame720p()
    {
        host!.Frames(1);
        return player!.Frame;
    }

    /// <summary>The sample clip decoded to its end with frames taken as soon as they arrive.</summary>
    [Benchmark]
    public int DecodeSampleClip()
    {
        var (taken, dropped, _) = Decode();
        return taken + dropped;
    }

    (int Taken, int Dropped, VideoInfo? Info) Decode()
    {
        using var stream = new FfmpegVideoDecoder().Open(clip, 0);
        int taken = 0, skipped = 0;
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!stream.Finished && DateTime.UtcNow < until)
        {
            if (stream.TryTakeFrame(double.MaxValue, out var f, out int dropped) && f != null)
            {
                taken++;
                skipped += dropped;
                stream.Release(f);
            }
            else Thread.Sleep(0);
        }
        if (stream.Error != null) throw new InvalidOperationException(stream.Error);
        return (taken, skipped, stream.Info);
    }
}
