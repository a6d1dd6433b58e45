/*
 * Prepares a temporary content folder, builds it and serves the result over loopback, with the
 * engine settings pointed at that server. The constructor runs the whole chain: source files,
 * build, host, then settings. Later changes go through Write and reach the output folder with the
 * next Rebuild. The settings are static and so shared by the process; Dispose sets them back to
 * null and removes the folder. Await helps tests run host frames until an engine operation ends.
 */
using ContentBuilder;
using DevServer.Content;
using Engine;

namespace TestSupport;

/// <summary>
/// A content folder (the sample content plus what a test adds), built with a throw-away key and
/// served by a real content host on loopback. The engine's settings point at it.
/// </summary>
public sealed class ContentSite : IDisposable
{
    public readonly string Folder;
    public readonly string Source;
    public readonly string Output;
    public readonly string KeyPath;
    public ContentHost Host { get; private set; }
    public ContentBuild.Result Build { get; private set; }

    public ContentSite(Action<string>? addContent = null, bool withSample = true)
    {
        Folder = Path.Combine(Path.GetTempPath(), "content-site-" + Guid.NewGuid().ToString("N"));
        Source = Path.Combine(Folder, "src");
        Output = Path.Combine(Folder, "out");
        KeyPath = Path.Combine(Folder, "key.pem");
        Directory.CreateDirectory(Source);
        if (withSample) CopyDir(SampleContent, Source);
        // Runs after the sample is copied, so the callback can replace sample files as well as add
        // new ones, and before the build, so its files are included.
        addContent?.Invoke(Source);
        Build = Rebuild();
        Host = new ContentHost(Output).Start();
        // The address is known once the host has started and the key once the build has run, so
        // both settings come last.
        Settings.Set("Content.RemoteUrl", Host.BaseUrl);
        Settings.Set("Content.PublicKey", Build.PublicKey);
    }

    /// <summary>The repository's content folder.</summary>
    public static string SampleContent
    {
        get
        {
            // Climbs from the test output folder to the first one holding Client.slnx: from
            // /r/tests/T/bin/Debug/x it stops at /r and returns /r/content. Past the file system
            // root d is null, and the exception below is thrown.
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "Client.slnx"))) d = d.Parent;
            return Path.Combine(d?.FullName ?? throw new DirectoryNotFoundException("repository root"), "content");
        }
    }

    /// <summary>
    /// Uses the same source, output and key paths each time and updates Build, but leaves the host
    /// and the settings as they are.
    /// </summary>
    public ContentBuild.Result Rebuild() =>
        Build = ContentBuild.Run(new ContentBuild.Options { ContentFolder = Source, OutputFolder = Output, KeyPath = KeyPath });

    public void Write(string address, byte[] bytes)
    {
        var p = Path.Combine(Source, address);
        // Lets an address contain folders: "a/b.txt" creates src/a first. An existing file is
        // overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    public void Write(string address, string text) => Write(address, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Stops serving (the network is gone).</summary>
    public void GoOffline() => Host.Stop();

    public static void CopyDir(string from, string to)
    {
        // Walks files, not folders, so an empty folder in the source is not recreated.
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest, overwrite: true);
        }
    }

    public void Dispose()
    {
        // The host stops before its folder is deleted, and the settings are cleared before the
        // content state is reset. A file still in use leaves the folder behind without failing the
        // test.
        Host.Dispose();
        Settings.Set("Content.RemoteUrl", null);
        Settings.Set("Content.PublicKey", null);
        Content.Reset();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A component to run routines on in tests.</summary>
public sealed class RoutineRunner : Component { }

public static class HostExtensions
{
    /// <summary>Runs frames until the operation is done (bounded).</summary>
    public static void Await(this HeadlessHost host, IAsyncOperation op, float timeoutSeconds = 20)
    {
        // Checks IsDone alone; whether the operation succeeded is for the caller to check.
        Assert.True(host.RunUntil(() => op.IsDone, timeoutSeconds), $"operation did not finish in {timeoutSeconds} s: {op}");
    }
}
