using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;

namespace DevServer.ContentStaging;

/// <summary>Why a change was not published: the file, its line (0 when unknown) and the reason.</summary>
public sealed record ReloadProblem(string File, int Line, string Reason)
{
    public override string ToString() => Line > 0 ? $"{File}:{Line}: {Reason}" : $"{File}: {Reason}";
}

/// <summary>
/// One outcome of the watch: a content version published for the changed files (their
/// addresses; the code object's image when the hot-fix code changed), or a problem that left
/// the served content as it was. <see cref="ChangedAtMs"/> is when the first of the files
/// changed (Unix milliseconds), which the game measures its reload from.
/// </summary>
public sealed record ReloadEvent(long Serial, long ContentVersion, long ChangedAtMs, IReadOnlyList<string> Changed, ReloadProblem? Problem);

/// <summary>
/// The back end's edit loop (--watch): watches the source content folder and the hot-fix
/// project, and after a change rebuilds what changed (the hot-fix project with dotnet build, the
/// content incrementally, bundles by hash), checks the changed files, publishes the result as
/// the next signed content version and records a <see cref="ReloadEvent"/> that the version
/// service hands to the waiting game. A change that does not build or check publishes nothing.
/// </summary>
public sealed partial class LiveReload : IDisposable
{
    /// <summary>What the watch needs: folders, and the step that serves a built folder.</summary>
    public sealed record Setup(string ContentSource, string? HotfixProject, string CodeFolder, string DataFolder, Action<string, long> Publish);

    readonly Setup setup;
    readonly List<FileSystemWatcher> watchers = new();
    readonly object gate = new();
    readonly Dictionary<string, long> pending = new(StringComparer.Ordinal); // full path -> first change (Unix ms)
    readonly SemaphoreSlim wake = new(0);
    readonly CancellationTokenSource stopping = new();
    readonly Task worker;
    TaskCompletionSource next = new(TaskCreationOptions.RunContinuationsAsynchronously);
    ReloadEvent? latest;
    long serial;
    string codeFolder;
    readonly HotfixCompiler? compiler;
    readonly Task<bool>? warming;

    /// <summary>Time a burst of file events is given to settle before the rebuild (an editor's save is several events).</summary>
    public static TimeSpan Settle { get; set; } = TimeSpan.FromMilliseconds(40);

    public LiveReload(Setup setup)
    {
        this.setup = setup;
        codeFolder = setup.CodeFolder;
        Watch(setup.ContentSource);
        if (setup.HotfixProject != null)
        {
            Watch(setup.HotfixProject);
            compiler = new HotfixCompiler(setup.HotfixProject, Path.Combine(setup.DataFolder, "watch-code"));
            warming = Task.Run(compiler.WarmUp);
        }
        worker = Task.Run(Work);
        Console.WriteLine($"[watch] watching {setup.ContentSource}" + (setup.HotfixProject != null ? " and " + setup.HotfixProject : ""));
    }

    /// <summary>The last outcome (null before the first change).</summary>
    public ReloadEvent? Latest { get { lock (gate) return latest; } }

    /// <summary>The hot-fix build the published content carries (the project's output once it was rebuilt).</summary>
    public string CodeFolder { get { lock (gate) return codeFolder; } }

    void Watch(string folder)
    {
        var w = new FileSystemWatcher(folder)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.DirectoryName,
            InternalBufferSize = 64 * 1024,
        };
        w.Changed += (_, e) => Note(e.FullPath);
        w.Created += (_, e) => Note(e.FullPath);
        w.Deleted += (_, e) => Note(e.FullPath);
        w.Renamed += (_, e) => { Note(e.OldFullPath); Note(e.FullPath); };
        w.Error += (_, e) => Console.Error.WriteLine("[watch] the file watch lost events: " + e.GetException().Message);
        w.EnableRaisingEvents = true;
        watchers.Add(w);
    }

    void Note(string path)
    {
        if (Ignored(path)) return;
        lock (gate) pending.TryAdd(Path.GetFullPath(path), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        wake.Release();
    }

    /// <summary>Editors' temporaries and build output are not sources.</summary>
    bool Ignored(string path)
    {
        var name = Path.GetFileName(path);
        if (name.Length == 0 || name.StartsWith('.') || name.EndsWith('~') || name.StartsWith('#')
            || name.EndsWith(".swp", StringComparison.Ordinal) || name.EndsWith(".tmp", StringComparison.Ordinal)) return true;
        if (setup.HotfixProject is { } project && IsUnder(path, project))
        {
            var rel = Path.GetRelativePath(project, path).Replace('\\', '/');
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) return true;
            return !(rel.EndsWith(".cs", StringComparison.Ordinal) || rel.EndsWith(".csproj", StringComparison.Ordinal));
        }
        return false;
    }

    static bool IsUnder(string path, string folder)
    {
        var rel = Path.GetRelativePath(folder, path);
        return !rel.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(rel);
    }

    /// <summary>Waits up to <paramref name="wait"/> for an outcome after serial <paramref name="after"/>; the latest one either way (null when none yet).</summary>
    public async Task<ReloadEvent?> WaitNewer(long after, TimeSpan wait, CancellationToken ct)
    {
        Task changed;
        lock (gate)
        {
            if (latest != null && latest.Serial > after) return latest;
            changed = next.Task;
        }
        try { await changed.WaitAsync(wait, ct).ConfigureAwait(false); }
        catch (TimeoutException) { }
        return Latest;
    }

    async Task Work()
    {
        var ct = stopping.Token;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await wake.WaitAsync(ct).ConfigureAwait(false);
                // Let the burst settle: every event it still brings joins this round.
                await Task.Delay(Settle, ct).ConfigureAwait(false);
                while (wake.CurrentCount > 0) await wake.WaitAsync(ct).ConfigureAwait(false);
                Dictionary<string, long> round;
                lock (gate)
                {
                    if (pending.Count == 0) continue;
                    round = new Dictionary<string, long>(pending, StringComparer.Ordinal);
                    pending.Clear();
                }
                var outcome = Rebuild(round);
                if (outcome.Problem != null || outcome.Changed.Count > 0) Record(outcome);
            }
            catch (OperationCanceledException) { return; }
            catch (Exception e)
            {
                Console.Error.WriteLine("[watch] rebuild failed: " + e);
                Record(new Outcome(0, [], new ReloadProblem("(watch)", 0, e.Message), 0));
            }
        }
    }

    sealed record Outcome(long Version, IReadOnlyList<string> Changed, ReloadProblem? Problem, long ChangedAtMs);

    void Record(Outcome o)
    {
        TaskCompletionSource done;
        lock (gate)
        {
            latest = new ReloadEvent(++serial, o.Version, o.ChangedAtMs, o.Changed, o.Problem);
            done = next;
            next = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        if (o.Problem != null) Console.Error.WriteLine("[watch] not published: " + o.Problem);
        done.TrySetResult();
    }

    Outcome Rebuild(Dictionary<string, long> round)
    {
        long changedAt = round.Values.Min();
        var addresses = new List<string>();
        bool code = false, projectChanged = false;
        foreach (var path in round.Keys.Order(StringComparer.Ordinal))
        {
            if (IsUnder(path, setup.ContentSource))
            {
                var rel = Path.GetRelativePath(setup.ContentSource, path).Replace('\\', '/');
                if (Directory.Exists(path)) continue;
                if (File.Exists(path))
                {
                    if (Check(path, rel) is { } problem) return new Outcome(0, [], problem, changedAt);
                }
                // Gone again: a deletion only if it was built before; else an editor's or a tool's temporary.
                else if (!File.Exists(Path.Combine(setup.DataFolder, "stage", rel))) continue;
                addresses.Add(rel);
            }
            else if (setup.HotfixProject != null && IsUnder(path, setup.HotfixProject))
            {
                code = true;
                if (path.EndsWith(".csproj", StringComparison.Ordinal)) projectChanged = true;
            }
        }
        if (addresses.Count == 0 && !code) return new Outcome(0, [], null, changedAt);
        foreach (var atlas in AtlasesDrawnFrom(addresses))
            if (!addresses.Contains(atlas)) addresses.Add(atlas);
        var clock = Stopwatch.StartNew();
        if (code)
        {
            if (BuildCode(projectChanged) is { } problem) return new Outcome(0, [], problem, changedAt);
            addresses.Add(BackendContent.CodeFolderAddress + "/Hotfix.dll");
        }
        BackendContent.Built built;
        try { built = BackendContent.Build(setup.ContentSource, CodeFolder, setup.DataFolder); }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or JsonException or UnauthorizedAccessException or InvalidOperationException)
        {
            return new Outcome(0, [], new ReloadProblem(addresses.FirstOrDefault() ?? "content", 0, "the content did not build: " + e.Message), changedAt);
        }
        foreach (var warning in built.Result.Warnings)
            if (addresses.Find(a => warning.Contains(a, StringComparison.Ordinal)) is { } named)
                return new Outcome(0, [], new ReloadProblem(named, 0, warning), changedAt);
        setup.Publish(built.OutputFolder, built.Result.Version);
        Console.WriteLine($"[watch] content version {built.Result.Version} published in {clock.ElapsedMilliseconds} ms: {string.Join(", ", addresses)}");
        return new Outcome(built.Result.Version, addresses, null, changedAt);
    }

    /// <summary>
    /// The atlases of the content source whose texture is one of the changed images: they
    /// change with it, and the game reloads them where they are shown. An atlas that cannot be
    /// read is left to the content build to report.
    /// </summary>
    List<string> AtlasesDrawnFrom(List<string> changed)
    {
        var found = new List<string>();
        var images = changed.Where(a => a.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || a.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)).ToHashSet(StringComparer.Ordinal);
        if (images.Count == 0) return found;
        foreach (var file in Directory.EnumerateFiles(setup.ContentSource, "*.spriteatlas", SearchOption.AllDirectories))
        {
            var address = Path.GetRelativePath(setup.ContentSource, file).Replace('\\', '/');
            try
            {
                if (images.Contains(AtlasDefinition.Parse(File.ReadAllBytes(file), address).Texture)) found.Add(address);
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException) { }
        }
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    /// <summary>
    /// The checks a changed source file must pass before it is published: the structured
    /// files (saved trees, flowcharts, tables, atlases, image settings) must be well-formed JSON.
    /// </summary>
    public static ReloadProblem? Check(string path, string address)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext is not (".json" or ".prefab" or ".scene" or ".spriteatlas")) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (IOException e) { return new ReloadProblem(address, 0, "cannot be read: " + e.Message); }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (ext is ".prefab" or ".scene" && (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array))
                return new ReloadProblem(address, 1, "a saved tree is an object with a \"roots\" array");
            return null;
        }
        catch (JsonException e)
        {
            return new ReloadProblem(address, (int)(e.LineNumber ?? -1) + 1, "not valid JSON: " + FirstSentence(e.Message));
        }
    }

    static string FirstSentence(string message)
    {
        foreach (var tail in new[] { " Path:", " LineNumber:" })
        {
            int cut = message.IndexOf(tail, StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
        }
        return message.Trim();
    }

    [GeneratedRegex(@"^(?<file>[^\s(][^(]*)\((?<line>\d+),\d+\): error (?<code>[A-Z]+\d+): (?<why>.*?)(\s\[[^\]]*\])?$", RegexOptions.CultureInvariant)]
    private static partial Regex CompilerError();

    /// <summary>
    /// Builds the hot-fix project: in this process when it can (see <see cref="HotfixCompiler"/>),
    /// else, and for a changed project file or code that does not compile, with dotnet build
    /// (signed by its own build step), whose failure names the first error's file and line.
    /// </summary>
    ReloadProblem? BuildCode(bool projectChanged)
    {
        if (compiler != null && warming != null)
        {
            if (projectChanged) compiler.Forget();
            else if (Ready(warming))
            {
                var fast = compiler.Build();
                if (fast.Folder != null)
                {
                    lock (gate) codeFolder = fast.Folder;
                    Console.WriteLine($"[watch] hot-fix code compiled in {fast.Milliseconds} ms");
                    return null;
                }
                Console.WriteLine($"[watch] the in-process build declined ({fast.Declined}); dotnet build decides");
            }
        }
        return DotnetBuild();
    }

    /// <summary>Whether the in-process build warmed up (a warm-up that failed or is still running after 2 minutes leaves the work to dotnet build).</summary>
    static bool Ready(Task<bool> warming)
    {
        try { return warming.Wait(TimeSpan.FromMinutes(2)) && warming.CompletedResult(); }
        catch (AggregateException e)
        {
            Console.Error.WriteLine("[watch] the in-process build failed to start, changes use dotnet build: " + e.InnerException?.Message);
            return false;
        }
    }

    /// <summary>Builds the hot-fix project with dotnet build (signed by its own build step); a failed build names the first error's file and line.</summary>
    ReloadProblem? DotnetBuild()
    {
        var project = setup.HotfixProject!;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "build", project, "-c", "Release", "--no-restore", "--no-dependencies", "-nologo", "-v", "q", "-clp:NoSummary" })
            psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_NOLOGO"] = "1";
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start");
        var stderr = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            return new ReloadProblem(project, 0, "the build did not end within 3 minutes");
        }
        if (!stderr.Wait(TimeSpan.FromSeconds(5))) return new ReloadProblem(project, 0, "the build's error stream did not close");
        lines.AddRange(stderr.CompletedResult().Split('\n'));
        if (p.ExitCode == 0)
        {
            var output = Path.Combine(project, "bin", "Release", "net10.0");
            if (File.Exists(Path.Combine(output, "Hotfix.dll.sig"))) lock (gate) codeFolder = output;
            return null;
        }
        foreach (var l in lines)
            if (CompilerError().Match(l.Trim()) is { Success: true } m)
            {
                var file = m.Groups["file"].Value;
                var shown = Path.IsPathRooted(file) && IsUnder(file, project) ? Path.GetRelativePath(project, file) : file;
                return new ReloadProblem(shown, int.Parse(m.Groups["line"].Value, System.Globalization.CultureInfo.InvariantCulture), m.Groups["code"].Value + ": " + m.Groups["why"].Value);
            }
        return new ReloadProblem(project, 0, "the build failed: " + string.Join(" ", lines.Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)).Take(2)).Trim());
    }

    public void Dispose()
    {
        stopping.Cancel();
        foreach (var w in watchers) w.Dispose();
        try { worker.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        stopping.Dispose();
    }
}
