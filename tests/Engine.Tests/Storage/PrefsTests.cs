/*
 * Checks that stored preferences outlast the process and survive bad files. A test writes through
 * the static Prefs class while a HeadlessHost is open, disposes that host, then opens a new one on
 * the same folder, so later reads must come from disk. The folder has a fresh GUID in its name,
 * which keeps test instances from reading one another's data.
 */
namespace Engine.Tests.Core;

public class PrefsTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "prefs-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_survive_a_restart_and_wrong_types_read_as_the_fallback()
    {
        using (var host = new HeadlessHost(dataFolder: folder))
        {
            Prefs.SetInt("coins", 42);
            Prefs.SetFloat("volume", 0.5f);
            Prefs.SetString("name", "张三");
            host.Frames(1); // written at the end of the frame
        }
        using (new HeadlessHost(dataFolder: folder))
        {
            Assert.Equal(42, Prefs.GetInt("coins"));
            Assert.Equal(0.5f, Prefs.GetFloat("volume"));
            Assert.Equal("张三", Prefs.GetString("name"));
            Assert.True(Prefs.HasKey("coins"));
            // A value is not converted between types: "coins" was stored as the int 42, so below
            // it reads as 0f rather than 42f.
            Assert.Equal(0, Prefs.GetInt("name"));
            Assert.Equal("", Prefs.GetString("coins"));
            Assert.Equal(0f, Prefs.GetFloat("coins"));
            Assert.Equal(-1, Prefs.GetInt("missing", -1));
        }
    }

    [Fact]
    public void A_torn_temporary_file_from_a_crash_never_replaces_the_store()
    {
        using (var host = new HeadlessHost(dataFolder: folder))
        {
            Prefs.SetInt("level", 3);
            Prefs.Save();
            // A crash half-way through the next save leaves only a partial temporary file behind.
            File.WriteAllText(Prefs.FilePath + "." + Guid.NewGuid().ToString("N") + ".tmp", "{\"version\":1,\"entries\":{\"level\":{\"t\":\"int\",\"v\":4");
        }
        using (var host = new HeadlessHost(dataFolder: folder))
        {
            Assert.Equal(3, Prefs.GetInt("level"));
            // Saving again while the stale temporary file is still in the folder must also work.
            Prefs.SetInt("level", 5);
            Prefs.Save();
        }
        using (new HeadlessHost(dataFolder: folder))
            Assert.Equal(5, Prefs.GetInt("level"));
    }

    [Fact]
    public void A_failed_save_keeps_the_old_file_and_an_unreadable_file_is_kept_aside()
    {
        using (var host = new HeadlessHost(dataFolder: folder))
        {
            Prefs.SetInt("a", 1);
            Prefs.Save();
            // The hook is static, so the finally block has to clear it or later saves would fail
            // too. Save reports no exception to its caller here, since nothing catches one.
            Engine.IO.AtomicFile.Fault = target => target == Prefs.FilePath ? new IOException("No space left on device", 28) : null;
            try
            {
                Prefs.SetInt("a", 2);
                Prefs.Save();
            }
            finally { Engine.IO.AtomicFile.Fault = null; }
            // The value 2 never reached the disk, although it had been set in memory.
            Assert.Contains("\"v\": 1", File.ReadAllText(Prefs.FilePath));
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Prefs.FilePath)!, "*.tmp"));
        }
        // No host is open at this point, so the next one meets the broken file at startup.
        File.WriteAllText(Path.Combine(folder, "data", "prefs.json"), "not json");
        using (new HeadlessHost(dataFolder: folder))
        {
            Assert.Equal(0, Prefs.GetInt("a"));
            Assert.True(File.Exists(Path.Combine(folder, "data", "prefs.json.unreadable")));
        }
    }
}
