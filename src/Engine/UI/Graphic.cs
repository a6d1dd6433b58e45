using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Collects a mesh while a graphic builds it: vertices (position in the graphic's local space,
/// colour, texture coordinate) and triangles by vertex index.
/// </summary>
public sealed class VertexHelper
{
    internal Vertex[] vertices = new Vertex[64];
    internal int[] indices = new int[96];
    int vertexCount, indexCount;

    public int CurrentVertCount => vertexCount;
    public int CurrentIndexCount => indexCount;

    public void Clear() { vertexCount = 0; indexCount = 0; }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv) => AddVert(new Vertex(new Vector2(position.X, position.Y), color, uv));

    public void AddVert(Vector2 position, Color32 color, Vector2 uv) => AddVert(new Vertex(position, color, uv));

    public void AddVert(Vertex v)
    {
        if (vertexCount == vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        vertices[vertexCount++] = v;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (indexCount + 3 > indices.Length) Array.Resize(ref indices, indices.Length * 2);
        indices[indexCount++] = a; indices[indexCount++] = b; indices[indexCount++] = c;
    }

    /// <summary>Four vertices (bottom left, top left, top right, bottom right) and their two triangles.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        int i = vertexCount;
        AddVert(new Vertex(min, color, uvMin));
        AddVert(new Vertex(new Vector2(min.X, max.Y), color, new Vector2(uvMin.X, uvMax.Y)));
        AddVert(new Vertex(max, color, uvMax));
        AddVert(new Vertex(new Vector2(max.X, min.Y), color, new Vector2(uvMax.X, uvMin.Y)));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    public Vertex GetVertex(int i) => (uint)i < (uint)vertexCount ? vertices[i] : throw new ArgumentOutOfRangeException(nameof(i));

    public void SetVertex(int i, Vertex v)
    {
        if ((uint)i >= (uint)vertexCount) throw new ArgumentOutOfRangeException(nameof(i));
        vertices[i] = v;
    }

    internal ReadOnlySpan<Vertex> Vertices => vertices.AsSpan(0, vertexCount);
    internal ReadOnlySpan<int> Indices => indices.AsSpan(0, indexCount);
}

/// <summary>
/// Base of everything the UI draws: a colour, a material, a raycast-target flag, and a mesh
/// built by <see cref="OnPopulateMesh"/> and cached until <see cref="SetVerticesDirty"/>.
/// Graphics draw in tree order inside their canvas and take pointer hits when enabled, even
/// when they draw nothing or are fully transparent; <see cref="IsRaycastLocationValid"/> can
/// refuse a hit.
/// </summary>
[Requires(typeof(UIRect))]
public abstract class Graphic : Component
{
    [Saved] Color color = Color.White;
    [Saved] Material? material;
    [Saved] bool raycastTarget = true;

    static readonly VertexHelper sharedHelper = new();

    // The cached mesh in local space.
    Vertex[] meshVertices = [];
    int[] meshIndices = [];
    int meshVertexCount, meshIndexCount;
    internal bool verticesDirty = true;

    // Written by the layout pass.
    internal Matrix3x2 toScreen = Matrix3x2.Identity;
    internal float inheritedAlpha = 1f;
    internal bool receivesHits = true;
    internal RectInt? clip;
    internal Canvas? section;
    internal int depth;

    Color tint = Color.White;

    /// <summary>The graphic's colour (vertex colour), alpha included.</summary>
    public virtual Color Color
    {
        get => color;
        set { if (color != value) { color = value; SetVerticesDirty(); } }
    }

    /// <summary>The material set on this graphic, or the default UI material.</summary>
    public virtual Material Material
    {
        get => material ?? Material.DefaultUI;
        set { if (material != value) { material = value; SetMaterialDirty(); } }
    }

    /// <summary>True when a material was set explicitly.</summary>
    public bool HasCustomMaterial => material != null;

    /// <summary>What the graphic is drawn with.</summary>
    public virtual Material MaterialForRendering => Material;

    /// <summary>Texture sampled by the mesh; null draws with the backend's white texture.</summary>
    public virtual Texture2D? MainTexture => null;

    public bool RaycastTarget { get => raycastTarget; set { if (raycastTarget != value) { raycastTarget = value; UISystem.MarkChanged(); } } }

    /// <summary>A colour multiplier kept apart from <see cref="Color"/> (controls use it for their state tints).</summary>
    public Color Tint
    {
        get => tint;
        set { if (tint != value) { tint = value; UISystem.MarkChanged(); } }
    }

    public UIRect UIRect => GetComponent<UIRect>()!;

    /// <summary>The nearest canvas above (or on) this graphic.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>(false);

    /// <summary>Index in the drawing order of its canvas (larger draws later, on top).</summary>
    public int Depth => depth;

    /// <summary>The mesh needs rebuilding (size, colour, content changed).</summary>
    public virtual void SetVerticesDirty()
    {
        verticesDirty = true;
        UISystem.MarkChanged();
    }

    /// <summary>The material or texture changed.</summary>
    public virtual void SetMaterialDirty() => UISystem.MarkChanged();

    public virtual void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Builds the mesh in local space. The default is one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = UIRect.Rect;
        vh.AddQuad(r.min, r.max, color, Vector2.Zero, Vector2.One);
    }

    /// <summary>Per-graphic click test; the rectangle test has already passed.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => true;

    /// <summary>Rebuilds the mesh now if it is dirty.</summary>
    public void Rebuild()
    {
        if (!verticesDirty) return;
        verticesDirty = false;
        var vh = sharedHelper;
        vh.Clear();
        try { OnPopulateMesh(vh); }
        catch (Exception e)
        {
            Log.CaughtException(e, $"{GetType().Name} mesh on '{Name}'");
            vh.Clear();
        }
        var v = vh.Vertices;
        var i = vh.Indices;
        if (meshVertices.Length < v.Length) meshVertices = new Vertex[Math.Max(v.Length, 4)];
        if (meshIndices.Length < i.Length) meshIndices = new int[Math.Max(i.Length, 6)];
        v.CopyTo(meshVertices);
        i.CopyTo(meshIndices);
        meshVertexCount = v.Length;
        meshIndexCount = i.Length;
        DrawStatistics.CountRebuild();
    }

    internal ReadOnlySpan<Vertex> MeshVertices => meshVertices.AsSpan(0, meshVertexCount);
    internal ReadOnlySpan<int> MeshIndices => meshIndices.AsSpan(0, meshIndexCount);

    /// <summary>Screen point to this graphic's local space (through the layout pass's matrix).</summary>
    internal bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(toScreen, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    protected override void OnEnable()
    {
        verticesDirty = true;
        UISystem.MarkStructureChanged();
    }

    protected override void OnDisable() => UISystem.MarkStructureChanged();
}
