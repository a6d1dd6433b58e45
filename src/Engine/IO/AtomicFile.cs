namespace Engine.IO;

/// <summary>
/// Writes files so a reader (or the next start after a crash) sees the old file or the new one,
/// never half of one: the bytes go to a temporary file with a name of its own beside the target,
/// optionally flushed to disk, and are then renamed over it. A failed write removes its temporary
/// file and leaves the target as it was. Several writers of one target never share a temporary
/// file, so the last rename wins and the target is always one writer's whole file. A writer
/// killed between the two steps leaves its temporary file behind; the next write of the target
/// (or <see cref="RemoveStaleTemporaries"/> at start) removes it.
/// </summary>
public static class AtomicFile
{
    /// <summary>A temporary file untouched for this long, and open in no writer, is left over from a writer that died.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromSeconds(5);

    // The temporary files this process is writing or holding for a commit.
    static readonly HashSet<string> live = new(StringComparer.Ordinal);

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> in one step.</summary>
    public static void WriteAllBytes(string path, byte[] bytes, AtomicWriteOptions options = default)
    {
        using var pending = Prepare(path, bytes, options);
        pending.Commit(options.Overwrite);
    }

    /// <summary>Writes what <paramref name="write"/> puts on the stream to <paramref name="path"/> in one step.</summary>
    public static void Write(string path, Action<Stream> write, AtomicWriteOptions options = default)
    {
        using var pending = Prepare(path, write, options);
        pending.Commit(options.Overwrite);
    }

    /// <summary>
    /// Writes the temporary file only; <see cref="PendingFile.Commit"/> renames it into place and
    /// disposing an uncommitted one deletes it. Files that belong together are all prepared first and
    /// then committed, so a failure while writing (a full disk) leaves the old set whole: the renames
    /// need no space.
    /// </summary>
    public static PendingFile Prepare(string path, byte[] bytes, AtomicWriteOptions options = default)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Prepare(path, stream => stream.Write(bytes), options);
    }

    /// <inheritdoc cref="Prepare(string, byte[], AtomicWriteOptions)"/>
    public static PendingFile Prepare(string path, Action<Stream> write, AtomicWriteOptions options = default)
    {
        ArgumentNullException.ThrowIfNull(write);
        var pending = Create(path, options, out var stream);
        try
        {
            using (stream)
            {
                write(stream);
                Finish(stream, options);
            }
        }
        catch (Exception e)
        {
            pending.Dispose();
            if (e is IOException io and not DiskFullException && IsDiskFull(io)) throw new DiskFullException($"Cannot write {pending.Target}: the disk is full.", io);
            throw;
        }
        return pending;
    }

    static PendingFile Create(string path, AtomicWriteOptions options, out FileStream stream)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var target = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(target)!;
        if (!Directory.Exists(dir))
            throw new DirectoryNotFoundException($"Cannot write {target}: its folder {dir} does not exist.");
        RemoveStaleTemporaries(target);
        var temp = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var fileOptions = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (options.UnixMode is { } mode && !OperatingSystem.IsWindows()) fileOptions.UnixCreateMode = mode;
        try
        {
            if (Fault?.Invoke(target) is { } fault) throw fault;
            lock (live) live.Add(temp);
            stream = new FileStream(temp, fileOptions);
        }
        catch (Exception) when (Forget(temp)) { throw; }  // never taken: forgets the name on every failure, then the clauses below run
        catch (DirectoryNotFoundException e)
        {
            // The folder went away between the check and the create.
            throw new DirectoryNotFoundException($"Cannot write {target}: its folder {dir} does not exist.", e);
        }
        catch (IOException e) when (IsDiskFull(e))
        {
            throw new DiskFullException($"Cannot write {target}: the disk is full.", e);
        }
        return new PendingFile(target, temp);
    }

    static bool Forget(string temp)
    {
        lock (live) live.Remove(temp);
        return false;
    }

    /// <summary>
    /// Deletes the temporary files beside <paramref name="path"/> that writers killed mid-write
    /// left: those no writer of this process holds, that no other process has open for writing,
    /// and that were last written more than <see cref="StaleAfter"/> ago. Returns how many went.
    /// </summary>
    public static int RemoveStaleTemporaries(string path)
    {
        var target = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(target);
        if (dir == null || !Directory.Exists(dir)) return 0;
        string prefix = Path.GetFileName(target) + ".";
        int removed = 0;
        IEnumerable<string> candidates;
        try { candidates = Directory.EnumerateFiles(dir, prefix + "*.tmp").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var file in candidates)
        {
            string name = Path.GetFileName(file);
            // Only names this writer makes: the target's name, a dot, 32 hex digits, ".tmp".
            if (name.Length != prefix.Length + 32 + 4 || !IsHex(name.AsSpan(prefix.Length, 32))) continue;
            lock (live) if (live.Contains(file)) continue;
            try
            {
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(file) < StaleAfter) continue;
                // A writer in another process holds its temporary file exclusively while it writes.
                using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (removed > 0) Log.Info($"[io] removed {removed} stale temporary file(s) of {target}");
        return removed;
    }

    static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (char c in s) if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    static void Finish(FileStream stream, AtomicWriteOptions options)
    {
        if (options.FlushToDisk) stream.Flush(flushToDisk: true);
        else stream.Flush();
    }

    /// <summary>
    /// Stands in for a failing disk in tests (root ignores permissions, so a test cannot make a
    /// real folder unwritable): asked with each target before its temporary file is made, and the
    /// exception it returns is raised there.
    /// </summary>
    internal static Func<string, Exception?>? Fault;

    /// <summary>ENOSPC on Unix; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.</summary>
    internal static bool IsDiskFull(IOException e) =>
        e.HResult is 28 or unchecked((int)0x80070070) or unchecked((int)0x80070027);

    /// <summary>A written temporary file waiting to be renamed over its target.</summary>
    public sealed class PendingFile : IDisposable
    {
        readonly string temp;
        bool done;

        internal PendingFile(string target, string temp)
        {
            Target = target;
            this.temp = temp;
        }

        /// <summary>The full path the file goes to.</summary>
        public string Target { get; }

        /// <summary>
        /// Renames the temporary file over the target. With <paramref name="overwrite"/> false an
        /// existing target is kept and an <see cref="IOException"/> says so (the temporary file is
        /// still removed on dispose).
        /// </summary>
        public void Commit(bool overwrite = true)
        {
            ObjectDisposedException.ThrowIf(done, this);
            File.Move(temp, Target, overwrite);
            done = true;
            Forget(temp);
        }

        /// <summary>Deletes the temporary file unless it was committed.</summary>
        public void Dispose()
        {
            if (done) return;
            done = true;
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"[io] cannot delete {temp}: {e.Message}"); }
            finally { Forget(temp); }
        }
    }
}

/// <summary>How <see cref="AtomicFile"/> writes.</summary>
public readonly record struct AtomicWriteOptions
{
    /// <summary>Flush the temporary file to the disk before the rename, so a power cut cannot leave an empty file in place.</summary>
    public bool FlushToDisk { get; init; }

    /// <summary>Permissions the file is created with on Unix (owner-only for keys, so it is never readable by others, even briefly).</summary>
    public UnixFileMode? UnixMode { get; init; }

    /// <summary>False keeps an existing target: the write then fails with an <see cref="IOException"/>.</summary>
    public bool Overwrite { get => !keep; init => keep = !value; }

    readonly bool keep;
}

/// <summary>The disk (or the user's quota) had no room for the file; the target was left as it was.</summary>
public sealed class DiskFullException : IOException
{
    public DiskFullException(string message, IOException inner) : base(message, inner) => HResult = inner.HResult;
}
