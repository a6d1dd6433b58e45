namespace Engine;

/// <summary>
/// An asynchronous content operation (a catalogue query, a download, a load). It finishes on the
/// main thread; routines can yield it, and <see cref="Completed"/> is called there too (at once
/// when subscribing to a finished operation). A failed operation is done as well: check
/// <see cref="Succeeded"/>. Operations that hold something (loads, downloads) are given back
/// with <see cref="Release"/>.
/// </summary>
public class ContentOperation : IAsyncOperation
{
    Action<ContentOperation>? completed;

    internal ContentOperation(string what) => What = what;

    /// <summary>What the operation does, for log lines ("load Assets/...", "download default").</summary>
    public string What { get; }
    public bool IsDone { get; private set; }
    public virtual float Progress => IsDone ? 1f : 0f;
    public bool Succeeded { get; private set; }
    public string? Error { get; private set; }
    public bool IsReleased { get; internal set; }

    public event Action<ContentOperation> Completed
    {
        add
        {
            if (IsDone) Invoke(value);
            else completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>Gives the operation back to the content system (release a load, close a query).</summary>
    public void Release() => Content.Release(this);

    internal void Finish(bool ok, string? error)
    {
        if (IsDone) return;
        IsDone = true;
        Succeeded = ok;
        Error = error;
        OnFinished();
        var handlers = completed;
        completed = null;
        if (handlers != null)
            foreach (Action<ContentOperation> h in handlers.GetInvocationList()) Invoke(h);
    }

    private protected virtual void OnFinished() { }

    void Invoke(Action<ContentOperation> h)
    {
        try { h(this); }
        catch (Exception e) { Log.CaughtException(e, "content completion (" + What + ")"); }
    }

    internal virtual void ReleaseHeld() { }

    public override string ToString() => What + (IsDone ? Succeeded ? " (done)" : " (failed: " + Error + ")" : " (running)");
}

/// <summary>An operation with a result; the result is empty (default) when it failed.</summary>
public class ContentOperation<T> : ContentOperation
{
    internal ContentOperation(string what) : base(what) { }

    public T? Result { get; internal set; }

    /// <summary>Typed completion, on the main thread.</summary>
    public void OnCompleted(Action<ContentOperation<T>> handler) => Completed += op => handler((ContentOperation<T>)op);
}

/// <summary>Download status: bytes so far, bytes in all, the fraction and the done flag.</summary>
public readonly record struct DownloadStatus(long DownloadedBytes, long TotalBytes, bool IsDone)
{
    public float Percent => IsDone ? 1f : TotalBytes <= 0 ? 0f : (float)Math.Min(1.0, (double)DownloadedBytes / TotalBytes);
}

/// <summary>The download of the bundles a label needs. Status updates arrive on the main thread.</summary>
public sealed class DownloadOperation : ContentOperation
{
    internal DownloadOperation(string what) : base(what) { }

    long downloaded, total;

    internal void SetStatus(long downloadedBytes, long totalBytes)
    {
        downloaded = downloadedBytes;
        total = totalBytes;
        Progressed?.Invoke(this);
    }

    /// <summary>Raised on the main thread whenever the byte count moved.</summary>
    public event Action<DownloadOperation>? Progressed;

    public DownloadStatus GetDownloadStatus() => new(downloaded, total, IsDone);

    public override float Progress => GetDownloadStatus().Percent;
}

/// <summary>A load by address. Releasing it gives the asset back; at the last release the content system drops it.</summary>
public sealed class LoadOperation<T> : ContentOperation<T>
{
    internal LoadOperation(string address) : base("load " + address) => Address = address;

    public string Address { get; }
    internal Content.LoadedAsset? Held;

    internal override void ReleaseHeld()
    {
        var h = Held;
        Held = null;
        if (h != null) Content.Unref(h);
    }
}
