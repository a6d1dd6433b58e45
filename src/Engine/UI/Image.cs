using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Draws a sprite (or a plain colour without one) over its rectangle. With
/// <see cref="PreserveAspect"/> the sprite keeps its proportions, fitted inside the rectangle
/// around the pivot.
/// </summary>
public class Image : Graphic
{
    [Saved] Sprite? sprite;
    [Saved] bool preserveAspect;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (sprite == value) return;
            sprite = value;
            SetAllDirty();
        }
    }

    public bool PreserveAspect { get => preserveAspect; set { if (preserveAspect != value) { preserveAspect = value; SetVerticesDirty(); } } }

    public override Texture2D? MainTexture => sprite is { } s && EngineObject.Exists(s.Texture) ? s.Texture : null;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public virtual void SetNativeSize()
    {
        if (sprite == null) return;
        var rt = UIRect;
        var size = sprite.NativeSize;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = UIRect.Rect;
        var min = r.min;
        var max = r.max;
        Vector2 uvMin = Vector2.Zero, uvMax = Vector2.One;
        if (sprite != null)
        {
            var uv = sprite.OuterUV;
            uvMin = new Vector2(uv.X, uv.Y);
            uvMax = new Vector2(uv.Z, uv.W);
            if (preserveAspect && sprite.Rect.height > 0 && r.height > 0)
                FitAspect(r, sprite.Rect.width / sprite.Rect.height, UIRect.Pivot, out min, out max);
        }
        vh.AddQuad(min, max, Color, uvMin, uvMax);
    }

    /// <summary>The largest box of width-to-height <paramref name="ratio"/> inside <paramref name="r"/>, placed by the pivot.</summary>
    internal static void FitAspect(Rect r, float ratio, Vector2 pivot, out Vector2 min, out Vector2 max)
    {
        min = r.min;
        max = r.max;
        if (ratio > r.width / r.height)
        {
            float h = r.width / ratio;
            min.Y = r.yMin + (r.height - h) * pivot.Y;
            max.Y = min.Y + h;
        }
        else
        {
            float w = r.height * ratio;
            min.X = r.xMin + (r.width - w) * pivot.X;
            max.X = min.X + w;
        }
    }
}

/// <summary>
/// A graphic that draws nothing but takes pointer hits over its rectangle (an invisible click
/// area). Its mesh is always empty, so requests to rebuild it or its material are ignored.
/// </summary>
public class EmptyGraphic : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    public override void SetVerticesDirty() { }

    public override void SetMaterialDirty() { }
}
