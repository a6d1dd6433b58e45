using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A cover over its whole rectangle with a hole, rectangular or circular, over a target control
/// (or over <see cref="targetRect"/> when there is no active target). Clicks inside the hole
/// fall through to what lies below; clicks elsewhere stop here. The spotlight of guides.
/// </summary>
public class HollowOutMask : Graphic
{
    public enum MeshType { Rectangle = 0, Circle = 1 }

    public UIRect? target;
    public MeshType mesh = MeshType.Circle;
    public bool isRaycast = true;
    public Rect targetRect;
    /// <summary>The hole drawn now, in this graphic's local coordinates.</summary>
    public Rect rect;

    public void SetRect(Rect r) => targetRect = r;

    protected override void OnUpdate() => RefreshView();

    /// <summary>Follows the target; rebuilds the mesh only when the hole's corners move.</summary>
    public void RefreshView()
    {
        var hole = target != null && EngineObject.Exists(target) && target.SceneObject.ActiveInHierarchy
            ? GetTargetRect(target)
            : targetRect;
        if (hole.min == rect.min && hole.max == rect.max) return;
        rect = hole;
        SetAllDirty();
        Log.Info("刷新");
    }

    /// <summary>The smallest rectangle in this graphic's local space that holds the target's rectangle.</summary>
    public Rect GetTargetRect(UIRect targetTF)
    {
        var b = UIUtility.RelativeBounds(UIRect, targetTF);
        return Rect.MinMax(b.xMin, b.yMin, b.xMax, b.yMax);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (mesh == MeshType.Rectangle) DrawRectangleMesh(vh);
        else DrawCircleMesh(vh);
    }

    void AddOuterCorners(VertexHelper vh)
    {
        var o = UIRect.Rect;
        var c = (Color32)Color;
        vh.AddVert(new Vector2(o.xMax, o.yMax), c, Vector2.Zero);
        vh.AddVert(new Vector2(o.xMax, o.yMin), c, Vector2.Zero);
        vh.AddVert(new Vector2(o.xMin, o.yMin), c, Vector2.Zero);
        vh.AddVert(new Vector2(o.xMin, o.yMax), c, Vector2.Zero);
    }

    /// <summary>A frame of eight triangles between the outer rectangle and the hole.</summary>
    public void DrawRectangleMesh(VertexHelper vh)
    {
        AddOuterCorners(vh);
        var c = (Color32)Color;
        vh.AddVert(new Vector2(rect.xMax, rect.yMax), c, Vector2.Zero);
        vh.AddVert(new Vector2(rect.xMax, rect.yMin), c, Vector2.Zero);
        vh.AddVert(new Vector2(rect.xMin, rect.yMin), c, Vector2.Zero);
        vh.AddVert(new Vector2(rect.xMin, rect.yMax), c, Vector2.Zero);
        vh.AddTriangle(4, 0, 1); vh.AddTriangle(4, 1, 5);
        vh.AddTriangle(5, 1, 2); vh.AddTriangle(5, 2, 6);
        vh.AddTriangle(6, 2, 3); vh.AddTriangle(6, 3, 7);
        vh.AddTriangle(7, 3, 0); vh.AddTriangle(7, 0, 4);
    }

    /// <summary>
    /// A circle of twenty points round the hole's centre (radius: the larger half side), each
    /// outer corner fanned over the five segments of its quarter.
    /// </summary>
    public void DrawCircleMesh(VertexHelper vh)
    {
        AddOuterCorners(vh);
        var c = (Color32)Color;
        float r = Math.Max(rect.width / 2, rect.height / 2);
        var centre = rect.center;
        for (int i = 0; i < 20; i++)
        {
            float a = i * 0.31415927f;
            vh.AddVert(centre + new Vector2(r * MathF.Sin(a), r * MathF.Cos(a)), c, Vector2.Zero);
        }
        for (int i = 5; i <= 24; i++)
        {
            int a = (i - 5) / 5;
            int b = (i - 4) / 5 % 4;
            int end = i == 24 ? 4 : i;
            vh.AddTriangle(a, i - 1, end);
            if (a != b) vh.AddTriangle(a, b, end);
        }
    }

    /// <summary>Hits everywhere but the hole (the circle is tested as its rectangle).</summary>
    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!isRaycast) return true;
        if (target != null && EngineObject.Exists(target) && target.SceneObject.ActiveSelf)
            return !UIUtility.RectangleContainsScreenPoint(target, screenPoint, eventCamera);
        if (!UIUtility.ScreenPointToLocalPointInRectangle(UIRect, screenPoint, eventCamera, out var local)) return true;
        return !(local.X >= rect.xMin && local.X <= rect.xMax && local.Y >= rect.yMin && local.Y <= rect.yMax);
    }
}

/// <summary>A plain cover that lets clicks through over either of two target controls.</summary>
public class HollowOutMask2 : Graphic
{
    public UIRect? target;
    public UIRect? target2;
    public bool isRaycast = true;

    static bool Present(UIRect? t) => t != null && EngineObject.Exists(t);

    static bool Live(UIRect? t) => Present(t) && t!.SceneObject.ActiveSelf;

    // While either target is active, clicks pass over both rectangles, an inactive target's too;
    // only an absent target has no rectangle.
    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!isRaycast || (!Live(target) && !Live(target2))) return true;
        if (Present(target) && UIUtility.RectangleContainsScreenPoint(target!, screenPoint, eventCamera)) return false;
        if (Present(target2) && UIUtility.RectangleContainsScreenPoint(target2!, screenPoint, eventCamera)) return false;
        return true;
    }
}

/// <summary>An invisible click area shaped by the polygon area on the same object (without one it takes no clicks).</summary>
public class UIPolygonImage : Image
{
    PolygonCollider2D? _polygon;

    public PolygonCollider2D? polygon => _polygon ??= GetComponent<PolygonCollider2D>();

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (polygon is not { } p) return false;
        Vector3 world = eventCamera != null ? eventCamera.ScreenToWorldPoint(new Vector3(screenPoint, 0)) : new Vector3(screenPoint, 0);
        return p.OverlapPoint(new Vector2(world.X, world.Y));
    }
}
