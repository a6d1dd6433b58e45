using ContentBuilder;
using DevServer.Content;
using Engine;

namespace Benchmarks;

/// <summary>
/// A content folder built with a throw-away key, served by the content host on loopback, and a
/// headless engine whose content system has taken its catalogue.
/// </summary>
sealed class BenchContent : IDisposable
{
    public readonly string Folder;
    public readonly ContentHost Server;
    public readonly HeadlessHost Engine;

    /// <summary><paramref name="write"/> fills the source folder (paths below it are asset addresses).</summary>
    public BenchContent(string name, Action<string> write)
    {
        Folder = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N"));
        var src = Path.Combine(Folder, "src");
        Directory.CreateDirectory(src);
        write(src);
        var build = ContentBuild.Run(new ContentBuild.Options { ContentFolder = src, OutputFolder = Path.Combine(Folder, "out"), KeyPath = Path.Combine(Folder, "key.pem") });
        Server = new ContentHost(Path.Combine(Folder, "out")).Start();
        Engine = new HeadlessHost(dataFolder: Path.Combine(Folder, "data"));
        Settings.Set("Content.RemoteUrl", Server.BaseUrl);
        Settings.Set("Content.PublicKey", build.PublicKey);
        Run(Content.Initialize());
        Run(Content.UpdateCatalogues(["main"]));
    }

    /// <summary>Runs frames until the operation is done.</summary>
    public void Run(IAsyncOperation op)
    {
        if (!Engine.RunUntil(() => op.IsDone, 120)) throw new TimeoutException(op.ToString());
    }

    public void Dispose()
    {
        Engine.Dispose();
        Server.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
