using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Colour with 8-bit channels, as textures and vertices store it.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color32(byte r, byte g, byte b, byte a) : IEquatable<Color32>
{
    public byte r = r, g = g, b = b, a = a;

    public static implicit operator Color32(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color32(r, g, b, a);
    }

    public static implicit operator Color(Color32 c) => Color.FromBytes(c.r, c.g, c.b, c.a);

    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => r | g << 8 | b << 16 | a << 24;
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}

/// <summary>A vertex in screen pixels (origin bottom left, y up), with colour and texture coordinate.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex(Vector2 position, Color32 color, Vector2 uv)
{
    public Vector2 Position = position;
    public Color32 Color = color;
    public Vector2 UV = uv;
}

public enum TextureFilter { Point, Bilinear }

/// <summary>
/// What drawing needs from a window system. Coordinates are pixels of the drawing surface with
/// the origin at the bottom left. Handles are plain ids; 0 means "none" (white texture, default shader).
/// </summary>
public interface IRenderBackend
{
    int Width { get; }
    int Height { get; }

    int CreateTexture(int width, int height, ReadOnlySpan<Color32> pixels, TextureFilter filter);
    void UpdateTexture(int texture, int x, int y, int width, int height, ReadOnlySpan<Color32> pixels);
    void DestroyTexture(int texture);

    /// <summary>Compiles a fragment shader (GLSL 330) that samples texture0 with fragTexCoord and fragColor; 0 on failure.</summary>
    int CreateShader(string fragmentSource);
    void SetShaderFloat(int shader, string uniform, float value);
    void DestroyShader(int shader);

    void BeginFrame(Color clear);

    /// <summary>Clips following draws to the rectangle (pixels, origin bottom left); null clears it.</summary>
    void SetScissor(RectInt? rect);

    /// <summary>Draws indexed triangles; the backend does not cull, so winding does not matter.</summary>
    void DrawTriangles(int texture, int shader, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices);

    void EndFrame();

    /// <summary>The last finished frame, RGBA rows from top to bottom.</summary>
    Color32[] ReadPixels(out int width, out int height);
}

/// <summary>The engine's current drawing backend.</summary>
public static class Graphics
{
    static IRenderBackend backend = new HeadlessRenderBackend();

    public static IRenderBackend Backend
    {
        get => backend;
        internal set => backend = value ?? new HeadlessRenderBackend();
    }

    /// <summary>Colour the frame is cleared to.</summary>
    public static Color ClearColor { get; set; } = new(0.08f, 0.08f, 0.1f, 1);
}

/// <summary>
/// Backend for runs without a window: keeps textures in memory and counts what is drawn, so
/// tests can check batching and draw order without pixels.
/// </summary>
public sealed class HeadlessRenderBackend : IRenderBackend
{
    readonly Dictionary<int, (int W, int H, Color32[] Pixels)> textures = new();
    readonly Dictionary<int, Dictionary<string, float>> shaders = new();
    int nextId = 1;

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    public int DrawCalls { get; private set; }
    public int TrianglesDrawn { get; private set; }
    public int FramesEnded { get; private set; }
    public readonly List<(int Texture, int Shader, int Vertices, int Indices, RectInt? Scissor)> Calls = new();
    RectInt? scissor;

    /// <summary>Keep the per-call log (off by default so long runs do not grow memory).</summary>
    public bool RecordCalls { get; set; }

    public int CreateTexture(int width, int height, ReadOnlySpan<Color32> pixels, TextureFilter filter)
    {
        var id = nextId++;
        var copy = new Color32[width * height];
        pixels[..Math.Min(pixels.Length, copy.Length)].CopyTo(copy);
        textures[id] = (width, height, copy);
        return id;
    }

    public void UpdateTexture(int texture, int x, int y, int width, int height, ReadOnlySpan<Color32> pixels)
    {
        if (!textures.TryGetValue(texture, out var t)) return;
        for (int row = 0; row < height; row++)
        {
            int dy = y + row;
            if (dy < 0 || dy >= t.H) continue;
            for (int col = 0; col < width; col++)
            {
                int dx = x + col;
                if (dx < 0 || dx >= t.W) continue;
                t.Pixels[dy * t.W + dx] = pixels[row * width + col];
            }
        }
    }

    public void DestroyTexture(int texture) => textures.Remove(texture);
    public bool HasTexture(int texture) => textures.ContainsKey(texture);
    public int TextureCount => textures.Count;
    public Color32[]? TexturePixels(int texture) => textures.TryGetValue(texture, out var t) ? t.Pixels : null;

    public int CreateShader(string fragmentSource)
    {
        var id = nextId++;
        shaders[id] = new Dictionary<string, float>();
        return id;
    }

    public void SetShaderFloat(int shader, string uniform, float value)
    {
        if (shaders.TryGetValue(shader, out var u)) u[uniform] = value;
    }

    public float? ShaderFloat(int shader, string uniform) =>
        shaders.TryGetValue(shader, out var u) && u.TryGetValue(uniform, out var v) ? v : null;

    public void DestroyShader(int shader) => shaders.Remove(shader);

    public void BeginFrame(Color clear)
    {
        DrawCalls = 0; TrianglesDrawn = 0;
        if (RecordCalls) Calls.Clear();
        scissor = null;
    }

    public void SetScissor(RectInt? rect) => scissor = rect;

    public void DrawTriangles(int texture, int shader, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        DrawCalls++;
        TrianglesDrawn += indices.Length / 3;
        if (RecordCalls) Calls.Add((texture, shader, vertices.Length, indices.Length, scissor));
    }

    public void EndFrame() => FramesEnded++;

    public Color32[] ReadPixels(out int width, out int height)
    {
        width = Width; height = Height;
        return new Color32[width * height];
    }
}
