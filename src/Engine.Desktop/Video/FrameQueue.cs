using System.Collections.Concurrent;
using Engine.Video;

namespace Engine.Desktop.Video;

/// <summary>
/// The frame hand-over of the ffmpeg decoder: a fixed pool of frame buffers, filled on the worker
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
