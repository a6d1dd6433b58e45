using System.Numerics;
using Engine;

namespace Game.DevScenes;

/// <summary>
/// The scene shown until the UI toolkit draws real views: shapes at fixed places that exercise
/// every part of the drawing backend, so one screenshot shows whether the window, colours,
/// blending, textures (and their orientation), partial texture updates, shaders, scissor and
/// winding work. Positions are pixels from the bottom-left corner of a 1280 x 720 window.
/// The window test checks these places; keep them in step with tests/EndToEnd/WindowTests.cs.
/// </summary>
public static class SmokeScene
{
    public static readonly Color32 Red = new(230, 40, 40, 255);
    public static readonly Color32 Green = new(40, 200, 60, 255);
    public static readonly Color32 Cyan = new(40, 200, 220, 255);
    public static readonly Color32 Yellow = new(240, 220, 40, 255);
    public static readonly Color32 Blue = new(40, 80, 230, 255);
    public static readonly Color32 Magenta = new(230, 40, 200, 255);
    public static readonly Color32 Orange = new(255, 140, 0, 255);
    public static readonly Color32 Rust = new(200, 60, 40, 255);

    public static void Build()
    {
        var root = new SceneObject("Smoke");

        // Bottom row: solid red with a half-transparent white over its right-bottom quarter.
        Quad(root, "Red", new Rect(40, 40, 200, 160), Red);
        Quad(root, "Veil", new Rect(140, 40, 100, 80), new Color32(255, 255, 255, 128));

        // The grey shader: left half at amount 0 (unchanged), right half at amount 1 (grey).
        var grey = new SceneObject("GreyShader");
        grey.SetParent(root, false);
        grey.AddComponent<GreyShaderQuads>();

        // A backend texture whose top-right quarter is replaced after upload.
        var patched = new SceneObject("PatchedTexture");
        patched.SetParent(root, false);
        patched.AddComponent<PatchedTextureQuad>();

        // A 4 x 4 checkerboard engine texture with an orange marker in its top-left cell.
        var checker = new SceneObject("Checker");
        checker.SetParent(root, false);
        checker.AddComponent<CheckerQuad>();

        // Top row: a quad wound clockwise (must still show), a clipped yellow quad, solid green.
        Quad(root, "Clockwise", new Rect(40, 520, 200, 160), Cyan).Clockwise = true;
        var clipped = Quad(root, "Clipped", new Rect(300, 520, 200, 160), Yellow);
        clipped.Scissor = new RectInt(300, 520, 100, 160);
        Quad(root, "Green", new Rect(1040, 520, 200, 160), Green);

        // Something that moves, in the middle.
        var spinner = new SceneObject("Spinner");
        spinner.SetParent(root, false);
        spinner.AddComponent<Spinner>();
    }

    static ColorQuad Quad(SceneObject parent, string name, Rect rect, Color32 color)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        var q = o.AddComponent<ColorQuad>();
        q.Rect = rect;
        q.Color = color;
        return q;
    }
}

/// <summary>A component that draws in the render stage while it is enabled.</summary>
public abstract class SmokeDrawable : Component
{
    IDisposable? registration;
    readonly Vertex[] quad = new Vertex[4];
    static readonly int[] CounterClockwise = [0, 1, 2, 0, 2, 3];
    static readonly int[] ClockwiseOrder = [0, 2, 1, 0, 3, 2];

    protected override void OnEnable() => registration = EngineLoop.AddSystem(FrameStage.Render, Draw);

    protected override void OnDisable()
    {
        registration?.Dispose();
        registration = null;
    }

    protected abstract void Draw();

    /// <summary>Draws a rectangle with texture coordinates 0..1 (v up), counter-clockwise unless asked.</summary>
    protected void DrawRect(Rect r, Color32 color, int texture = 0, int shader = 0, bool clockwise = false)
    {
        quad[0] = new Vertex(new Vector2(r.xMin, r.yMin), color, new Vector2(0, 0));
        quad[1] = new Vertex(new Vector2(r.xMax, r.yMin), color, new Vector2(1, 0));
        quad[2] = new Vertex(new Vector2(r.xMax, r.yMax), color, new Vector2(1, 1));
        quad[3] = new Vertex(new Vector2(r.xMin, r.yMax), color, new Vector2(0, 1));
        Graphics.Backend.DrawTriangles(texture, shader, quad, clockwise ? ClockwiseOrder : CounterClockwise);
    }
}

/// <summary>A solid rectangle, optionally clipped and wound clockwise.</summary>
public sealed class ColorQuad : SmokeDrawable
{
    public Rect Rect;
    public Color32 Color;
    public bool Clockwise;
    public RectInt? Scissor;

    protected override void Draw()
    {
        var b = Graphics.Backend;
        if (Scissor != null) b.SetScissor(Scissor);
        DrawRect(Rect, Color, clockwise: Clockwise);
        if (Scissor != null) b.SetScissor(null);
    }
}

/// <summary>Two rust-coloured quads through one grey shader, its amount changed between them.</summary>
public sealed class GreyShaderQuads : SmokeDrawable
{
    public const string Source = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _Amount;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(grey), _Amount), c.a);
        }
        """;

    int shader;

    protected override void OnCreate() => shader = Graphics.Backend.CreateShader(Source);

    protected override void Draw()
    {
        var b = Graphics.Backend;
        b.SetShaderFloat(shader, "_Amount", 0f);
        DrawRect(new Rect(300, 40, 100, 160), SmokeScene.Rust, shader: shader);
        b.SetShaderFloat(shader, "_Amount", 1f);
        DrawRect(new Rect(400, 40, 100, 160), SmokeScene.Rust, shader: shader);
    }

    protected override void OnDestroy()
    {
        if (shader != 0) Graphics.Backend.DestroyShader(shader);
        shader = 0;
    }
}

/// <summary>
/// A 4 x 4 blue texture made on the backend directly (rows top to bottom), then its top-right
/// 2 x 2 corner replaced with magenta through a partial update.
/// </summary>
public sealed class PatchedTextureQuad : SmokeDrawable
{
    int texture;

    protected override void OnCreate()
    {
        var b = Graphics.Backend;
        var blue = new Color32[16];
        Array.Fill(blue, SmokeScene.Blue);
        texture = b.CreateTexture(4, 4, blue, TextureFilter.Point);
        var magenta = new Color32[4];
        Array.Fill(magenta, SmokeScene.Magenta);
        b.UpdateTexture(texture, 2, 0, 2, 2, magenta);
    }

    protected override void Draw() => DrawRect(new Rect(560, 40, 160, 160), new Color32(255, 255, 255, 255), texture);

    protected override void OnDestroy()
    {
        if (texture != 0) Graphics.Backend.DestroyTexture(texture);
        texture = 0;
    }
}

/// <summary>An engine texture (row 0 at the bottom): a checkerboard whose bottom-left cell is white and top-left is orange.</summary>
public sealed class CheckerQuad : SmokeDrawable
{
    Texture2D? texture;

    protected override void OnCreate()
    {
        texture = new Texture2D(4, 4, "checker") { Filter = TextureFilter.Point };
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                texture.SetPixel(x, y, (x + y) % 2 == 0 ? new Color(1, 1, 1) : new Color(0, 0, 0));
        texture.SetPixel(0, 3, SmokeScene.Orange);
        texture.Apply();
    }

    protected override void Draw()
    {
        if (texture) DrawRect(new Rect(1040, 40, 200, 160), new Color32(255, 255, 255, 255), texture!.Handle);
    }

    protected override void OnDestroy()
    {
        if (texture) EngineObject.Destroy(texture!);
    }
}

/// <summary>A square turning in the middle of the screen, its colour cycling.</summary>
public sealed class Spinner : SmokeDrawable
{
    readonly Vertex[] vertices = new Vertex[4];
    static readonly int[] Indices = [0, 1, 2, 0, 2, 3];
    float angle;

    protected override void OnUpdate() => angle += Time.DeltaTime * 1.5f;

    protected override void Draw()
    {
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f + 40);
        float t = (float)Time.GameTime;
        var color = new Color(0.5f + 0.5f * MathF.Sin(t), 0.5f + 0.5f * MathF.Sin(t + 2.1f), 0.5f + 0.5f * MathF.Sin(t + 4.2f));
        for (int i = 0; i < 4; i++)
        {
            float a = angle + i * MathF.PI / 2;
            var corner = centre + 80 * new Vector2(MathF.Cos(a), MathF.Sin(a));
            vertices[i] = new Vertex(corner, color, Vector2.Zero);
        }
        Graphics.Backend.DrawTriangles(0, 0, vertices, Indices);
    }
}
