using System.Numerics;

namespace Engine.UI;

/// <summary>Conversions between screen points and UI rectangles.</summary>
public static class UIUtility
{
    /// <summary>
    /// Local-to-screen matrix of a rectangle. The camera maps the canvas's world space to the
    /// screen; pass null for overlay canvases (world space is screen pixels).
    /// </summary>
    public static Matrix3x2 LocalToScreen(UIRect rect, Camera? camera)
    {
        UISystem.ForceLayout();
        var m = UISystem.To2D(rect.SceneObject.WorldMatrix);
        return camera != null ? m * camera.WorldToScreenMatrix : m;
    }

    /// <summary>Screen point to the rectangle's local space; false when the transform cannot be inverted.</summary>
    public static bool ScreenPointToLocalPointInRectangle(UIRect rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        if (!Matrix3x2.Invert(LocalToScreen(rect, camera), out var inv)) { localPoint = default; return false; }
        localPoint = Vector2.Transform(screenPoint, inv);
        return true;
    }

    /// <summary>Screen point to a world point on the rectangle's plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(UIRect rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local)) { worldPoint = default; return false; }
        worldPoint = rect.SceneObject.TransformPoint(new Vector3(local, 0));
        return true;
    }

    public static Vector2 LocalPointToScreenPoint(UIRect rect, Vector2 localPoint, Camera? camera) =>
        Vector2.Transform(localPoint, LocalToScreen(rect, camera));

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world) =>
        camera != null ? new Vector2(camera.WorldToScreenPoint(world).X, camera.WorldToScreenPoint(world).Y) : new Vector2(world.X, world.Y);

    /// <summary>Whether a screen point lies inside the rectangle (edges included).</summary>
    public static bool RectangleContainsScreenPoint(UIRect rect, Vector2 screenPoint, Camera? camera = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var p)) return false;
        var r = rect.Rect;
        return p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;
    }

    /// <summary>The smallest rectangle in <paramref name="root"/>'s local space that holds <paramref name="target"/>'s rectangle.</summary>
    public static Rect RelativeBounds(UIRect root, UIRect target)
    {
        UISystem.ForceLayout();
        Span<Vector3> corners = stackalloc Vector3[4];
        target.GetWorldCorners(corners);
        Matrix4x4.Invert(root.SceneObject.WorldMatrix, out var inv);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], inv);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>As <see cref="RelativeBounds"/>, as a box (centre, size; z zero).</summary>
    public static Bounds CalculateRelativeBounds(UIRect root, UIRect target)
    {
        var r = RelativeBounds(root, target);
        return new Bounds(new Vector3(r.center, 0), new Vector3(r.size, 0));
    }
}
