using System.Security.Cryptography;

namespace Engine.Tests.Assets;

/// <summary>Catalogues read ahead of the content check, and a template's data read on the template's own trip.</summary>
public class ContentReadAheadTests
{
    const string Note = "Assets/Export/Prefabs/UI/Note.prefab";
    const string Welcome = "Assets/Export/Texts/Welcome.txt";

    // A template whose only reference is a text: everything it needs is read on one trip.
    static void AddNote(string src)
    {
        var p = Path.Combine(src, Note);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, $$"""
        { "format": 1, "roots": [ { "name": "Note", "id": 1, "components": [
            { "type": "Engine.Tests.Assets.Holder", "id": 2, "fields": { "note": { "asset": "{{Welcome}}" } } } ] } ] }
        """);
    }

    static T Done<T>(HeadlessHost host, T op) where T : ContentOperation
    {
        host.Await(op);
        return op;
    }

    /// <summary>A first start that fetches the catalogue and every bundle into <paramref name="data"/>.</summary>
    static void FillCache(string data)
    {
        using var host = new HeadlessHost(dataFolder: data);
        Done(host, Content.Initialize());
        Done(host, Content.UpdateCatalogues(["main"]));
        Assert.True(Done(host, Content.DownloadDependencies("default")).Succeeded);
    }

    // The test thread is the host's main thread, so the read is watched rather than awaited.
    static void Finished(Task read) => Assert.True(SpinWait.SpinUntil(() => read.IsCompleted, TimeSpan.FromSeconds(20)) && read.IsCompletedSuccessfully);

    static string NewDataFolder() => Path.Combine(Path.GetTempPath(), "content-ahead-" + Guid.NewGuid().ToString("N"));

    /// <summary>A second start over a filled cache, after the read-ahead of the label "default" has finished.</summary>
    static void SecondStart(Action<string>? addContent, Action<HeadlessHost, LogCapture> body)
    {
        using var site = new ContentSite(addContent);
        var data = NewDataFolder();
        try
        {
            FillCache(data);
            using var host = new HeadlessHost(dataFolder: data);
            using var log = new LogCapture();
            Finished(Content.PreloadCachedCatalogues("default"));
            body(host, log);
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void ACheckAfterAReadAheadIsAnsweredAtOnce_AndATemplateComesWithItsData() => SecondStart(AddNote, (host, log) =>
    {
        var init = Content.Initialize();
        Assert.True(init.IsDone && init.Succeeded);
        Assert.Equal(["main"], Content.CatalogueIds);
        // Every bundle of the label was checked on the read-ahead: nothing to ask the disk.
        var size = Content.GetDownloadSize("default");
        Assert.True(size.IsDone);
        Assert.Equal(0, size.Result);
        Assert.True(Content.DownloadDependencies("default").IsDone);

        var load = Done(host, Content.LoadAsync<SceneObject>(Note));
        Assert.True(load.Succeeded, load.Error);
        var note = load.Result!.GetComponent<Holder>()!.note!;
        Assert.StartsWith("欢迎来到江湖", note.Text);
        Assert.Equal(new SavedAssetRef(Welcome), Content.AddressOf(note));
        // The text read on the template's trip is an ordinary shared load: a later load gets the same asset.
        var again = Done(host, Content.LoadAsync<TextAsset>(Welcome));
        Assert.Same(note, again.Result);
        Assert.Equal(2, Content.LoadedCount);
        again.Release();
        load.Release();
        host.Frames(1);
        Assert.Equal(0, Content.LoadedCount);
        Assert.Empty(log.Errors);
    });

    [Fact]
    public void AReadAheadIsNotTakenOnceTheTrustedKeyChanged() => SecondStart(null, (host, log) =>
    {
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Settings.Set("Content.PublicKey", Convert.ToBase64String(other.ExportSubjectPublicKeyInfo()));

        // Read again under the new key, which the cached catalogue does not match.
        Done(host, Content.Initialize());
        Assert.Empty(Content.CatalogueIds);
        Assert.Contains(log.Errors, e => e.Contains("cached catalogue main is not used"));
    });
}
