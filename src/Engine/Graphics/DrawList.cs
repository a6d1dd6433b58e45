using System.Numerics;

namespace Engine;

/// <summary>What the last drawn frame cost: draw batches, triangles and vertices sent to the backend.</summary>
public static class DrawStatistics
{
    static int batches, triangles, vertices;

    /// <summary>Batches of the last finished frame.</summary>
    public static int Batches { get; private set; }
    public static int Triangles { get; private set; }
    public static int Vertices { get; private set; }

    /// <summary>Graphics whose mesh was rebuilt in the last frame.</summary>
    public static int MeshRebuilds { get; private set; }
    static int meshRebuilds;

    // Mesh rebuilds happen in the layout stage, before drawing starts, so they are counted from one frame's end to the next.
    internal static void BeginFrame() { batches = triangles = vertices = 0; }

    internal static void Count(int vertexCount, int indexCount)
    {
        batches++;
        triangles += indexCount / 3;
        vertices += vertexCount;
    }

    internal static void CountRebuild() => meshRebuilds++;

    internal static void EndFrame()
    {
        Batches = batches; Triangles = triangles; Vertices = vertices; MeshRebuilds = meshRebuilds;
        meshRebuilds = 0;
    }

    internal static void Reset() { BeginFrame(); meshRebuilds = 0; EndFrame(); }
}

/// <summary>
/// Screen-space geometry gathered into batches: consecutive pieces that use the same texture,
/// material and clip rectangle become one draw call. A list can be kept and submitted again
/// every frame while nothing in it changes.
/// </summary>
internal sealed class DrawList
{
    Vertex[] vertices = new Vertex[256];
    int[] indices = new int[384];
    int vertexCount, indexCount;

    struct Batch
    {
        public Texture2D? Texture;
        public Material Material;
        public RectInt? Clip;
        public int VertexStart, VertexCount, IndexStart, IndexCount;
    }

    Batch[] batches = new Batch[16];
    int batchCount;

    public int BatchCount => batchCount;
    public int VertexCount => vertexCount;

    public void Clear() { vertexCount = indexCount = batchCount = 0; Array.Clear(batches, 0, batches.Length); }

    /// <summary>
    /// Appends a mesh: positions go through <paramref name="toScreen"/>, colours are multiplied by
    /// <paramref name="tint"/>. Indices are local to <paramref name="verts"/>.
    /// </summary>
    public void Add(Texture2D? texture, Material material, RectInt? clip, ReadOnlySpan<Vertex> verts, ReadOnlySpan<int> idx, in Matrix3x2 toScreen, Color tint)
    {
        if (verts.Length == 0 || idx.Length == 0) return;
        ref var b = ref Current(texture, material, clip);
        EnsureVertices(vertexCount + verts.Length);
        EnsureIndices(indexCount + idx.Length);
        int baseIndex = vertexCount - b.VertexStart;
        bool plainTint = tint.R == 1f && tint.G == 1f && tint.B == 1f && tint.A == 1f;
        for (int i = 0; i < verts.Length; i++)
        {
            var v = verts[i];
            v.Position = Vector2.Transform(v.Position, toScreen);
            if (!plainTint)
            {
                v.Color = new Color32(
                    (byte)(v.Color.R * MathUtil.Clamp01(tint.R) + 0.5f), (byte)(v.Color.G * MathUtil.Clamp01(tint.G) + 0.5f),
                    (byte)(v.Color.B * MathUtil.Clamp01(tint.B) + 0.5f), (byte)(v.Color.A * MathUtil.Clamp01(tint.A) + 0.5f));
            }
            vertices[vertexCount + i] = v;
        }
        for (int i = 0; i < idx.Length; i++) indices[indexCount + i] = idx[i] + baseIndex;
        vertexCount += verts.Length;
        indexCount += idx.Length;
        b.VertexCount += verts.Length;
        b.IndexCount += idx.Length;
    }

    ref Batch Current(Texture2D? texture, Material material, RectInt? clip)
    {
        if (batchCount > 0)
        {
            ref var last = ref batches[batchCount - 1];
            if (last.Texture == texture && last.Material == material && last.Clip == clip) return ref last;
        }
        if (batchCount == batches.Length) Array.Resize(ref batches, batches.Length * 2);
        ref var b = ref batches[batchCount++];
        b = new Batch { Texture = texture, Material = material, Clip = clip, VertexStart = vertexCount, IndexStart = indexCount };
        return ref b;
    }

    void EnsureVertices(int n) { if (n > vertices.Length) Array.Resize(ref vertices, Math.Max(n, vertices.Length * 2)); }
    void EnsureIndices(int n) { if (n > indices.Length) Array.Resize(ref indices, Math.Max(n, indices.Length * 2)); }

    public void Submit(IRenderBackend backend)
    {
        RectInt? scissor = null;
        bool scissorSet = false;
        for (int i = 0; i < batchCount; i++)
        {
            ref var b = ref batches[i];
            if (!scissorSet || scissor != b.Clip)
            {
                backend.SetScissor(b.Clip);
                scissor = b.Clip;
                scissorSet = true;
            }
            int tex = b.Texture is { } t && EngineObject.Exists(t) ? t.Handle : 0;
            int shader = b.Material.Apply(backend);
            backend.DrawTriangles(tex, shader, vertices.AsSpan(b.VertexStart, b.VertexCount), indices.AsSpan(b.IndexStart, b.IndexCount));
            DrawStatistics.Count(b.VertexCount, b.IndexCount);
        }
        if (scissorSet && scissor != null) backend.SetScissor(null);
    }
}
