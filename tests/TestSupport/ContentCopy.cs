namespace TestSupport;

/// <summary>
/// A throw-away copy of the repository's <c>content/</c> folder, for runs that edit the content
/// they are served from; removed when disposed.
/// </summary>
public sealed class ContentCopy : IDisposable
{
    public ContentCopy(string prefix = "content-copy-")
    {
        var dir = Directory.CreateTempSubdirectory(prefix);
        FullName = dir.FullName;
        ContentSite.CopyDir(Path.Combine(GameLaunch.RepositoryRoot, "content"), FullName);
    }

    /// <summary>The copy's folder.</summary>
    public string FullName { get; }

    public void Dispose() => Directory.Delete(FullName, recursive: true);
}
