/*
 * Runs FailedFrames through a passing scope and a failing one, both reading the same small file
 * from a temp folder. In the first, the only failed check happens on another thread, so its folder
 * must not appear. In the second, a failed check on the test's own thread must leave the file's
 * bytes and the remembered bytes on disk.
 */
namespace EndToEnd;

/// <summary>A window test that fails keeps the frames it looked at; one that passes leaves nothing behind.</summary>
public sealed class FailedFramesTests
{
    [Fact]
    public void Frames_are_kept_at_the_first_failed_check_on_the_tests_thread_only()
    {
        var dir = Directory.CreateTempSubdirectory("failed-frames-");
        try
        {
            var png = Path.Combine(dir.FullName, "frame.png");
            // Only compared byte for byte here, never decoded, so it need not be a whole image.
            byte[] bytes = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3];
            File.WriteAllBytes(png, bytes);

            using (var passing = new FailedFrames("FailedFramesProbe-passing"))
            {
                // A folder already there would fail the Exists check below.
                if (Directory.Exists(passing.TestFolder)) Directory.Delete(passing.TestFolder, recursive: true);
                Assert.Equal(bytes, FailedFrames.Read(png));
                // A check failing on another thread is not this test failing.
                var other = new Thread(() => Record.Exception(() => Assert.Fail("elsewhere")));
                other.Start();
                Assert.True(other.Join(TimeSpan.FromSeconds(10)));
                Assert.False(Directory.Exists(passing.TestFolder));
            }

            using var failing = new FailedFrames("FailedFramesProbe-failing");
            FailedFrames.Read(png);
            FailedFrames.Remember("grab.png", () => [7, 7]);
            // Record.Exception catches the failure, so the test goes on to look at what it left.
            Assert.NotNull(Record.Exception(() => Assert.Equal(1, 2)));
            // Numbers follow the order of use: the file read is 01, the grab remembered after it
            // is 02.
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(failing.TestFolder, "01-frame.png")));
            Assert.Equal([7, 7], File.ReadAllBytes(Path.Combine(failing.TestFolder, "02-grab.png")));
            Assert.StartsWith(Path.Combine(AppContext.BaseDirectory, "TestResults"), failing.TestFolder);
            Directory.Delete(failing.TestFolder, recursive: true);
        }
        finally { dir.Delete(recursive: true); }
    }
}
