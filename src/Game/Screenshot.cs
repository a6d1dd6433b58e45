using Engine;
using StbImageWriteSharp;

namespace Game;

/// <summary>Writes frames read back from the renderer as PNG files.</summary>
public static class Screenshot
{
    /// <summary>Writes RGBA rows (top row first) to <paramref name="path"/> through a temporary file, so a reader never sees half a file.</summary>
    public static void WritePng(string path, Color32[] pixels, int width, int height)
    {
        if (pixels.Length < width * height) throw new ArgumentException("Fewer pixels than the size says.", nameof(pixels));
        var bytes = new byte[width * height * 4];
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan(0, width * height)).CopyTo(bytes);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Engine.IO.AtomicFile.Write(full, stream => new ImageWriter().WritePng(bytes, width, height, ColorComponents.RedGreenBlueAlpha, stream));
    }

    /// <summary>
    /// While the game runs, F12 writes the frame beside <paramref name="path"/> as FILE-1.png,
    /// FILE-2.png ... and prints "screenshot: FILE-n.png", so a window test can look at a state
    /// it reached by real input. Disposing stops it.
    /// </summary>
    public static IDisposable OnKey(Engine.Desktop.RaylibRenderBackend renderer, string path)
    {
        int shots = 0;
        var full = Path.GetFullPath(path);
        var stem = Path.Combine(Path.GetDirectoryName(full) ?? ".", Path.GetFileNameWithoutExtension(full));
        bool asked = false;
        // Asked before drawing, so the frame of the key press is the one drawn for reading back.
        var ask = EngineLoop.AddSystem(FrameStage.Layout, () =>
        {
            if (!Input.GetKeyDown(Key.F12)) return;
            renderer.KeepNextFrame();
            asked = true;
        });
        var write = EngineLoop.AddSystem(FrameStage.FrameEnd, () =>
        {
            if (!asked || !renderer.LastFrameKept) return;
            asked = false;
            var pixels = renderer.ReadPixels(out int w, out int h);
            var file = $"{stem}-{++shots}.png";
            WritePng(file, pixels, w, h);
            Console.WriteLine($"screenshot: {file} ({w}x{h})");
        });
        return new Both(ask, write);
    }

    sealed class Both(IDisposable a, IDisposable b) : IDisposable
    {
        public void Dispose()
        {
            a.Dispose();
            b.Dispose();
        }
    }
}
