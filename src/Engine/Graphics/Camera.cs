using System.Numerics;

namespace Engine;

public enum CameraClearFlags { SolidColor, DepthOnly, Nothing }

/// <summary>
/// A 2D view of the world. Cameras draw in depth order (lowest first): their clear, the sprite
/// renderers on layers in the culling mask, then the UI canvases drawn by this camera. The view
/// is orthographic: <see cref="OrthographicSize"/> world units from the centre to the top edge.
/// A perspective flag is kept for callers that read it, but projection is always orthographic
/// in this 2D engine.
/// </summary>
public class Camera : Component
{
    [Saved] bool orthographic = true;
    [Saved] float orthographicSize = 5f;
    [Saved] float depth;
    [Saved] CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    [Saved] Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1);
    [Saved] int cullingMask = -1;
    [Saved] float nearClipPlane = 0.3f;
    [Saved] float farClipPlane = 1000f;
    [Saved] bool isMainCamera;

    static readonly List<Camera> all = new();

    /// <summary>
    /// Counts changes that move what cameras show on screen (size, depth, a camera enabled or
    /// disabled); the UI compares it with the count of its last layout instead of being told.
    /// </summary>
    public static int Changes { get; private set; }

    public bool Orthographic { get => orthographic; set => orthographic = value; }
    public float OrthographicSize { get => orthographicSize; set { orthographicSize = value; Changes++; } }
    public float Depth { get => depth; set { depth = value; Changes++; } }
    public CameraClearFlags ClearFlags { get => clearFlags; set => clearFlags = value; }
    public Color BackgroundColor { get => backgroundColor; set => backgroundColor = value; }
    /// <summary>Bit mask of the layers this camera draws.</summary>
    public int CullingMask { get => cullingMask; set => cullingMask = value; }
    public float NearClipPlane { get => nearClipPlane; set => nearClipPlane = value; }
    public float FarClipPlane { get => farClipPlane; set => farClipPlane = value; }

    /// <summary>Marks the scene's main camera (what <see cref="Main"/> returns).</summary>
    public bool IsMainCamera { get => isMainCamera; set => isMainCamera = value; }

    public float Aspect => (float)PixelWidth / PixelHeight;
    public int PixelWidth => Graphics.Backend.Width > 0 ? Graphics.Backend.Width : Screen.Width;
    public int PixelHeight => Graphics.Backend.Height > 0 ? Graphics.Backend.Height : Screen.Height;

    /// <summary>The enabled camera marked as main, else the enabled camera of lowest depth, else null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in all)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.isMainCamera) return c;
                if (best == null || c.depth < best.depth) best = c;
            }
            return best;
        }
    }

    /// <summary>Enabled cameras, lowest depth first.</summary>
    public static IReadOnlyList<Camera> AllCameras => all;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => PixelHeight / (2f * MathF.Max(1e-6f, orthographicSize));

    /// <summary>World (x, y) to screen pixels, origin bottom left.</summary>
    public Matrix3x2 WorldToScreenMatrix
    {
        get
        {
            float k = PixelsPerUnit;
            var p = SceneObject.Position;
            return new Matrix3x2(k, 0, 0, k, PixelWidth / 2f - p.X * k, PixelHeight / 2f - p.Y * k);
        }
    }

    /// <summary>Screen point (pixels; z = distance in front of the camera) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float k = PixelsPerUnit;
        var p = SceneObject.Position;
        return new Vector3(p.X + (screen.X - PixelWidth / 2f) / k, p.Y + (screen.Y - PixelHeight / 2f) / k, p.Z + screen.Z);
    }

    /// <summary>World point to screen pixels; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        float k = PixelsPerUnit;
        var p = SceneObject.Position;
        return new Vector3((world.X - p.X) * k + PixelWidth / 2f, (world.Y - p.Y) * k + PixelHeight / 2f, world.Z - p.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>Whether this camera draws objects on <paramref name="layer"/>.</summary>
    public bool Draws(int layer) => (cullingMask & (1 << layer)) != 0;

    protected override void OnEnable()
    {
        RenderPipeline.EnsureInstalled();
        all.Add(this);
        SortCameras();
        Changes++;
    }

    protected override void OnDisable()
    {
        all.Remove(this);
        Changes++;
    }

    internal static void SortCameras()
    {
        // Insertion sort keeps equal depths in enabling order.
        for (int i = 1; i < all.Count; i++)
        {
            var c = all[i];
            int j = i - 1;
            while (j >= 0 && all[j].depth > c.depth) { all[j + 1] = all[j]; j--; }
            all[j + 1] = c;
        }
    }

    internal static void ResetAll() => all.Clear();
}
