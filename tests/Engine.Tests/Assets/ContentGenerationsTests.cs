/*
 * Puts leftover state and mark files into a cache folder, then checks that choosing a catalogue
 * still works, counts no death and refuses no version. The leftovers are written before
 * Generations is first asked for, and a second cache over the same folder finally confirms what
 * was saved.
 */
namespace Engine.Tests.Assets;

/// <summary>The generations bookkeeping on its own: what it makes of the files a crash, an old build or a bad disk leave.</summary>
public sealed class ContentGenerationsTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "generations-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A catalogue with no bundles or assets is enough, since only its id, version and hash matter
    /// here.
    /// </summary>
    static Catalogue Cat(long version) => Catalogue.Parse(System.Text.Encoding.UTF8.GetBytes(
        $$"""{"format":1,"id":"main","version":{{version}},"bundles":[],"assets":[]}"""));

    public enum Leftover { NoStateFile, UnreadableStateFile, StateOfAnotherShape, MarkOfAnotherGeneration, EmptyMark }

    [Theory]
    [InlineData(Leftover.NoStateFile)]
    [InlineData(Leftover.UnreadableStateFile)]
    [InlineData(Leftover.StateOfAnotherShape)]
    [InlineData(Leftover.MarkOfAnotherGeneration)]
    [InlineData(Leftover.EmptyMark)]
    public void Leftover_files_never_stop_a_start_nor_count_a_death_that_did_not_happen(Leftover leftover)
    {
        var cache = new ContentCache(root);
        var newest = Cat(7);
        var state = Path.Combine(cache.Root, "generations.json");
        var mark = Path.Combine(cache.Root, "start.mark");
        switch (leftover)
        {
            case Leftover.UnreadableStateFile: File.WriteAllText(state, "{\"catalogs\": {\"main\": "); break;
            case Leftover.StateOfAnotherShape: File.WriteAllText(state, "[1, 2, {\"catalogs\": 3}]"); break;
            case Leftover.MarkOfAnotherGeneration:
                File.WriteAllText(state, "{\"catalogs\":{}}");
                // The mark names a hash that belongs to no known catalogue, followed by a
                // malformed line; neither may be counted as a failed start.
                File.WriteAllText(mark, "main " + new string('a', 64) + "\n../etc x\n");
                break;
            case Leftover.EmptyMark:
                File.WriteAllText(state, "{\"catalogs\":{}}");
                File.WriteAllText(mark, "");
                break;
        }
        var generations = cache.Generations;
        Assert.Same(newest, generations.Choose("main", newest, _ => null));
        var status = generations.StatusOf("main");
        Assert.Equal(0, status.Deaths);
        Assert.Null(status.RefusedVersion);
        // Choosing clears the old mark, so it cannot be counted at a later start.
        Assert.False(File.Exists(mark));
        // A cache from before generations were kept has run its catalogue: it is the good one.
        Assert.Equal(leftover == Leftover.NoStateFile ? 7 : null, status.GoodVersion);
        // The next start reads what this one wrote.
        generations.GoodStart([newest]);
        // A new cache object has to read the files again, so this checks what reached the disk and
        // not what the first one remembers.
        Assert.Equal(7, new ContentCache(root).Generations.StatusOf("main").GoodVersion);
    }

    public void Dispose()
    {
        // Failing to delete the folder must not turn a passed test into a failed one.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
