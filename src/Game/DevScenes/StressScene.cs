/*
 * Build attaches a QuadField to a new scene object. Its OnCreate fixes the quad count and paints
 * one checkerboard texture, Draw recomputes each quad from its index and the game time, and
 * OnDestroy releases the texture.
 */
using System.Numerics;
using Engine;

namespace Game.DevScenes;

/// <summary>
/// Many small textured quads, one draw call each, the way a busy UI draws: for measuring the
/// drawing backend (run with --frames N and GAME_WINDOW_VSYNC=false GAME_APP_TARGETFRAMERATE=-1).
/// Setting Stress.Quads sets the count (default 2000).
/// </summary>
public static class StressScene
{
    public static void Build() => new SceneObject("Stress").AddComponent<QuadField>();
}

public sealed class QuadField : SmokeDrawable
{
    /// <summary>
    /// Refilled for each quad, so DrawTriangles must have read it before it returns.
    /// </summary>
    readonly Vertex[] quad = new Vertex[4];
    static readonly int[] Indices = [0, 1, 2, 0, 2, 3];
    Texture2D? texture;
    int count;

    protected override void OnCreate()
    {
        // A setting of zero or less still gives one quad.
        count = Math.Max(1, Settings.GetInt("Stress.Quads", 2000));
        texture = new Texture2D(8, 8, "stress") { Filter = TextureFilter.Point };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                texture.SetPixel(x, y, (x + y) % 2 == 0 ? new Color(1, 1, 1) : new Color(0.3f, 0.5f, 0.9f));
        texture.Apply();
    }

    protected override void Draw()
    {
        if (!texture) return;
        int handle = texture!.Handle;
        float t = (float)Time.GameTime;
        // At least one column, or the modulo and division by columns below would fail in a window
        // under 24 pixels wide.
        int columns = Math.Max(1, Screen.Width / 24);
        for (int i = 0; i < count; i++)
        {
            float x = i % columns * 24 + 4 + 3 * MathF.Sin(t * 2 + i);
            // Rows wrap at the screen height: at 1920 x 1080 there are 80 columns and 45 rows, so
            // quad 3600 lands on quad 0's cell.
            float y = i / columns % Math.Max(1, Screen.Height / 24) * 24 + 4;
            var c = new Color32((byte)(i * 37), (byte)(i * 91), (byte)(i * 13), 255);
            quad[0] = new Vertex(new Vector2(x, y), c, new Vector2(0, 0));
            quad[1] = new Vertex(new Vector2(x + 16, y), c, new Vector2(1, 0));
            quad[2] = new Vertex(new Vector2(x + 16, y + 16), c, new Vector2(1, 1));
            quad[3] = new Vertex(new Vector2(x, y + 16), c, new Vector2(0, 1));
            Graphics.Backend.DrawTriangles(handle, 0, quad, Indices);
        }
    }

    protected override void OnDestroy()
    {
        if (texture) EngineObject.Destroy(texture!);
    }
}
