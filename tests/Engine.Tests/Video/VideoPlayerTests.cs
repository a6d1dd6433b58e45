/*
 * Drives VideoPlayer through a headless host and checks its picture, clock, events and sound. Most
 * tests use a decoder that serves a described clip without any real file, so one host frame moves
 * time by a fixed step and exact frame counts can be asserted. The failure and ffmpeg tests put
 * FfmpegVideoDecoder in its place before playing, and wait with RunUntil because the work then
 * takes real time. The constructor builds host, player and event counters for each test, and
 * Dispose undoes the one setting a test may change. CountingAudio, at the end, wraps the headless
 * sound backend to measure what the player feeds it.
 */
using Engine.Desktop.Video;
using Engine.UI;
using Engine.Video;

namespace Engine.Tests.Video;

public class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// A name the headless decoder knows through Describe; no file has to exist there.
    /// </summary>
    const string ClipPath = "/clips/two-seconds.mp4";
    readonly HeadlessHost host = new();
    readonly VideoPlayer player;
    readonly List<string> errors = new();
    /// <summary>
    /// Raised by the handlers the constructor attaches. xUnit builds a new instance for each test
    /// case, so they start at zero each time.
    /// </summary>
    int ended, prepared, looped;

    public VideoPlayerTests()
    {
        // 8 x 4 pixels at 30 frames a second for 2 seconds, hence 60 frames numbered 0 to 59. The
        // counts in the tests below follow from these numbers.
        host.VideoDecoder.Describe(ClipPath, new VideoInfo(8, 4, 30, 2));
        // Attached after the host field has been built, because a new host clears the log's
        // listeners and would drop this one.
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        var o = new SceneObject("Video");
        o.AddComponent<UIRect>();
        player = o.AddComponent<VideoPlayer>();
        player.TargetImage = o.AddComponent<RawImage>();
        player.Ended += _ => ended++;
        player.Prepared += _ => prepared++;
        player.Looped += _ => looped++;
    }

    public void Dispose()
    {
        // Settings outlive the test, so the path to a missing ffmpeg must be cleared or later
        // ffmpeg tests would fail to start it.
        Settings.Set("Video.Ffmpeg", null);
        host.Dispose();
    }

    static string SampleClip => Path.Combine(ContentSite.SampleContent, "Assets/Export/Videos/Intro.mp4");

    /// <summary>
    /// Reads back the first pixel the headless renderer holds for the player's texture. It throws
    /// if no texture has been made yet, so call it after frames have run.
    /// </summary>
    Color32 TexturePixel() => host.Renderer.TexturePixels(player.Texture!.Handle)![0];

    [Theory]
    [InlineData(60, 60, 0)]   // two host frames per clip frame: every frame shown once
    [InlineData(30, 60, 0)]
    [InlineData(20, 41, 19)]  // the host is slower than the clip: late frames are dropped, none shown twice, the last one shown
    public void Frames_are_shown_by_their_time_and_the_end_is_raised_once(int hostRate, int shown, int dropped)
    {
        // Sets how much time one host frame stands for, so the same clip can be played at
        // different host speeds.
        host.FrameTime = 1f / hostRate;
        player.Url = ClipPath;
        player.Play();
        // Three seconds of host time for a two-second clip. The extra second would bring out an
        // end that is raised twice.
        host.Frames(hostRate * 3);
        Assert.Equal((1, 1), (ended, prepared));
        // Shown and dropped add up to the clip's 60 frames in each case. At 20 host frames a
        // second, 2 seconds give 40 steps and, with both the first and the last picture, 41 shown,
        // which leaves 19 dropped.
        Assert.Equal((shown, dropped), (player.FramesShown, player.FramesDropped));
        Assert.Equal(59, player.Frame);
        // The texture still holds the last picture after the end, so a screen behind the player
        // does not flash through.
        Assert.Equal(HeadlessVideoDecoder.ColourOf(59), TexturePixel());
        Assert.Same(player.Texture, player.TargetImage!.Texture);
        Assert.Equal((2.0, 30.0, 60), (player.Length, player.FrameRate, player.FrameCount));
        Assert.False(player.IsPlaying);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_looping_clip_starts_over_without_ending_and_keeps_its_texture()
    {
        player.Url = ClipPath;
        player.IsLooping = true;
        player.Play();
        var texture = player.Texture;
        host.Frames(60 * 5);  // two and a half runs
        Assert.Equal((2, 0), (looped, ended));
        Assert.Equal(3, host.VideoDecoder.Opened.Count);  // one decoder per run, the next one opened ahead
        Assert.True(player.IsPlaying);
        // 5 s of host time less two full runs of 2 s leaves 1 s into the third run; the margin
        // allows for a few frames spent at the turns.
        Assert.InRange(player.Time, 0.9, 1.1);
        Assert.Same(texture ?? player.Texture, player.Texture);
        // Prepared belongs to the call of Play, not to each run of the loop.
        Assert.Equal(1, prepared);
    }

    [Fact]
    public void Pause_holds_the_picture_and_the_clock_and_play_resumes()
    {
        player.Url = ClipPath;
        player.Play();
        host.Frames(20);
        // Taken as a pair so the check after the pause covers both the picture and the clock.
        var (frame, time) = (player.Frame, player.Time);
        player.Pause();
        // With the 20 frames before it this makes 120, the full length of the clip, so a clock
        // that kept running would show up in Frame and Time.
        host.Frames(100);
        Assert.Equal((frame, time), (player.Frame, player.Time));
        Assert.True(player.IsPaused);
        Assert.Equal(0, ended);
        player.Play();
        host.Frames(200);
        Assert.Equal(1, ended);
        // No frame was dropped, so the paused time was not counted as lateness when play resumed.
        Assert.Equal((60, 0), (player.FramesShown, player.FramesDropped));
    }

    [Fact]
    public void Skip_ends_at_once_and_seek_moves_the_decoder()
    {
        player.Url = ClipPath;
        player.Play();
        host.Frames(10);
        // Setting Time during play opens the decoder anew at that position, which is what the last
        // entry of Opened shows. The picture then is 1.5 s x 30 = frame 45.
        player.Time = 1.5;
        host.Frames(1);
        Assert.Equal((ClipPath, 1.5), host.VideoDecoder.Opened[^1]);
        Assert.Equal(45, player.Frame);
        player.Skip();
        // No host frame runs between Skip and this check, so the end has to be raised inside the
        // call itself.
        Assert.Equal(1, ended);
        Assert.False(player.IsPlaying);
        // Skip leaves the clock at the clip's full length, whereas Stop puts it back to zero.
        Assert.Equal(2.0, player.Time);
        host.Frames(200);
        Assert.Equal(1, ended);  // the stream is gone: the end is not raised a second time
        player.Skip();           // nothing plays
        Assert.Equal(1, ended);
        player.Time = 1.0;       // a position set before playing is where the next play starts
        player.Play();
        host.Frames(1);
        Assert.Equal((ClipPath, 1.0), host.VideoDecoder.Opened[^1]);
        Assert.Equal(30, player.Frame);
    }

    [Fact]
    public void The_sound_starts_with_the_first_picture_follows_pause_and_goes_with_the_stream()
    {
        // Describes the same path again, now with a 48000 Hz stereo track. It must come before
        // Play, since the constructor's description has no sound and no stream would be opened.
        host.VideoDecoder.Describe(ClipPath, new VideoInfo(8, 4, 30, 2, 48000, 2));
        player.Url = ClipPath;
        player.Volume = 0.5f;
        player.Play();
        host.Frames(1);
        player.Pause();
        host.Frames(5);
        player.Play();
        host.Frames(200);
        Assert.Equal(1, ended);
        // The whole list is compared, so an extra event fails the test as much as a missing one.
        // The second StreamPlay comes from resuming, with no new StreamOpen before it.
        Assert.Equal(
            [AudioEventKind.StreamOpen, AudioEventKind.StreamPlay, AudioEventKind.StreamPause, AudioEventKind.StreamPlay, AudioEventKind.StreamStop],
            host.Audio.Events.Select(e => e.Kind));
        // Entry 1 is the first StreamPlay: the volume set before playing is already in force when
        // the sound starts.
        Assert.Equal(0.5f, host.Audio.Events[1].Volume);
        // Pausing and resuming keep the one decoder; a seek or another run of a loop would add an
        // entry.
        Assert.Single(host.VideoDecoder.Opened);
    }

    [Fact]
    public void Stop_and_deactivating_end_the_picture_without_the_end_event()
    {
        player.Url = ClipPath;
        player.Play();
        host.Frames(10);
        player.Stop();
        // Frame is -1 while there is no picture, which keeps it apart from 0, the first frame of
        // the clip.
        Assert.Equal((0.0, -1, false), (player.Time, player.Frame, player.IsPlaying));
        player.Play();
        host.Frames(10);
        player.SceneObject.SetActive(false);
        // Well over the clip's length, so an end raised late by a stream that was still running
        // would be counted.
        host.Frames(200);
        Assert.Equal(0, ended);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Frames_after_warm_up_allocate_nothing()
    {
        player.Url = ClipPath;
        player.IsLooping = false;
        player.Play();
        // Lets opening, the first texture upload and first-time compilation happen before the
        // measurement starts.
        host.Frames(5);
        // Counts the allocations of this thread alone, so work done on other threads does not
        // enter the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // With the warm-up this makes 35 host frames, a little over half a second, so the clip is
        // still running and its end is not part of the measurement.
        host.Frames(30);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(player.IsPlaying);
        Assert.Equal(0, after - before);
    }

    [Fact]
    public void A_clip_by_content_address_plays_from_a_file_in_the_cache()
    {
        using var site = new ContentSite();
        host.Await(Content.Initialize());
        var check = Content.CheckForCatalogueUpdates();
        host.Await(check);
        // The update takes the list found by the check, so the three waits have to stay in this
        // order. They bring in the site's catalogue before the clip is asked for by address.
        host.Await(Content.UpdateCatalogues(check.Result!));
        player.Play("Assets/Export/Videos/Intro.mp4");
        Assert.True(player.IsPlaying);  // loading counts as playing
        Assert.True(host.RunUntil(() => ended > 0, 20));
        Assert.Empty(errors);
        Assert.Equal("Intro", player.Clip!.Name);
        // The clip is opened once, from the beginning, after it has become an ordinary file.
        var (path, start) = Assert.Single(host.VideoDecoder.Opened);
        Assert.Equal(0, start);
        Assert.StartsWith(App.TemporaryCachePath, path);
        // The cached file must be the sample byte for byte, and the next check wants no .tmp file
        // left beside it.
        Assert.Equal(File.ReadAllBytes(SampleClip), File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
        // The cached path was never given to Describe, so the headless decoder answers with its
        // DefaultInfo.
        Assert.Equal(host.VideoDecoder.DefaultInfo.FrameCount, player.FramesShown);
    }

    public static TheoryData<string> Failures => new() { "missing ffmpeg", "broken file", "no file", "unknown address" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_logs_one_error_and_raises_the_end(string failure)
    {
        // Replaces the headless decoder, so these failures come from really trying to start ffmpeg
        // or read a file.
        VideoDecoding.Decoder = new FfmpegVideoDecoder();
        var broken = Path.Combine(host.DataFolder, "broken.mp4");
        Directory.CreateDirectory(host.DataFolder);
        File.WriteAllBytes(broken, "this is not a video file at all"u8.ToArray());
        string? reported = null;
        player.ErrorReceived += (_, reason) => reported = reason;
        // Prepares the first three cases by setting Url. "unknown address" matches none of them
        // and goes through Play(address) further down.
        switch (failure)
        {
            case "missing ffmpeg":
                Settings.Set("Video.Ffmpeg", Path.Combine(host.DataFolder, "no-such-dir", "ffmpeg"));
                player.Url = SampleClip;
                break;
            case "broken file": player.Url = broken; break;
            case "no file": player.Url = Path.Combine(host.DataFolder, "gone.mp4"); break;
        }
        if (failure == "unknown address") player.Play("Assets/Export/Videos/None.mp4");
        else player.Play();
        Assert.True(host.RunUntil(() => ended > 0, 20));
        // Gives a second end or a second error line a few frames in which to appear before they
        // are counted.
        host.Frames(5);
        Assert.Equal(1, ended);
        // The content system reports a missing address itself; the player adds its one line.
        var error = Assert.Single(errors, e => e.StartsWith("video:", StringComparison.Ordinal));
        Assert.StartsWith("video: cannot play", error);
        Assert.Equal(failure == "unknown address" ? 2 : 1, errors.Count);
        // The reason handed to ErrorReceived must be part of the logged line, so that a screen and
        // the log tell the same story.
        Assert.Contains(reported!, error);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Ffmpeg_decodes_every_frame_of_the_sample_and_feeds_its_sound()
    {
        var audio = new CountingAudio();
        // Must be in place before Play, because the player opens its sound stream on the installed
        // backend.
        Engine.Audio.Install(audio);
        VideoDecoding.Decoder = new FfmpegVideoDecoder();
        player.Url = SampleClip;
        player.Play();
        Assert.True(host.RunUntil(() => ended > 0, 60));
        Assert.Empty(errors);
        // 120 frames at 30 a second make the 4 s that the sound limits below are based on.
        Assert.Equal((1280, 720, 30.0, 120), (player.Width, player.Height, player.FrameRate, player.FrameCount));
        // Every decoded frame was either shown or dropped as late; none lost, none twice.
        Assert.Equal(120, player.FramesShown + player.FramesDropped);
        Assert.Equal(119, player.Frame);
        Assert.Equal((48000, 2), (audio.Rate, audio.Channels));
        // The sound kept pace with the picture: most of the 4 s track was fed, never far ahead.
        Assert.InRange(audio.Frames, 48000 * 3, 48000 * 41 / 10);
        Assert.InRange(audio.MostQueued, 0.0, 0.75);
        Assert.True(audio.Played && audio.Disposed);
    }

    [Fact]
    public void A_looping_ffmpeg_clip_starts_over_with_every_frame()
    {
        // A one-second clip of 30 frames, made here so the test does not wait on the 4 s sample.
        var clip = Path.Combine(host.DataFolder, "second.mp4");
        Directory.CreateDirectory(host.DataFolder);
        // Runs the ffmpeg found on the search path, so this test needs one installed. Arguments go
        // in through ArgumentList, so a clip path with spaces needs no quoting.
        var psi = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-nostdin", "-f", "lavfi", "-i", "testsrc2=size=160x90:rate=30:duration=1", "-pix_fmt", "yuv420p", clip })
            psi.ArgumentList.Add(a);
        using (var p = System.Diagnostics.Process.Start(psi)!)
        {
            // ExitCode can be read after the process has ended, so the wait has to succeed first.
            Assert.True(p.WaitForExit(30_000), "ffmpeg did not make the clip");
            Assert.Equal(0, p.ExitCode);
        }
        VideoDecoding.Decoder = new FfmpegVideoDecoder();
        player.Url = clip;
        player.IsLooping = true;
        var firstFrames = new List<int>();
        // The two counters run on across the loop, so each turn records a running total: 30 after
        // the first run and 60 after the second.
        player.Looped += p => firstFrames.Add(p.FramesShown + p.FramesDropped);
        player.Play();
        Assert.True(host.RunUntil(() => looped >= 2, 60));
        // Frame can be below zero until the new run has its first picture. Waiting for 0 to 19
        // shows that the third run really started over and did not carry on from 29.
        host.RunUntil(() => player.Frame >= 0 && player.Frame < 20, 10);
        Assert.Equal(0, ended);
        Assert.Empty(errors);
        // Each run handed over all 30 frames before the next began.
        Assert.Equal([30, 60], firstFrames);
        Assert.InRange(player.Frame, 0, 19);
    }

    /// <summary>
    /// Pairs of probe text and expected reading. In the first, the sound stream comes before the
    /// picture, each value belongs to the latest codec_type, and the closing duration 3.003 is used
    /// over the stream's 3.0. In the second, 0/0 falls back to 25/1 and N/A to 1.5. Text without a
    /// video stream gives null.
    /// </summary>
    public static TheoryData<string, VideoInfo?> Probes => new()
    {
        {
            "codec_type=audio\nsample_rate=44100\nchannels=1\nduration=3.0\ncodec_type=video\nwidth=640\nheight=360\navg_frame_rate=30000/1001\nr_frame_rate=30000/1001\nduration=3.0\nduration=3.003\n",
            new VideoInfo(640, 360, 30000 / 1001.0, 3.003, 44100, 1)
        },
        {
            // Streams without their own duration (webm), and an unknown average rate.
            "codec_type=video\nwidth=320\nheight=240\navg_frame_rate=0/0\nr_frame_rate=25/1\nduration=N/A\nduration=1.5\n",
            new VideoInfo(320, 240, 25, 1.5)
        },
        { "codec_type=audio\nsample_rate=48000\nchannels=2\nduration=2\nduration=2\n", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public void Probe_output_is_read_per_stream(string output, VideoInfo? expected)
    {
        Assert.Equal(expected, FfmpegVideoDecoder.ParseProbe(output));
    }

    /// <summary>A headless sound backend that counts what video streams are fed.</summary>
    sealed class CountingAudio : IAudioBackend
    {
        readonly HeadlessAudioBackend inner = new();
        /// <summary>
        /// Changed with Interlocked and read with Volatile, so the count holds even when Push and
        /// the reading test are on different threads.
        /// </summary>
        int frames;
        public int Rate, Channels;
        public bool Played, Disposed;
        public double MostQueued;
        public int Frames => Volatile.Read(ref frames);
        public bool HasDevice => false;
        public IAudioVoice Play(AudioClip clip, in VoiceSettings settings) => inner.Play(clip, settings);
        public void Update(float deltaSeconds) => inner.Update(deltaSeconds);
        public void Dispose() => inner.Dispose();

        /// <summary>
        /// Notes the format the player asked for and wraps the real headless stream, so queueing
        /// and timing stay those of the inner backend.
        /// </summary>
        public IAudioStream OpenStream(int sampleRate, int channels)
        {
            (Rate, Channels) = (sampleRate, channels);
            return new Counting(this, inner.OpenStream(sampleRate, channels));
        }

        /// <summary>
        /// Passes each member on to the inner stream and leaves its measurements in the owner,
        /// where the test can still read them after the stream is gone.
        /// </summary>
        sealed class Counting(CountingAudio owner, IAudioStream s) : IAudioStream
        {
            public int SampleRate => s.SampleRate;
            public int Channels => s.Channels;
            public int QueuedFrames => s.QueuedFrames;
            public double QueuedSeconds => s.QueuedSeconds;
            public float Volume { get => s.Volume; set => s.Volume = value; }
            public bool IsPlaying => s.IsPlaying;

            public void Push(ReadOnlySpan<float> interleaved)
            {
                // One frame holds one sample per channel: 960 interleaved floats in stereo count
                // as 480 frames.
                Interlocked.Add(ref owner.frames, interleaved.Length / s.Channels);
                s.Push(interleaved);
                // Read after the push, when the queue is at its fullest; reading it before would
                // miss the peak.
                owner.MostQueued = Math.Max(owner.MostQueued, s.QueuedSeconds);
            }

            public void Play() { owner.Played = true; s.Play(); }
            public void Pause() => s.Pause();
            public void Stop() => s.Stop();
            public void Dispose() { owner.Disposed = true; s.Dispose(); }
        }
    }
}
