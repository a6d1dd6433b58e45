namespace Engine.Video;

/// <summary>What a probe learnt about a clip: picture size, frame rate, length and its sound, if any.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, double Length, int SampleRate = 0, int Channels = 0)
{
    public bool HasSound => SampleRate > 0 && Channels > 0;

    /// <summary>Frames in the clip at its frame rate.</summary>
    public int FrameCount => (int)System.Math.Round(Length * FrameRate);
}

/// <summary>One decoded picture: RGBA rows from top to bottom, the order the render backend takes.</summary>
public sealed class VideoFrame(Color32[] pixels)
{
    public Color32[] Pixels { get; } = pixels;

    /// <summary>Presentation time in seconds from the start of the clip; the decoder stamps it.</summary>
    public double Time { get; set; }

    /// <summary>Index of the frame in the clip; the decoder stamps it.</summary>
    public int Index { get; set; }
}

/// <summary>
/// Turns clip files into decoded streams. Implementations decode off the main thread; the
/// player only polls, so a slow or failing decoder never stalls a frame.
/// </summary>
public interface IVideoDecoder
{
    /// <summary>Starts decoding <paramref name="path"/> from <paramref name="startSeconds"/>. Never throws for a bad file or a missing program: the stream reports it.</summary>
    IVideoStream Open(string path, double startSeconds);
}

/// <summary>A clip being decoded. Polled from the main thread; disposing stops the decoder.</summary>
public interface IVideoStream : IDisposable
{
    /// <summary>Null until the clip has been probed.</summary>
    VideoInfo? Info { get; }

    /// <summary>Why decoding failed; set once, after which no frames arrive.</summary>
    string? Error { get; }

    /// <summary>True when no more frames will arrive (end of the clip, or an error).</summary>
    bool Finished { get; }

    /// <summary>
    /// Takes the newest decoded frame due at <paramref name="clock"/> (time at or before it);
    /// older due frames are given back unshown and counted in <paramref name="dropped"/>.
    /// Give the frame back with <see cref="Release"/> once its pixels are uploaded.
    /// </summary>
    bool TryTakeFrame(double clock, out VideoFrame? frame, out int dropped);

    void Release(VideoFrame frame);

    /// <summary>
    /// Feeds the clip's sound (from the stream's start point) into <paramref name="output"/>,
    /// keeping a short queue ahead of the device. Once per stream; the caller owns the output and
    /// plays, pauses and disposes it (after disposing this stream).
    /// </summary>
    void StartSound(IAudioStream output);

    /// <summary>Frames per second the decoder produces while it is not held back by the picture, for measurements.</summary>
    double DecodeRate { get; }
}

/// <summary>
/// The engine's video decoder, chosen by the host (<see cref="HostPlatform.Video"/>). Until one
/// is installed every clip fails with <see cref="UnavailableVideoDecoder.Reason"/>, so a player
/// still ends and reports why.
/// </summary>
public static class VideoDecoding
{
    /// <summary>The decoder of a platform that decodes no video.</summary>
    public static readonly IVideoDecoder Unavailable = new UnavailableVideoDecoder();

    static IVideoDecoder decoder = Unavailable;

    public static IVideoDecoder Decoder
    {
        get => decoder;
        set => decoder = value ?? Unavailable;
    }
}

/// <summary>Fails every clip at once: this platform has no way to decode video.</summary>
public sealed class UnavailableVideoDecoder : IVideoDecoder
{
    public const string Reason = "this platform has no video decoder";

    public IVideoStream Open(string path, double startSeconds) => new Failed();

    sealed class Failed : IVideoStream
    {
        public VideoInfo? Info => null;
        public string? Error => Reason;
        public bool Finished => true;
        public double DecodeRate => 0;

        public bool TryTakeFrame(double clock, out VideoFrame? frame, out int dropped)
        {
            frame = null;
            dropped = 0;
            return false;
        }

        public void Release(VideoFrame frame) { }
        public void StartSound(IAudioStream output) { }
        public void Dispose() { }
    }
}
