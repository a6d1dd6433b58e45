/*
 * Exercises the edit loop from a saved file to the answer a waiting game receives. One test calls
 * LiveReload.Check directly on single files; the others start a DevBackend on a temporary folder
 * and talk to its /reload address over HTTP. A request with ?after=N is held until the reload
 * serial passes N, so the tests open the request, change a file and then await the reply. The
 * reply carries the serial with either the new content version and changed files, or the problem
 * that stopped publishing.
 */
using System.Text.Json;
using DevServer.ContentStaging;

namespace DevServer.Tests.ContentStaging;

/// <summary>The back end's edit loop on a small content folder: checks, publishing, and the version service's wait.</summary>
public sealed class LiveReloadTests
{
    [Theory]
    [InlineData("UI/View.prefab", "{\"format\":1,\"roots\":[]}", 0, null)]
    [InlineData("UI/View.prefab", "{\n  \"format\": 1,\n  \"roots\": [ {\n}", 4, "not valid JSON")]
    [InlineData("UI/View.prefab", "{\"format\":1}", 1, "\"roots\"")]
    [InlineData("Story/S.json", "{\n\"blocks\": [,]\n}", 2, "not valid JSON")]
    [InlineData("Texts/Free.txt", "{ not json, and need not be", 0, null)]
    public void Changed_files_are_checked_before_they_are_published(string address, string text, int line, string? reason)
    {
        var dir = Directory.CreateTempSubdirectory("reload-check-");
        try
        {
            var path = Path.Combine(dir.FullName, Path.GetFileName(address));
            File.WriteAllText(path, text);
            // The file lies directly in the temporary folder under its bare name; the address is
            // passed separately and is what the problem must report.
            var problem = LiveReload.Check(path, address);
            if (reason == null) { Assert.Null(problem); return; }
            Assert.NotNull(problem);
            Assert.Equal(address, problem.File);
            Assert.Equal(line, problem.Line);
            Assert.Contains(reason, problem.Reason, StringComparison.Ordinal);
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>
    /// Runs two rounds on one back end, a good save and then a broken one. The second round relies
    /// on the serial and version the first one left.
    /// </summary>
    [Fact]
    public async Task A_saved_change_is_published_as_the_next_version_and_a_broken_one_is_not()
    {
        var root = Directory.CreateTempSubdirectory("reload-backend-");
        try
        {
            var content = Path.Combine(root.FullName, "content");
            var views = Path.Combine(content, "Assets", "Export", "Prefabs", "UI");
            Directory.CreateDirectory(views);
            File.WriteAllText(Path.Combine(content, "content.json"), "{ \"catalogue\": \"main\", \"groups\": [ { \"name\": \"ui\", \"include\": [\"Assets/Export/Prefabs/\"], \"labels\": [\"default\"] } ] }");
            var view = Path.Combine(views, "V.prefab");
            File.WriteAllText(view, "{\"format\":1,\"roots\":[{\"name\":\"A\",\"id\":1}]}");
            var options = DevServerOptions.Parse(["--data", Path.Combine(root.FullName, "data"), "--content-source", content,
                "--code", Path.Combine(root.FullName, "no-code"), "--watch"]);
            // Declared inside the try block, the back end is disposed before the finally block
            // deletes the folder it watches.
            using var backend = new DevBackend(options);
            backend.Start();
            // The timeout bounds the held request: if the change goes unnoticed, the test fails
            // after a minute instead of hanging.
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
            var url = backend.Versions!.BaseUrl + "/reload";
            using (var first = JsonDocument.Parse(await http.GetStringAsync(url)))
                Assert.Equal(0, first.RootElement.GetProperty("serial").GetInt64());
            // Counts no served version as 0, so the first publication is expected to be version 1
            // in that case.
            long servedBefore = backend.Versions.ContentVersion ?? 0;

            // Serial 0 was just read, so this request stays open until the save below raises it to
            // 1.
            var waiting = http.GetStringAsync(url + "?after=0");
            File.WriteAllText(view, "{\"format\":1,\"roots\":[{\"name\":\"B\",\"id\":1}]}");
            using (var taken = JsonDocument.Parse(await waiting))
            {
                var r = taken.RootElement;
                Assert.Equal(1, r.GetProperty("serial").GetInt64());
                Assert.Equal(servedBefore + 1, r.GetProperty("contentVersion").GetInt64());
                Assert.Equal(["Assets/Export/Prefabs/UI/V.prefab"], r.GetProperty("changed").EnumerateArray().Select(e => e.GetString()));
                // A published change has no "problem" property at all, which lets a reader tell
                // the two kinds of reply apart.
                Assert.False(r.TryGetProperty("problem", out _));
                Assert.Equal(servedBefore + 1, backend.Versions.ContentVersion);
            }

            // Waits past serial 1; the refused save must also end the wait, otherwise the game
            // would never hear of the mistake.
            waiting = http.GetStringAsync(url + "?after=1");
            File.WriteAllText(view, "{\"format\":1,\n\"roots\":[\n");
            using (var refused = JsonDocument.Parse(await waiting))
            {
                var p = refused.RootElement.GetProperty("problem");
                Assert.Equal("Assets/Export/Prefabs/UI/V.prefab", p.GetProperty("file").GetString());
                Assert.Equal(3, p.GetProperty("line").GetInt32());
                // Nothing new is announced: the game keeps what it has.
                Assert.Equal(servedBefore + 1, backend.Versions.ContentVersion);
            }
        }
        finally { root.Delete(recursive: true); }
    }

    [Fact]
    public async Task Without_the_watch_nothing_answers_the_wait()
    {
        var root = Directory.CreateTempSubdirectory("reload-off-");
        try
        {
            var options = DevServerOptions.Parse(["--data", root.FullName]);
            using var backend = new DevBackend(options);
            backend.Start();
            // Without --watch no watcher is created and the reload address answers 404, while the
            // version service itself still runs.
            Assert.Null(backend.Watch);
            using var http = new HttpClient();
            using var reply = await http.GetAsync(backend.Versions!.BaseUrl + "/reload");
            Assert.Equal(System.Net.HttpStatusCode.NotFound, reply.StatusCode);
        }
        finally { root.Delete(recursive: true); }
    }
    [Fact]
    public async Task A_changed_picture_names_the_atlases_cut_from_it_and_not_the_others()
    {
        var root = Directory.CreateTempSubdirectory("reload-atlas-");
        try
        {
            var content = Path.Combine(root.FullName, "content");
            var atlases = Path.Combine(content, "Assets", "Export", "SpriteAtlas");
            Directory.CreateDirectory(atlases);
            File.WriteAllText(Path.Combine(content, "content.json"), "{ \"catalogue\": \"main\", \"groups\": [ { \"name\": \"atlases\", \"include\": [\"Assets/Export/SpriteAtlas/\"], \"labels\": [\"default\"] } ] }");
            // The pictures come from the content copied beside the test binaries, so the test
            // changes only its own temporary files.
            var repository = Path.Combine(AppContext.BaseDirectory, "backend", "content", "Assets", "Export", "SpriteAtlas");
            foreach (var name in new[] { "Items", "Common" })
            {
                File.Copy(Path.Combine(repository, name + ".png"), Path.Combine(atlases, name + ".png"));
                File.Copy(Path.Combine(repository, name + ".spriteatlas"), Path.Combine(atlases, name + ".spriteatlas"));
            }
            var options = DevServerOptions.Parse(["--data", Path.Combine(root.FullName, "data"), "--content-source", content,
                "--code", Path.Combine(root.FullName, "no-code"), "--watch"]);
            using var backend = new DevBackend(options);
            backend.Start();
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
            var url = backend.Versions!.BaseUrl + "/reload";
            var waiting = http.GetStringAsync(url + "?after=0");
            // Only Items.png is written, with the bytes of Common.png. Its atlas file is untouched
            // on disk but must still be listed, because its sprites are cut from that picture.
            File.Copy(Path.Combine(atlases, "Common.png"), Path.Combine(atlases, "Items.png"), overwrite: true);
            using var taken = JsonDocument.Parse(await waiting);
            // The comparison is exact and ordered: a mention of either Common file, or the atlas
            // before its picture, would fail.
            Assert.Equal(["Assets/Export/SpriteAtlas/Items.png", "Assets/Export/SpriteAtlas/Items.spriteatlas"],
                taken.RootElement.GetProperty("changed").EnumerateArray().Select(e => e.GetString()));
        }
        finally { root.Delete(recursive: true); }
    }
}
