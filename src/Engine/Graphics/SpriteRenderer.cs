using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a sprite in the world at its object's transform, sized by the sprite's pixels per unit
/// around its pivot. Cameras draw renderers by sorting layer, then sorting order, then enabling order.
/// </summary>
public class SpriteRenderer : Component
{
    [Saved] Sprite? sprite;
    [Saved] Color color = Color.White;
    [Saved] int sortingOrder;
    [Saved] int sortingLayer;
    [Saved] bool flipX, flipY;
    [Saved] Material? material;

    internal static readonly List<SpriteRenderer> all = new();
    internal int sequence;
    static int nextSequence;

    public Sprite? Sprite { get => sprite; set => sprite = value; }
    public Color Color { get => color; set => color = value; }
    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }
    public int SortingLayer { get => sortingLayer; set => sortingLayer = value; }
    public bool FlipX { get => flipX; set => flipX = value; }
    public bool FlipY { get => flipY; set => flipY = value; }
    public Material Material { get => material ?? Material.DefaultUI; set => material = value; }

    /// <summary>World-space box of the drawn quad (zero size without a sprite).</summary>
    public Bounds Bounds
    {
        get
        {
            if (sprite == null) return new Bounds(SceneObject.Position, Vector3.Zero);
            Span<Vertex> v = stackalloc Vertex[4];
            Quad(v);
            var m = SceneObject.WorldMatrix;
            var b = new Bounds(Vector3.Transform(new Vector3(v[0].Position, 0), m), Vector3.Zero);
            for (int i = 1; i < 4; i++) b.Encapsulate(Vector3.Transform(new Vector3(v[i].Position, 0), m));
            return b;
        }
    }

    /// <summary>The quad in local units: bottom left, top left, top right, bottom right.</summary>
    internal void Quad(Span<Vertex> v)
    {
        var s = sprite!;
        var size = s.NativeSize / s.PixelsPerUnit;
        var min = -s.Pivot * size;
        var max = min + size;
        var uv = s.OuterUV;
        float u0 = flipX ? uv.Z : uv.X, u1 = flipX ? uv.X : uv.Z;
        float v0 = flipY ? uv.W : uv.Y, v1 = flipY ? uv.Y : uv.W;
        Color32 c = color;
        v[0] = new Vertex(new Vector2(min.X, min.Y), c, new Vector2(u0, v0));
        v[1] = new Vertex(new Vector2(min.X, max.Y), c, new Vector2(u0, v1));
        v[2] = new Vertex(new Vector2(max.X, max.Y), c, new Vector2(u1, v1));
        v[3] = new Vertex(new Vector2(max.X, min.Y), c, new Vector2(u1, v0));
    }

    protected override void OnEnable()
    {
        RenderPipeline.EnsureInstalled();
        sequence = nextSequence++;
        all.Add(this);
    }

    protected override void OnDisable() => all.Remove(this);
}
