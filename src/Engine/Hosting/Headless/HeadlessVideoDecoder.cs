namespace Engine.Video;

/// <summary>
/// Decoder for runs without a window or ffmpeg: frames are made up on demand at the clip's
/// frame rate (each a flat colour from its index), so tests count what the player showed
/// against what the clip holds without timing a real decoder.
/// A clip's description comes from <see cref="Describe"/>, else <see cref="DefaultInfo"/> for
/// any file that exists; other paths fail the way a broken file does.
/// </summary>
public sealed class HeadlessVideoDecoder : IVideoDecoder
{
    readonly Dictionary<string, VideoInfo?> clips = new();

    /// <summary>Two seconds at 30 frames per second, small enough to fill each frame cheaply.</summary>
    public VideoInfo DefaultInfo { get; set; } = new(64, 36, 30, 2);

    /// <summary>Opens so far: path and start time.</summary>
    public List<(string Path, double Start)> Opened { get; } = new();

    /// <summary>Gives <paramref name="path"/> its size, rate and length; null makes it a broken file.</summary>
    public void Describe(string path, VideoInfo? info) => clips[path] = info;

    public IVideoStream Open(string path, double startSeconds)
    {
        Opened.Add((path, startSeconds));
        if (!clips.TryGetValue(path, out var info)) info = File.Exists(path) ? DefaultInfo : null;
        return new Stream(info, Math.Max(0, startSeconds), info == null ? $"the clip file '{path}' cannot be decoded" : null);
    }

    /// <summary>The colour of frame <paramref name="index"/>, so a test can tell which frame is on a texture.</summary>
    public static Color32 ColourOf(int index) => new((byte)(index * 37), (byte)(index * 11 + 64), (byte)(255 - index), 255);

    sealed class Stream(VideoInfo? info, double start, string? error) : IVideoStream
    {
        readonly VideoFrame? frame = info == null ? null : new VideoFrame(new Color32[info.Width * info.Height]);
        readonly int first = info == null ? 0 : (int)Math.Round(start * info.FrameRate);
        int next;  // frames handed out so far, counted from the start offset
        bool lent;

        public VideoInfo? Info => info;
        public string? Error => error;
        public bool Finished => info == null || first + next >= info.FrameCount;
        public double DecodeRate => 0;

        public bool TryTakeFrame(double clock, out VideoFrame? taken, out int dropped)
        {
            taken = null;
            dropped = 0;
            if (info == null || frame == null || lent) return false;
            int due = (int)Math.Floor(clock * info.FrameRate + 1e-6);  // newest frame whose time has come
            int last = info.FrameCount - 1 - first;
            if (due > last) due = last;
            if (due < next) return false;
            dropped = due - next;
            next = due + 1;
            frame.Index = first + due;
            frame.Time = due / info.FrameRate;
            Array.Fill(frame.Pixels, ColourOf(frame.Index));
            lent = true;
            taken = frame;
            return true;
        }

        public void Release(VideoFrame f) => lent = false;

        public void StartSound(IAudioStream output) => SoundOutput = output;

        /// <summary>Where the player asked the sound to go (nothing is decoded).</summary>
        public IAudioStream? SoundOutput { get; private set; }

        public void Dispose() { }
    }
}
