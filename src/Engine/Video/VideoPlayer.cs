using Engine.UI;

namespace Engine.Video;

/// <summary>
/// Plays a video clip into one texture, which a <see cref="RawImage"/> (<see cref="TargetImage"/>)
/// shows. Decoding runs off the main thread (<see cref="VideoDecoding.Decoder"/>); each frame the
/// player takes the newest picture whose time has come, drops older ones, and never waits.
/// The clock starts with the first picture, so a slow decoder start does not skip the opening.
/// <para>
/// Events: <see cref="Prepared"/> once the clip's size and rate are known; <see cref="Looped"/>
/// each time a looping clip starts over; <see cref="Ended"/> once when playback ends (the clip
/// ran out, <see cref="Skip"/>, or an error); <see cref="ErrorReceived"/> before that on a
/// failure, which is also logged once. <see cref="Stop"/> and deactivating the object end the
/// picture without the end event.
/// </para>
/// </summary>
public sealed class VideoPlayer : Component
{
    [Saved] bool isLooping;
    [Saved] bool playOnEnable;

    VideoClip? clip;
    string? url;
    IVideoStream? stream;
    IVideoStream? upcoming;  // the next run of a looping clip, opened ahead
    IAudioStream? sound;     // the clip's sound for the current stream
    float volume = 1;
    string? currentPath;
    double? pendingSeek;
    VideoInfo? info;
    Texture2D? texture;
    RawImage? targetImage;
    LoadOperation<VideoClip>? loading;
    double startOffset;   // where the current stream began in the clip
    double clock;         // seconds played since then
    double lastFrameTime = -1;
    bool pictureStarted;
    bool paused;

    /// <summary>The clip to play; setting it stops what plays.</summary>
    public VideoClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value && url == null) return;
            Stop();
            clip = value;
            url = null;
            info = null;
        }
    }

    /// <summary>A clip file to play instead of <see cref="Clip"/>; setting it stops what plays.</summary>
    public string? Url
    {
        get => url;
        set
        {
            if (url == value) return;
            Stop();
            url = value;
            info = null;
        }
    }

    public bool IsLooping { get => isLooping; set => isLooping = value; }

    /// <summary>Volume of the clip's sound, 0..1; the master volume and mute apply on top.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(float.IsNaN(value) ? 1 : value, 0, 1);
            if (sound != null) sound.Volume = volume;
        }
    }

    /// <summary>Starts playing when the object becomes active.</summary>
    public bool PlayOnEnable { get => playOnEnable; set => playOnEnable = value; }

    /// <summary>The image that shows the frames (by default a <see cref="RawImage"/> on the same object); it gets <see cref="Texture"/> as soon as the clip is prepared.</summary>
    public RawImage? TargetImage
    {
        get => targetImage;
        set
        {
            targetImage = value;
            if (value != null && texture != null) value.Texture = texture;
        }
    }

    /// <summary>The frame texture, made once per picture size and reused for every frame.</summary>
    public Texture2D? Texture => texture;

    /// <summary>Playing, or waiting to (loading, preparing); false when paused.</summary>
    public bool IsPlaying => (stream != null || loading != null) && !paused;

    public bool IsPaused => paused;

    /// <summary>True once the clip's size, rate and length are known.</summary>
    public bool IsPrepared => info != null;

    /// <summary>Position in the clip, in seconds. Setting it moves there (the decoder restarts at that point).</summary>
    public double Time
    {
        get => stream == null && pendingSeek is { } at ? at : info == null ? startOffset : Math.Min(startOffset + clock, info.Length);
        set => Seek(value);
    }

    /// <summary>Length in seconds (0 until prepared).</summary>
    public double Length => info?.Length ?? 0;

    public double FrameRate => info?.FrameRate ?? 0;
    public int Width => info?.Width ?? 0;
    public int Height => info?.Height ?? 0;

    /// <summary>Frames in the clip (0 until prepared).</summary>
    public int FrameCount => info?.FrameCount ?? 0;

    /// <summary>Index of the frame on the texture; -1 before the first.</summary>
    public int Frame { get; private set; } = -1;

    /// <summary>Frames uploaded and frames skipped as late since <see cref="Play()"/>.</summary>
    public int FramesShown { get; private set; }
    public int FramesDropped { get; private set; }

    /// <summary>The decoder's own rate in frames per second (0 for decoders that make frames on demand).</summary>
    public double DecodeRate => stream?.DecodeRate ?? lastDecodeRate;
    double lastDecodeRate;

    public event Action<VideoPlayer>? Prepared;
    public event Action<VideoPlayer>? Looped;
    public event Action<VideoPlayer>? Ended;
    public event Action<VideoPlayer, string>? ErrorReceived;

    string ClipName => clip?.Name ?? (url != null ? Path.GetFileName(url) : "");

    /// <summary>Loads the clip at content address <paramref name="address"/> and plays it once loaded.</summary>
    public void Play(string address)
    {
        Stop();
        clip = null;
        url = null;
        info = null;
        var op = Content.LoadAsync<VideoClip>(address);
        loading = op;
        op.OnCompleted(done =>
        {
            if (loading != op || !EngineObject.Exists(this)) return;
            loading = null;
            if (done.Result is { } loaded)
            {
                clip = loaded;
                Play();
            }
            else Fail($"the clip at '{address}' could not be loaded: {done.Error}");
        });
    }

    /// <summary>Starts the clip from the beginning, or resumes it when paused.</summary>
    public void Play()
    {
        if (paused && stream != null)
        {
            paused = false;
            if (pictureStarted) sound?.Play();
            return;
        }
        if (stream != null || loading != null) return;
        FramesShown = 0;
        FramesDropped = 0;
        var from = pendingSeek ?? 0;
        pendingSeek = null;
        Open(from);
    }

    public void Pause()
    {
        if (stream == null || paused) return;
        paused = true;
        sound?.Pause();
    }

    /// <summary>Ends playback and goes back to the start; the texture keeps its last picture. No end event.</summary>
    public void Stop()
    {
        loading = null;
        pendingSeek = null;
        CloseStream();
        startOffset = 0;
        clock = 0;
        paused = false;
        Frame = -1;
    }

    /// <summary>Jumps to the end: decoding stops and <see cref="Ended"/> is raised, as if the clip had run out.</summary>
    public void Skip()
    {
        if (stream == null && loading == null) return;
        var length = Length;
        Stop();
        startOffset = length;
        RaiseEnded();
    }

    /// <summary>Moves to <paramref name="seconds"/> in the clip; past the end is the same as <see cref="Skip"/>.</summary>
    public void Seek(double seconds)
    {
        if (stream == null)
        {
            // Not decoding yet (or loading): the next start begins there.
            pendingSeek = Math.Max(0, seconds);
            return;
        }
        if (info != null && seconds >= info.Length) { Skip(); return; }
        bool wasPaused = paused;
        CloseStream();
        Open(Math.Max(0, seconds));
        if (wasPaused) Pause();
    }

    /// <summary>Starts decoding at <paramref name="from"/>, or takes over <paramref name="ready"/>, already decoding from the start.</summary>
    void Open(double from, IVideoStream? ready = null)
    {
        string? path = url;
        if (path == null && clip != null)
        {
            try { path = clip.FilePath; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail($"the clip could not be written to the cache: {e.Message}");
                return;
            }
        }
        if (path == null) return;
        startOffset = from;
        clock = 0;
        lastFrameTime = -1;
        pictureStarted = false;
        paused = false;
        currentPath = path;
        stream = ready ?? VideoDecoding.Decoder.Open(path, from);
    }

    void CloseStream()
    {
        upcoming?.Dispose();
        upcoming = null;
        if (stream == null) return;
        lastDecodeRate = stream.DecodeRate;
        stream.Dispose();  // first, so its sound feeder stops before the output goes
        stream = null;
        if (sound == null) return;
        sound.Stop();
        sound.Dispose();
        sound = null;
    }

    protected override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        if (texture != null) EngineObject.Destroy(texture);
        texture = null;
    }

    protected override void OnUpdate()
    {
        var s = stream;
        if (s == null) return;
        if (s.Error is { } error) { Fail(error); return; }
        if (info == null || !ReferenceEquals(info, s.Info))
        {
            if (s.Info is not { } probed) return;
            bool first = info == null || info.Width != probed.Width || info.Height != probed.Height;
            info = probed;
            if (first) MakeTexture(probed);
            if (probed.HasSound && sound == null)
            {
                // The sound waits, queued, for the first picture, so the two start together.
                sound = Audio.OpenStream(probed.SampleRate, probed.Channels);
                sound.Volume = volume;
                s.StartSound(sound);
            }
            if (first) Prepared?.Invoke(this);
            if (stream != s) return;  // a handler stopped or restarted us
        }
        if (paused) return;
        if (pictureStarted) clock += Engine.Time.UnscaledDeltaTime;
        if (s.TryTakeFrame(clock, out var frame, out int dropped) && frame != null)
        {
            texture!.UploadRows(frame.Pixels);
            Frame = frame.Index;
            if (TestEvents.Enabled) TestEvents.Frame("video " + TestEvents.Word(ClipName) + " " + frame.Index.ToString(System.Globalization.CultureInfo.InvariantCulture));
            lastFrameTime = frame.Time;
            FramesShown++;
            FramesDropped += dropped;
            s.Release(frame);
            if (!pictureStarted) sound?.Play();
            pictureStarted = true;
        }
        // The last picture stays up for its own frame time before the clip counts as over.
        // A looping clip starts its next run's decoder while the last pictures are still up,
        // so the start of the run is ready when it is due instead of a probe later.
        if (s.Finished && isLooping && pictureStarted && upcoming == null && currentPath != null)
            upcoming = VideoDecoding.Decoder.Open(currentPath, 0);
        if (s.Finished && (!pictureStarted || clock >= lastFrameTime + 1.0 / info.FrameRate - 1e-6))
        {
            if (!pictureStarted && s.Error == null) { Fail("the clip has no pictures"); return; }
            if (isLooping)
            {
                var next = upcoming;
                upcoming = null;
                CloseStream();
                Open(0, next);
                Looped?.Invoke(this);
                return;
            }
            Log.Info($"video: '{ClipName}' ended: {FramesShown} of {info.FrameCount} frames shown, {FramesDropped} dropped, decoder {s.DecodeRate:0} fps");
            CloseStream();
            startOffset = info.Length;
            clock = 0;
            RaiseEnded();
        }
    }

    void MakeTexture(VideoInfo probed)
    {
        if (texture != null && texture.Width == probed.Width && texture.Height == probed.Height) return;
        if (texture != null) EngineObject.Destroy(texture);
        texture = new Texture2D(probed.Width, probed.Height, "Video " + ClipName);
        targetImage ??= GetComponent<RawImage>();  // the usual set-up: the image on the player's own object
        if (targetImage != null) targetImage.Texture = texture;
    }

    void Fail(string reason)
    {
        var name = ClipName;
        Stop();
        Log.Error($"video: cannot play '{name}': {reason}");
        ErrorReceived?.Invoke(this, reason);
        RaiseEnded();
    }

    void RaiseEnded() => Ended?.Invoke(this);
}
