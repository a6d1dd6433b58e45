using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

// Engine.Shader would win over the using directive above; this alias sits inside the namespace so it is found first.
using Shader = Raylib_cs.Shader;

/// <summary>
/// Draws the engine's triangles through raylib's rlgl batch (OpenGL 3.3).
/// <para>
/// Frames are drawn straight to the window's back buffer. A frame that must be readable
/// afterwards (a screenshot, a test reading pixels) is asked for before it is drawn, with
/// <see cref="KeepNextFrame"/> or <see cref="KeepFrameWhen"/>: that one frame is drawn into an
/// off-screen target and copied to the window, so <see cref="ReadPixels"/> reads it whether the
/// window is covered or off screen. Going through the target costs a copy of the whole frame,
/// which is why ordinary frames skip it.
/// </para>
/// <para>
/// Conventions: engine coordinates have the origin at the bottom left with y up; raylib's 2D
/// projection has y down, so y is flipped here per vertex. Texture rows arrive top to bottom
/// (row 0 is the top), which is how GL stores them at t = 0, while engine texture coordinates
/// have v = 0 at the bottom, so v is flipped too. Face culling is off, so winding does not matter.
/// Drawing happens between <see cref="BeginFrame"/> and <see cref="EndFrame"/> (the render stage);
/// draws and scissor changes outside a frame are dropped.
/// </para>
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    // GL enums for the blend set-up (rlgl takes raw GL values).
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    readonly Dictionary<int, RlTexture> textures = new();
    readonly Dictionary<int, ShaderEntry> shaders = new();
    RenderTexture2D target;
    int nextHandle = 1;
    int targetWidth, targetHeight;
    // The height that y is flipped against: the target's in a kept frame, the window's otherwise.
    int frameHeight;
    bool keepRequested;
    bool keepingFrame;
    int boundShader;
    bool frameOpen;
    bool attached;
    readonly int requestedWidth, requestedHeight;

    sealed class ShaderEntry(Shader shader)
    {
        public Shader Shader = shader;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
    }

    public RaylibRenderBackend(int width = 1280, int height = 720)
    {
        requestedWidth = Math.Max(1, width);
        requestedHeight = Math.Max(1, height);
    }

    int lastWidth, lastHeight;

    /// <summary>
    /// Drawing surface width in pixels: the window's framebuffer once it is open. A minimised
    /// window reports no size; the last real one is kept so layouts do not collapse meanwhile.
    /// </summary>
    public int Width
    {
        get
        {
            if (!attached) return requestedWidth;
            int w = Raylib.GetRenderWidth();
            if (w > 0) lastWidth = w;
            return lastWidth > 0 ? lastWidth : requestedWidth;
        }
    }

    /// <summary>Drawing surface height in pixels (see <see cref="Width"/>).</summary>
    public int Height
    {
        get
        {
            if (!attached) return requestedHeight;
            int h = Raylib.GetRenderHeight();
            if (h > 0) lastHeight = h;
            return lastHeight > 0 ? lastHeight : requestedHeight;
        }
    }

    /// <summary>The window's dots per inch (96 times its content scale); 0 before the window is open.</summary>
    public float Dpi
    {
        get
        {
            if (!attached) return 0;
            var scale = Raylib.GetWindowScaleDPI();
            return 96f * (scale.X > 0 ? scale.X : 1f);
        }
    }

    /// <summary>Frames presented to the window so far.</summary>
    public long FramesPresented { get; private set; }

    /// <summary>Whether the last presented frame was kept for <see cref="ReadPixels"/>.</summary>
    public bool LastFrameKept { get; private set; }

    /// <summary>
    /// Asked as each frame begins (after the game's update, before drawing): true keeps that frame
    /// readable, as <see cref="KeepNextFrame"/> does. The host uses it for the last frame of a run.
    /// </summary>
    public Func<bool>? KeepFrameWhen { get; set; }

    /// <summary>Keeps the next frame (or the one being drawn, when called before its drawing began) readable by <see cref="ReadPixels"/>.</summary>
    public void KeepNextFrame() => keepRequested = true;

    /// <summary>Draw calls issued by the engine this frame (before rlgl merges them).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Called by the host once the window and its GL context exist.</summary>
    internal void Attach() => attached = true;

    void RequireWindow()
    {
        if (!attached) throw new InvalidOperationException("The render backend is used before the window is open.");
    }

    // ---- textures -----------------------------------------------------------------------------

    public int CreateTexture(int width, int height, ReadOnlySpan<Color32> pixels, TextureFilter filter)
    {
        RequireWindow();
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        int count = width * height;
        uint id;
        if (pixels.Length >= count)
        {
            fixed (Color32* p = pixels) id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        else
        {
            // Short data: the rest stays transparent, as in the headless backend.
            var padded = new Color32[count];
            pixels.CopyTo(padded);
            fixed (Color32* p = padded) id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        if (id == 0)
        {
            Log.Error($"[render] could not create a {width}x{height} texture");
            return 0;
        }
        var tex = new RlTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        int handle = nextHandle++;
        textures[handle] = tex;
        return handle;
    }

    public void UpdateTexture(int texture, int x, int y, int width, int height, ReadOnlySpan<Color32> pixels)
    {
        RequireWindow();
        if (!textures.TryGetValue(texture, out var tex) || width <= 0 || height <= 0) return;
        if (pixels.Length < width * height) throw new ArgumentException($"Expected {width * height} pixels, got {pixels.Length}.", nameof(pixels));
        // Clip to the texture; GL rejects a region that sticks out.
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(tex.Width, x + width), y1 = Math.Min(tex.Height, y + height);
        if (x1 <= x0 || y1 <= y0) return;
        if (frameOpen) Rlgl.DrawRenderBatchActive(); // queued vertices must see the old pixels
        int w = x1 - x0, h = y1 - y0;
        if (w == width && h == height)
        {
            fixed (Color32* p = pixels) Rlgl.UpdateTexture(tex.Id, x0, y0, w, h, PixelFormat.UncompressedR8G8B8A8, p);
            return;
        }
        var part = new Color32[w * h];
        for (int row = 0; row < h; row++)
            pixels.Slice((y0 - y + row) * width + (x0 - x), w).CopyTo(part.AsSpan(row * w, w));
        fixed (Color32* p = part) Rlgl.UpdateTexture(tex.Id, x0, y0, w, h, PixelFormat.UncompressedR8G8B8A8, p);
    }

    public void DestroyTexture(int texture)
    {
        if (!textures.Remove(texture, out var tex)) return;
        if (!attached) return;
        if (frameOpen) Rlgl.DrawRenderBatchActive();
        Rlgl.UnloadTexture(tex.Id);
    }

    public bool HasTexture(int texture) => textures.ContainsKey(texture);

    // ---- shaders ------------------------------------------------------------------------------

    public int CreateShader(string fragmentSource)
    {
        RequireWindow();
        ArgumentNullException.ThrowIfNull(fragmentSource);
        var source = Marshal.StringToCoTaskMemUTF8(fragmentSource);
        Shader shader;
        try { shader = Raylib.LoadShaderFromMemory(null, (sbyte*)source); }
        finally { Marshal.FreeCoTaskMem(source); }
        // raylib falls back to its default program when compiling or linking fails.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error("[render] fragment shader failed to compile (see the GL log above)");
            return 0;
        }
        int handle = nextHandle++;
        shaders[handle] = new ShaderEntry(shader);
        return handle;
    }

    public void SetShaderFloat(int shader, string uniform, float value)
    {
        if (!shaders.TryGetValue(shader, out var entry)) return;
        if (!entry.Locations.TryGetValue(uniform, out var loc))
        {
            loc = Raylib.GetShaderLocation(entry.Shader, uniform);
            entry.Locations[uniform] = loc;
        }
        if (loc < 0) return; // unknown or optimised away
        if (frameOpen) Rlgl.DrawRenderBatchActive(); // queued vertices keep the value they were drawn with
        Raylib.SetShaderValue(entry.Shader, loc, value, ShaderUniformDataType.Float);
    }

    public void DestroyShader(int shader)
    {
        if (!shaders.Remove(shader, out var entry)) return;
        if (!attached) return;
        if (boundShader == shader) BindShader(0);
        Raylib.UnloadShader(entry.Shader);
    }

    void BindShader(int shader)
    {
        if (boundShader == shader) return;
        // rlSetShader flushes the batch when the program changes.
        if (shader != 0 && shaders.TryGetValue(shader, out var entry)) Rlgl.SetShader(entry.Shader.Id, entry.Shader.Locs);
        else { Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault()); shader = 0; }
        boundShader = shader;
    }

    // ---- frames -------------------------------------------------------------------------------

    public void BeginFrame(Engine.Color clear)
    {
        RequireWindow();
        if (frameOpen)
        {
            // A second begin in one frame starts the picture again.
            Rlgl.DrawRenderBatchActive();
            SetScissor(null);
            Raylib.ClearBackground(ToRaylib(clear));
            return;
        }
        keepingFrame = keepRequested || KeepFrameWhen?.Invoke() == true;
        keepRequested = false;
        if (keepingFrame) EnsureTarget(Width, Height);
        Raylib.BeginDrawing();
        if (keepingFrame)
        {
            Raylib.BeginTextureMode(target);
            frameHeight = targetHeight;
        }
        else frameHeight = Height;
        frameOpen = true;
        DrawCalls = 0;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        // Colour blends by source alpha; destination alpha is kept opaque so a kept frame can be
        // copied to the window and read back without the alpha leaking into the colours.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Raylib.ClearBackground(ToRaylib(clear));
    }

    public void SetScissor(RectInt? rect)
    {
        if (!frameOpen) return;
        Rlgl.DrawRenderBatchActive();
        if (rect is not { } r) { Rlgl.DisableScissorTest(); return; }
        Rlgl.EnableScissorTest();
        // glScissor has its origin at the bottom left, like the engine.
        Rlgl.Scissor(r.X, r.Y, Math.Max(0, r.Width), Math.Max(0, r.Height));
    }

    public void DrawTriangles(int texture, int shader, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        if (!frameOpen) return;
        int count = indices.Length - indices.Length % 3;
        if (count == 0) return;
        for (int i = 0; i < count; i++)
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(indices), $"Index {indices[i]} is outside the {vertices.Length} vertices.");

        uint textureId = texture != 0 && textures.TryGetValue(texture, out var tex) ? tex.Id : Rlgl.GetTextureIdDefault();
        BindShader(shader);
        DrawCalls++;
        float h = frameHeight;

        // rlgl keeps one (mode, texture) pair per batched draw. A texture change opens a new draw
        // whose mode is left at quads, and a mode change resets the texture to the default one,
        // so set the texture, then the mode, then the texture again.
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
        var fast = FastVertices.Instance;
        for (int start = 0; start < count; start += FastVertices.Chunk)
        {
            int end = Math.Min(count, start + FastVertices.Chunk);
            if (fast != null)
            {
                // Room for the whole chunk first (rlgl flushes when fewer than four places are left),
                // so the calls below never flush the batch (a GL draw) while the runtime thinks no
                // native code is running.
                Rlgl.CheckRenderBatchLimit(end - start + 4);
                for (int i = start; i < end; i++)
                {
                    ref readonly var v = ref vertices[indices[i]];
                    fast.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                    fast.TexCoord2f(v.UV.X, 1f - v.UV.Y);
                    fast.Vertex2f(v.Position.X, h - v.Position.Y);
                }
                continue;
            }
            for (int i = start; i < end; i++)
            {
                ref readonly var v = ref vertices[indices[i]];
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.UV.X, 1f - v.UV.Y);
                Rlgl.Vertex2f(v.Position.X, h - v.Position.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// rlgl's per-vertex entry points called without the managed-to-native transition: three
    /// calls per vertex made the transition itself the largest cost of submitting a UI frame.
    /// These only store into rlgl's vertex buffer, which <see cref="Rlgl.CheckRenderBatchLimit"/>
    /// has made room in. Null when the exports cannot be found; the plain calls are used then.
    /// </summary>
    sealed class FastVertices
    {
        /// <summary>Vertices per room check: well under the default batch (8,192 quads of 4).</summary>
        public const int Chunk = 3 * 2048;

        public static readonly FastVertices? Instance = Load();

        public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void> Color4ub;
        public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> TexCoord2f;
        public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> Vertex2f;

        FastVertices(nint color, nint texCoord, nint vertex)
        {
            Color4ub = (delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void>)color;
            TexCoord2f = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)texCoord;
            Vertex2f = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)vertex;
        }

        static FastVertices? Load()
        {
            // The same library the bindings load (resolved through this app's native assets).
            if (!NativeLibrary.TryLoad(Rlgl.NativeLibName, typeof(Rlgl).Assembly, null, out var lib)) return null;
            return NativeLibrary.TryGetExport(lib, "rlColor4ub", out var c) && NativeLibrary.TryGetExport(lib, "rlTexCoord2f", out var t)
                && NativeLibrary.TryGetExport(lib, "rlVertex2f", out var v)
                ? new FastVertices(c, t, v)
                : null;
        }
    }

    public void EndFrame()
    {
        if (!attached) return;
        if (!frameOpen) BeginFrame(Graphics.ClearColor);
        Rlgl.DrawRenderBatchActive();
        BindShader(0);
        Rlgl.DisableScissorTest();
        if (keepingFrame)
        {
            Raylib.EndTextureMode();
            // The target covers the whole window and is opaque: copied without blending, no clear needed.
            Rlgl.DisableColorBlend();
            Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height), Vector2.Zero, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        Raylib.EndDrawing();

        frameOpen = false;
        LastFrameKept = keepingFrame;
        keepingFrame = false;
        FramesPresented++;
    }

    /// <summary>
    /// The last finished frame as RGBA rows from top to bottom (opaque). Only a kept frame can be
    /// read (see <see cref="KeepNextFrame"/>); otherwise an error is logged and the frame is black.
    /// </summary>
    public Color32[] ReadPixels(out int width, out int height)
    {
        if (!attached || !LastFrameKept || target.Id == 0)
        {
            if (attached && FramesPresented > 0) Log.Error("[render] the last frame went straight to the window and cannot be read back; ask for it with KeepNextFrame before it is drawn");
            width = Width; height = Height;
            return new Color32[width * height];
        }
        var tex = target.Texture;
        width = tex.Width; height = tex.Height;
        var result = new Color32[width * height];
        // GL hands texture rows bottom first; the engine wants the top row first.
        var data = (Color32*)Rlgl.ReadTexturePixels(tex.Id, width, height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null)
        {
            Log.Error("[render] could not read the frame back");
            return result;
        }
        try
        {
            for (int row = 0; row < height; row++)
                new ReadOnlySpan<Color32>(data + (long)(height - 1 - row) * width, width).CopyTo(result.AsSpan(row * width, width));
        }
        finally { Raylib.MemFree(data); }
        for (int i = 0; i < result.Length; i++) result[i].A = 255;
        return result;
    }

    void EnsureTarget(int width, int height)
    {
        if (targetWidth == width && targetHeight == height && target.Id != 0) return;
        ReleaseTarget();
        target = Raylib.LoadRenderTexture(width, height);
        if (target.Id == 0) throw new InvalidOperationException($"Could not create a {width}x{height} render target.");
        targetWidth = width; targetHeight = height;
    }

    void ReleaseTarget()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
        targetWidth = targetHeight = 0;
        LastFrameKept = false;
    }

    /// <summary>Frees every GL object; the host calls it before the window closes.</summary>
    internal void Release()
    {
        if (!attached) return;
        if (frameOpen)
        {
            if (keepingFrame) Raylib.EndTextureMode();
            Raylib.EndDrawing();
            frameOpen = false;
            keepingFrame = false;
        }
        foreach (var tex in textures.Values) Rlgl.UnloadTexture(tex.Id);
        textures.Clear();
        BindShader(0);
        foreach (var s in shaders.Values) Raylib.UnloadShader(s.Shader);
        shaders.Clear();
        ReleaseTarget();
        attached = false;
    }

    static RlColor ToRaylib(Engine.Color c)
    {
        Color32 b = c;
        return new RlColor(b.R, b.G, b.B, b.A);
    }
}
