using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace TestSupport;

/// <summary>
/// Keeps the frames a window test has looked at when one of its checks fails, under
/// <see cref="Folder"/> (TestResults/failed-frames beside the test assembly), so a failure
/// seen only in CI can still be looked at. Alive for one test: frames read through
/// <see cref="Read"/> or handed to <c>Remember</c> on the test's thread are held in
/// memory and written out at the first failed assertion (or time-out) on that thread.
/// </summary>
public sealed class FailedFrames : IDisposable
{
    [ThreadStatic] static FailedFrames? current;

    readonly string test;
    readonly int thread = Environment.CurrentManagedThreadId;
    readonly FailedFrames? outer;
    readonly List<(string Name, Func<byte[]> Png)> frames = new();
    bool kept, cleared;

    public FailedFrames([CallerMemberName] string test = "")
    {
        this.test = test;
        outer = current;
        current = this;
        AppDomain.CurrentDomain.FirstChanceException += OnException;
    }

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "TestResults", "failed-frames");

    /// <summary>Where this test's frames go if it fails.</summary>
    public string TestFolder => Path.Combine(Folder, test);

    /// <summary>Reads a PNG the test is about to check, keeping a copy for the test that is running.</summary>
    public static byte[] Read(string png)
    {
        var bytes = File.ReadAllBytes(png);
        Remember(Path.GetFileName(png), bytes);
        return bytes;
    }

    /// <summary>Keeps <paramref name="png"/> (encoded PNG bytes) as <paramref name="name"/> for the test that is running.</summary>
    public static void Remember(string name, byte[] png) => Remember(name, () => png);

    /// <summary>Keeps a frame that is encoded only if the test fails (raw screen grabs).</summary>
    public static void Remember(string name, Func<byte[]> png)
    {
        var keeper = current;
        if (keeper == null) return;
        lock (keeper.frames) keeper.frames.Add((name, png));
        if (keeper.kept) keeper.Write();
    }

    void OnException(object? sender, FirstChanceExceptionEventArgs e)
    {
        // Failed checks only: other exceptions are thrown and caught on purpose all the time.
        if (kept || Environment.CurrentManagedThreadId != thread) return;
        if (e.Exception is not (Xunit.Sdk.XunitException or TimeoutException)) return;
        kept = true;
        Write();
    }

    void Write()
    {
        lock (frames)
            if (frames.Count == 0) return; // failed before it looked at anything
        try
        {
            // Frames of an earlier run of the same test would be mistaken for this one's.
            if (!cleared && Directory.Exists(TestFolder)) Directory.Delete(TestFolder, recursive: true);
            cleared = true;
            Directory.CreateDirectory(TestFolder);
            lock (frames)
                for (int i = 0; i < frames.Count; i++)
                {
                    var path = Path.Combine(TestFolder, $"{i + 1:00}-{frames[i].Name}");
                    if (!File.Exists(path)) File.WriteAllBytes(path, frames[i].Png());
                }
            Console.WriteLine($"failed-frames: {frames.Count} frame(s) of {test} kept in {TestFolder}");
        }
        catch (IOException e) { Console.WriteLine($"failed-frames: could not keep the frames of {test}: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Console.WriteLine($"failed-frames: could not keep the frames of {test}: {e.Message}"); }
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.FirstChanceException -= OnException;
        if (current == this) current = outer;
    }
}
