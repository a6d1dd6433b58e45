using System.Collections.Concurrent;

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

    /// <summary>Presentation time in seconds from the start of the clip.</summary>
    public double Time { get; internal set; }

    /// <summary>Index of the frame in the clip.</summary>
    public int Index { get; internal set; }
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

/// <summary>The engine's video decoder, chosen by the host.</summary>
public static class VideoDecoding
{
    static IVideoDecoder decoder = new FfmpegVideoDecoder();

    public static IVideoDecoder Decoder
    {
        get => decoder;
        set => decoder = value ?? new FfmpegVideoDecoder();
    }
}

/// <summary>
/// The frame hand-over shared by decoders: a fixed pool of frame buffers, filled on the worker
/// and taken on the main thread by presentation time. The worker waits for a free buffer; the
/// main thread never waits, so decoding runs at most a few frames ahead of the picture.
/// Disposed by the stream that owns it once decoding has been stopped; a late rent then gets no
/// buffer and a late release is ignored.
/// </summary>
internal sealed class FrameQueue : IDisposable
{
    readonly ConcurrentQueue<VideoFrame> ready = new();
    readonly ConcurrentQueue<VideoFrame> free = new();
    readonly SemaphoreSlim freeCount;
    readonly CancellationToken stopping;

    public FrameQueue(int width, int height, int buffers, CancellationToken stopping)
    {
        for (int i = 0; i < buffers; i++) free.Enqueue(new VideoFrame(new Color32[width * height]));
        freeCount = new SemaphoreSlim(buffers, buffers);
        this.stopping = stopping;
    }

    /// <summary>Worker side: a buffer to fill, or null once the queue is stopped.</summary>
    public VideoFrame? Rent()
    {
        try
        {
            while (!freeCount.Wait(200, stopping)) { }
        }
        catch (OperationCanceledException) { return null; }
        catch (ObjectDisposedException) { return null; }
        return free.TryDequeue(out var f) ? f : null;
    }

    /// <summary>Worker side: hands a buffer that could not be filled back.</summary>
    public void Return(VideoFrame frame) => Release(frame);

    public void Publish(VideoFrame frame) => ready.Enqueue(frame);

    public bool TryTake(double clock, out VideoFrame? frame, out int dropped)
    {
        frame = null;
        dropped = 0;
        while (ready.TryPeek(out var head) && head.Time <= clock + 1e-6)
        {
            ready.TryDequeue(out head);
            if (frame != null) { Release(frame); dropped++; }
            frame = head;
        }
        return frame != null;
    }

    public bool HasReady => !ready.IsEmpty;

    public void Release(VideoFrame frame)
    {
        free.Enqueue(frame);
        try { freeCount.Release(); }
        catch (ObjectDisposedException) { }
        catch (SemaphoreFullException) { }
    }

    public void Dispose() => freeCount.Dispose();
}
