using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Colour with 8-bit channels, as textures and vertices store it.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color32(byte r, byte g, byte b, byte a) : IEquatable<Color32>
{
    public byte R = r, G = g, B = b, A = a;

    public static implicit operator Color32(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color32(r, g, b, a);
    }

    public static implicit operator Color(Color32 c) => Color.FromBytes(c.R, c.G, c.B, c.A);

    public readonly bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => R | G << 8 | B << 16 | A << 24;
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";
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
    /// <summary>The view's size in pixels; the host copies it to <see cref="Screen"/> before every frame.</summary>
    int Width { get; }
    int Height { get; }

    /// <summary>Dots per inch of the display the view is on; 0 when unknown (the screen keeps its value).</summary>
    float Dpi => 0;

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
    static Graphics() => EngineReset.Join("graphics", () => ClearColor = new(0.08f, 0.08f, 0.1f, 1));

    static IRenderBackend backend = new HeadlessRenderBackend();

    public static IRenderBackend Backend
    {
        get => backend;
        internal set => backend = value ?? new HeadlessRenderBackend();
    }

    /// <summary>Colour the frame is cleared to.</summary>
    public static Color ClearColor { get; set; } = new(0.08f, 0.08f, 0.1f, 1);
}
