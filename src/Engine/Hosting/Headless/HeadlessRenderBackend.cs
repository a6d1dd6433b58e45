/*
 * Stands in for a real renderer by storing texture pixels and shader floats in dictionaries and
 * tallying draws instead of rasterising them. BeginFrame zeroes the draw counters and the scissor,
 * SetScissor and DrawTriangles then build up the frame, and EndFrame only counts it. The counters
 * therefore describe the latest frame and stay readable after it ends, until the next BeginFrame.
 */
namespace Engine;

/// <summary>
/// Backend for runs without a window: keeps textures in memory and counts what is drawn, so
/// tests can check batching and draw order without pixels.
/// </summary>
public sealed class HeadlessRenderBackend : IRenderBackend
{
    readonly Dictionary<int, (int W, int H, Color32[] Pixels)> textures = new();
    readonly Dictionary<int, Dictionary<string, float>> shaders = new();
    /// <summary>
    /// Shared by textures and shaders, so an id never names one of each; counting starts at 1, so 0
    /// is never handed out.
    /// </summary>
    int nextId = 1;

    /// <summary>
    /// GameHost reads the size before each frame, so a test that changes it gets a Resize event on
    /// the next RunFrame.
    /// </summary>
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
        // Surplus input is cut off; a short or empty span leaves the remaining pixels at their
        // default.
        pixels[..Math.Min(pixels.Length, copy.Length)].CopyTo(copy);
        textures[id] = (width, height, copy);
        return id;
    }

    public void UpdateTexture(int texture, int x, int y, int width, int height, ReadOnlySpan<Color32> pixels)
    {
        if (!textures.TryGetValue(texture, out var t)) return;
        // Clips columns to the texture: x = -2 and width = 5 on a texture 4 wide give x0 = 0 and
        // x1 = 3, so each row copies 3 pixels starting at source column 2.
        int x0 = Math.Max(0, x), x1 = Math.Min(t.W, x + width);
        if (x1 <= x0) return;
        for (int row = 0; row < height; row++)
        {
            int dy = y + row;
            if (dy < 0 || dy >= t.H) continue;
            pixels.Slice(row * width + x0 - x, x1 - x0).CopyTo(t.Pixels.AsSpan(dy * t.W + x0));
            PixelsUploaded += x1 - x0;
        }
    }

    /// <summary>Pixels sent to textures after they were made (what partial uploads save shows here).</summary>
    public long PixelsUploaded { get; private set; }

    public void DestroyTexture(int texture) => textures.Remove(texture);
    public bool HasTexture(int texture) => textures.ContainsKey(texture);
    public int TextureCount => textures.Count;
    /// <summary>
    /// Hands out the live array, not a copy, so later updates show in it.
    /// </summary>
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
        // With recording off, an earlier log is left as it was.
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
