using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Draws a whole texture (or the part <see cref="UVRect"/> picks) over its rectangle, for
/// pictures made at run time such as video frames. With <see cref="PreserveAspect"/> the
/// picture keeps its proportions inside the rectangle (letterboxed around the pivot).
/// </summary>
public class RawImage : Graphic
{
    [Saved] Texture2D? texture;
    [Saved] Rect uvRect = new(0, 0, 1, 1);
    [Saved] bool preserveAspect;

    public Texture2D? Texture
    {
        get => texture;
        set
        {
            if (texture == value) return;
            texture = value;
            SetAllDirty();
        }
    }

    /// <summary>Texture coordinates shown, 0..1 with the origin at the bottom left.</summary>
    public Rect UVRect { get => uvRect; set { if (uvRect != value) { uvRect = value; SetVerticesDirty(); } } }

    public bool PreserveAspect { get => preserveAspect; set { if (preserveAspect != value) { preserveAspect = value; SetVerticesDirty(); } } }

    public override Texture2D? MainTexture => texture is { } t && EngineObject.Exists(t) ? t : null;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = UIRect.Rect;
        var min = r.min;
        var max = r.max;
        if (preserveAspect && texture != null && r.height > 0 && uvRect.width > 0 && uvRect.height > 0)
            Image.FitAspect(r, texture.Width * uvRect.width / (texture.Height * uvRect.height), UIRect.Pivot, out min, out max);
        vh.AddQuad(min, max, Color, new Vector2(uvRect.xMin, uvRect.yMin), new Vector2(uvRect.xMax, uvRect.yMax));
    }
}
