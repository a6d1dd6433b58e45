using System.Numerics;
using Raylib_cs;

namespace Benchmarks;

/// <summary>
/// The limit the window's frame is held against: raylib alone drawing 2,000 (or as many as asked) textured quads from
/// one small atlas, laid out and swayed as the UI stress scene lays out and moves its images.
/// Shared by the frame benchmark (in its process) and the bare start-up program.
/// </summary>
public sealed class BareQuads : IDisposable
{
    public const int Count = 2000, Cell = 24, Size = 16;
    Texture2D texture;
    readonly Vector2[] home;
    readonly Color[] tints;

    readonly bool ownsWindow;

    /// <summary>Opens the window (no vsync, no frame cap) and loads the atlas; with no title, draws in the window already open.</summary>
    public BareQuads(int width, int height, string? title, int count = Count)
    {
        home = new Vector2[count];
        tints = new Color[count];
        ownsWindow = title != null;
        if (ownsWindow)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(width, height, title);
        }
        Raylib.SetTargetFPS(0);
        var image = Raylib.GenImageChecked(4 * Size, Size, 2, 2, Color.White, new Color(77, 128, 230, 255));
        texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        int columns = Math.Max(1, width / Cell), rows = Math.Max(1, height / Cell);
        for (int i = 0; i < count; i++)
        {
            home[i] = new Vector2(i % columns * Cell + 4, i / columns % rows * Cell + 4);
            tints[i] = new Color((byte)(55 + i * 37 % 200), (byte)(55 + i * 91 % 200), (byte)(55 + i * 13 % 200), (byte)255);
        }
    }

    /// <summary>One frame: clear, the quads (moved by <paramref name="time"/> when <paramref name="moving"/>), present.</summary>
    public void Frame(float time, bool moving)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(20, 20, 26, 255));
        int height = Raylib.GetRenderHeight();
        for (int i = 0; i < home.Length; i++)
        {
            float x = home[i].X + (moving ? 3 * MathF.Sin(time * 2 + i) : 0);
            // raylib's y runs down; the layout counts up from the bottom like the engine.
            var dest = new Rectangle(x, height - home[i].Y - Size, Size, Size);
            var source = new Rectangle(i % 4 * Size, 0, Size, Size);
            Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, tints[i]);
        }
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
        texture = default;
        if (ownsWindow && Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
