/*
 * Checks that AtomicFile replaces a file whole or not at all, and that it cleans up its temporary
 * files. Each test works in its own new folder, where the writer puts its .tmp files beside the
 * target, so listing *.tmp shows what was left behind. Failures are caused by a writer that
 * throws, by the static Fault hook, or by refusing to overwrite. Dispose clears the hook and then
 * deletes the folder.
 */
using Engine.IO;

namespace Engine.Tests.IO;

public sealed class AtomicFileTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("atomic-file-").FullName;

    public void Dispose()
    {
        // The hook is static, so one left set would reach writes made by later tests.
        AtomicFile.Fault = null;
        Directory.Delete(folder, recursive: true);
    }

    string[] Leftovers() => Directory.GetFiles(folder, "*.tmp");

    public static TheoryData<string> Failures => new() { "writer throws half-way", "disk full", "target kept" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_write_leaves_the_target_as_it_was_and_no_temporary_file(string failure)
    {
        var target = Path.Combine(folder, "data.bin");
        byte[] old = [1, 2, 3];
        AtomicFile.WriteAllBytes(target, old);
        var fresh = new byte[100_000];
        Random.Shared.NextBytes(fresh);

        // Each arm causes one failure and returns the exception, so the checks below are shared by
        // all three cases.
        Exception e = failure switch
        {
            "writer throws half-way" => Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(target, s =>
            {
                // Half of the new bytes, 50,000, are written before the throw, so there is partial
                // output to discard.
                s.Write(fresh, 0, fresh.Length / 2);
                throw new InvalidOperationException("stopped");
            })),
            "disk full" => Assert.Throws<DiskFullException>(() =>
            {
                // The hook answers for this target only; null lets a write go on. Code 28 is
                // checked again below.
                AtomicFile.Fault = t => t == target ? new IOException("No space left on device", 28) : null;
                AtomicFile.WriteAllBytes(target, fresh, new() { FlushToDisk = true });
            }),
            _ => Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(target, fresh, new() { Overwrite = false })),
        };

        Assert.Equal(old, File.ReadAllBytes(target));
        Assert.Empty(Leftovers());
        if (e is DiskFullException full)
        {
            // Callers that test the error code (a download's disk-full check) still see it.
            Assert.Equal(28, full.HResult);
            Assert.Contains(target, full.Message);
        }
        // Without the hook the same write must succeed, so a failure leaves nothing that blocks
        // the next try.
        AtomicFile.Fault = null;
        AtomicFile.WriteAllBytes(target, fresh);
        Assert.Equal(fresh, File.ReadAllBytes(target));
    }

    [Fact]
    public void A_missing_folder_is_named_and_nothing_is_created()
    {
        var target = Path.Combine(folder, "gone", "data.bin");
        var e = Assert.Throws<DirectoryNotFoundException>(() => AtomicFile.WriteAllBytes(target, [1]));
        Assert.Contains(Path.Combine(folder, "gone"), e.Message);
        // The writer must not create the missing folder itself.
        Assert.False(Directory.Exists(Path.Combine(folder, "gone")));
    }

    [Fact]
    public void A_key_file_is_owner_only_from_its_creation()
    {
        // Unix file modes do not exist on Windows, and GetUnixFileMode throws there.
        if (OperatingSystem.IsWindows()) return;
        var target = Path.Combine(folder, "key");
        AtomicFile.WriteAllBytes(target, [9], new() { UnixMode = UnixFileMode.UserRead | UnixFileMode.UserWrite });
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(target));
    }

    [Fact]
    public async Task Concurrent_writers_of_one_target_each_leave_one_whole_file_and_readers_never_see_half_of_one()
    {
        var target = Path.Combine(folder, "shared.bin");
        // Six writers with 15 rounds make 90 writes of 64 KiB to one path.
        const int writers = 6, rounds = 15, size = 64 * 1024;
        // Each payload is one repeated byte, so any mixture of two writers or a torn file shows.
        AtomicFile.WriteAllBytes(target, Payload(0));
        using var stop = new CancellationTokenSource();
        int torn = 0, reads = 0;
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                var seen = File.ReadAllBytes(target);
                // Counted rather than asserted here, so the reader keeps going and the test
                // reports the total at the end.
                if (!IsWhole(seen)) Interlocked.Increment(ref torn);
                reads++;
            }
        });
        var tasks = Enumerable.Range(1, writers).Select(w => Task.Run(() =>
        {
            // Each write gets its own byte value: writer 1 uses 16 to 30, writer 2 uses 32 to 46,
            // up to 110 for writer 6, so none repeats and all fit in a byte.
            for (int r = 0; r < rounds; r++) AtomicFile.WriteAllBytes(target, Payload((byte)(w * 16 + r)));
        })).ToArray();
        await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(30));
        stop.Cancel();
        // The reader is awaited before torn and reads are checked, so both are final. It also
        // rethrows a read that failed.
        await reader.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(IsWhole(File.ReadAllBytes(target)));
        Assert.Equal(0, torn);
        Assert.True(reads > 0);
        Assert.Empty(Leftovers());

        static byte[] Payload(byte b) => Enumerable.Repeat(b, size).ToArray();
        // The length is compared first, so bytes[0] is not touched on an empty file.
        static bool IsWhole(byte[] bytes) => bytes.Length == size && !bytes.AsSpan().ContainsAnyExcept(bytes[0]);
    }

    [Theory]
    [InlineData("left by a killed writer", true)]
    [InlineData("written a moment ago", false)]
    [InlineData("held open by a writer in another process", false)]
    [InlineData("not a name the writer makes", false)]
    public void The_next_write_removes_temporary_files_that_killed_writers_left_and_nothing_else(string leftover, bool removed)
    {
        var target = Path.Combine(folder, "prefs.json");
        // The writer's names are the target, a dot, 32 hex digits and .tmp. The ".notes.tmp" file
        // ends the same way but does not fit that pattern.
        string temp = target + (leftover == "not a name the writer makes" ? ".notes.tmp" : "." + Guid.NewGuid().ToString("N") + ".tmp");
        File.WriteAllText(temp, "half a fi");
        // Twice the limit puts the file clearly past it. The held and the wrongly named files are
        // made old too, so age cannot be what spares them.
        if (leftover != "written a moment ago") File.SetLastWriteTimeUtc(temp, DateTime.UtcNow - AtomicFile.StaleAfter * 2);
        // FileShare.None keeps the file locked until the test ends, as a running writer would.
        using var holder = leftover.StartsWith("held", StringComparison.Ordinal) ? new FileStream(temp, FileMode.Open, FileAccess.Write, FileShare.None) : null;

        AtomicFile.WriteAllBytes(target, [1, 2, 3]);

        Assert.Equal(!removed, File.Exists(temp));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(target));
        Assert.Equal(removed ? [] : [temp], Leftovers());
    }
}
