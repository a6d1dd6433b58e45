using StbImageWriteSharp;

namespace MapArt;

/// <summary>
/// Paints the sample game's world map and its companions from fixed seeds, so the art is ours
/// and rebuilds byte for byte: the map picture (grass, forest, a river with a lake, sandy roads,
/// a bridge, houses), the walkable mask (one pixel per 10 map pixels: white walkable) and the
/// figures' walking frames (4 directions x 4 frames of 32 x 48).
/// Usage: dotnet run --project tools/art/MapArt -- [content folder]
/// </summary>
public static class Program
{
    public const int MapW = 2048, MapH = 1280, MaskScale = 10;
    public const int FrameW = 32, FrameH = 48;

    public static int Main(string[] args)
    {
        var root = args.Length > 0 ? args[0] : Path.Combine(FindRepo(), "content");
        var dir = Path.Combine(root, "Assets", "Export", "Map");
        Directory.CreateDirectory(dir);
        var world = new WorldPainter();
        // Painted at full size, stored at half (shown at 50 pixels per unit): the sample content stays small.
        Write(Path.Combine(dir, "MapWorld.png"), Half(world.PaintMap(), MapW, MapH), MapW / 2, MapH / 2);
        Write(Path.Combine(dir, "MapWalkable.png"), world.PaintMask(), MapW / MaskScale, MapH / MaskScale);
        (string Name, uint Robe, uint Trim)[] figures =
        [
            ("Player", 0xD9A441, 0x7A2E1E), ("Npc0", 0x3F6FB5, 0xE8E0C8), ("Npc1", 0x8C3B3B, 0x2B2B2B), ("Npc2", 0x4E7D4A, 0xD8C070),
        ];
        foreach (var f in figures)
            Write(Path.Combine(dir, f.Name + ".png"), FigurePainter.Sheet(f.Robe, f.Trim, f.Name == "Player"), FrameW * 4, FrameH * 4);
        Console.WriteLine("map art written to " + dir);
        return 0;
    }

    /// <summary>2 x 2 box filter: each stored pixel is the mean of four painted ones.</summary>
    static byte[] Half(byte[] px, int w, int h)
    {
        int hw = w / 2, hh = h / 2;
        var o = new byte[hw * hh * 4];
        for (int y = 0; y < hh; y++)
            for (int x = 0; x < hw; x++)
                for (int c = 0; c < 4; c++)
                {
                    int a = ((2 * y) * w + 2 * x) * 4 + c, b = ((2 * y + 1) * w + 2 * x) * 4 + c;
                    o[(y * hw + x) * 4 + c] = (byte)(((px[a] + px[a + 4] + px[b] + px[b + 4] + 2) / 4) & (c < 3 ? 0xF8 : 0xFF)); // alpha stays whole
                }
        return o;
    }

    static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Client.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    /// <summary>Writes RGBA pixels given bottom row first (the engine's order) as a PNG (top row first).</summary>
    static void Write(string path, byte[] rgbaBottomUp, int w, int h)
    {
        var top = new byte[rgbaBottomUp.Length];
        for (int y = 0; y < h; y++) Array.Copy(rgbaBottomUp, y * w * 4, top, (h - 1 - y) * w * 4, w * 4);
        using var s = File.Create(path);
        new ImageWriter().WritePng(top, w, h, ColorComponents.RedGreenBlueAlpha, s);
    }
}

/// <summary>The map: everything is decided by shape functions over map pixels (origin bottom left).</summary>
public sealed class WorldPainter
{
    const int W = Program.MapW, H = Program.MapH;
    readonly (int X, int Y, int W, int H, uint Roof)[] houses;
    readonly (float X, float Y)[] trees;

    public WorldPainter()
    {
        var rng = new Random(1402);
        var list = new List<(int, int, int, int, uint)>();
        uint[] roofs = [0x8E3B2E, 0x5B5F6B, 0x9C5A2A, 0x3E5566];
        // Two villages by the main road, one hamlet across the river.
        foreach (var (cx, cy, n) in new[] { (560, 820, 7), (1500, 420, 6), (1700, 1030, 4) })
            for (int i = 0, tries = 0; i < n && tries < 400; tries++)
            {
                int w = rng.Next(70, 120), h = rng.Next(56, 90);
                int x = cx + rng.Next(-240, 240), y = cy + rng.Next(-170, 170);
                var cand = (x, y, w, h, roofs[rng.Next(roofs.Length)]);
                if (!Clear(cand, list)) continue;
                list.Add(cand);
                i++;
            }
        houses = list.ToArray();
        var t = new List<(float, float)>();
        for (int i = 0; i < 900 && t.Count < 260; i++)
        {
            float x = rng.Next(20, W - 20), y = rng.Next(20, H - 20);
            if (Forest(x, y) > 0.55f && !Blocked(x, y, 26)) t.Add((x, y));
        }
        trees = t.ToArray();
    }

    bool Clear((int X, int Y, int W, int H, uint R) c, List<(int X, int Y, int W, int H, uint R)> others)
    {
        if (c.X < 30 || c.Y < 30 || c.X + c.W > W - 30 || c.Y + c.H > H - 30) return false;
        for (int yy = c.Y - 12; yy < c.Y + c.H + 12; yy += 6)
            for (int xx = c.X - 12; xx < c.X + c.W + 12; xx += 6)
                if (Water(xx, yy) > -8 || Road(xx, yy) < 26) return false;
        foreach (var o in others)
            if (c.X < o.X + o.W + 24 && o.X < c.X + c.W + 24 && c.Y < o.Y + o.H + 24 && o.Y < c.Y + c.H + 24) return false;
        return true;
    }

    bool Blocked(float x, float y, float margin) => Water(x, y) > -margin || Road(x, y) < margin || InHouse(x, y, margin);

    bool InHouse(float x, float y, float margin)
    {
        foreach (var h in houses)
            if (x > h.X - margin && x < h.X + h.W + margin && y > h.Y - margin && y < h.Y + h.H + margin) return true;
        return false;
    }

    static float RiverX(float y) => 1150 + 120 * MathF.Sin(y / 210f) + 60 * MathF.Sin(y / 77f + 1.3f);

    /// <summary>Signed distance-like value: positive inside water.</summary>
    static float Water(float x, float y)
    {
        float river = 46 + 8 * MathF.Sin(y / 53f) - MathF.Abs(x - RiverX(y));
        float lx = (x - 1640) / 230f, ly = (y - 1080) / 130f;
        float lake = (1 - MathF.Sqrt(lx * lx + ly * ly)) * 130 + 10 * Noise.Value(x / 40f, y / 40f, 7);
        return MathF.Max(river, lake);
    }

    static bool Bridge(float x, float y) => MathF.Abs(y - 640) < 26 && MathF.Abs(x - RiverX(640)) < 90;

    /// <summary>Distance to the nearest road centre line (roads are polylines).</summary>
    static float Road(float x, float y)
    {
        float d = float.MaxValue;
        foreach (var line in Roads)
            for (int i = 0; i + 1 < line.Length; i++) d = MathF.Min(d, Segment(x, y, line[i], line[i + 1]));
        return d;
    }

    static readonly (float X, float Y)[][] Roads =
    [
        [(0, 610), (300, 660), (560, 760), (820, 700), (1000, 650), (1300, 640), (1500, 520), (1800, 470), (2048, 430)],
        [(560, 760), (520, 1000), (470, 1280)],
        [(1500, 520), (1460, 300), (1380, 0)],
        [(1300, 640), (1520, 800), (1700, 950)],
    ];

    static float Segment(float x, float y, (float X, float Y) a, (float X, float Y) b)
    {
        float vx = b.X - a.X, vy = b.Y - a.Y, wx = x - a.X, wy = y - a.Y;
        float t = Math.Clamp((wx * vx + wy * vy) / (vx * vx + vy * vy), 0, 1);
        float dx = wx - t * vx, dy = wy - t * vy;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    static float Forest(float x, float y) => Noise.Fractal(x / 260f, y / 260f, 3);

    public byte[] PaintMap()
    {
        var px = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var (r, g, b) = Ground(x, y);
                int i = (y * W + x) * 4;
                px[i] = Q(r); px[i + 1] = Q(g); px[i + 2] = Q(b); px[i + 3] = 255;
            }
        foreach (var t in trees) Tree(px, t.X, t.Y);
        foreach (var h in houses) House(px, h);
        return px;
    }

    // Colours are quantised a little so the picture compresses well.
    static byte Q(float v) => (byte)(Math.Clamp((int)(v * 255), 0, 255) & 0xFC);

    (float, float, float) Ground(int x, int y)
    {
        float n = Noise.Fractal(x / 90f, y / 90f, 2);
        float f = Forest(x, y);
        var grass = Mix((0.42f, 0.58f, 0.30f), (0.30f, 0.47f, 0.24f), n);
        grass = Mix(grass, (0.22f, 0.38f, 0.20f), Math.Clamp((f - 0.5f) * 3, 0, 1));
        float w = Water(x, y);
        if (Bridge(x, y))
        {
            bool plank = ((int)(x / 9f) & 1) == 0;
            return plank ? (0.55f, 0.38f, 0.22f) : (0.48f, 0.32f, 0.18f);
        }
        if (w > 0)
        {
            float depth = Math.Clamp(w / 60f, 0, 1);
            float ripple = 0.03f * MathF.Sin(x / 6f + y / 9f);
            return Mix((0.35f, 0.62f, 0.72f), (0.16f, 0.36f, 0.56f), depth) is var c ? (c.Item1 + ripple, c.Item2 + ripple, c.Item3 + ripple) : default;
        }
        if (w > -10) return Mix((0.80f, 0.74f, 0.55f), grass, (-w) / 10f); // shore sand
        float rd = Road(x, y);
        if (rd < 18) return Mix((0.78f, 0.67f, 0.47f), (0.70f, 0.58f, 0.40f), Noise.Value(x / 7f, y / 7f, 3));
        if (rd < 22) return Mix((0.70f, 0.58f, 0.40f), grass, (rd - 18) / 4f);
        return grass;
    }

    static (float, float, float) Mix((float, float, float) a, (float, float, float) b, float t) =>
        (a.Item1 + (b.Item1 - a.Item1) * t, a.Item2 + (b.Item2 - a.Item2) * t, a.Item3 + (b.Item3 - a.Item3) * t);

    static void Tree(byte[] px, float cx, float cy)
    {
        for (int y = (int)cy - 20; y <= cy + 20; y++)
            for (int x = (int)cx - 20; x <= cx + 20; x++)
            {
                if ((uint)x >= W || (uint)y >= H) continue;
                float dx = x - cx, dy = y - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                int i = (y * W + x) * 4;
                if (d < 16)
                {
                    float light = 0.8f + 0.4f * Math.Clamp((dx * -0.5f + dy * 0.7f) / 16f, -0.5f, 0.5f);
                    px[i] = Q(0.16f * light); px[i + 1] = Q(0.36f * light); px[i + 2] = Q(0.17f * light);
                }
                else if (d < 19 && dy < 0) { px[i] = Q(px[i] / 255f * 0.7f); px[i + 1] = Q(px[i + 1] / 255f * 0.7f); px[i + 2] = Q(px[i + 2] / 255f * 0.7f); }
            }
    }

    static void House(byte[] px, (int X, int Y, int W, int H, uint Roof) h)
    {
        float rr = ((h.Roof >> 16) & 255) / 255f, rg = ((h.Roof >> 8) & 255) / 255f, rb = (h.Roof & 255) / 255f;
        int wallH = h.H / 3;
        for (int y = h.Y - 6; y < h.Y + h.H; y++)
            for (int x = h.X - 4; x < h.X + h.W + 6; x++)
            {
                if ((uint)x >= W || (uint)y >= H) continue;
                int i = (y * W + x) * 4;
                bool inside = x >= h.X && x < h.X + h.W && y >= h.Y;
                if (!inside)
                {
                    // Shadow to the lower right.
                    if (x > h.X + 4 && y < h.Y + h.H - 6) { px[i] = Q(px[i] / 255f * 0.6f); px[i + 1] = Q(px[i + 1] / 255f * 0.6f); px[i + 2] = Q(px[i + 2] / 255f * 0.6f); }
                    continue;
                }
                float r, g, b;
                if (y < h.Y + wallH)
                {
                    // Wall with a door in the middle and two windows.
                    int lx = x - h.X;
                    bool door = Math.Abs(lx - h.W / 2) < 8 && y < h.Y + wallH - 4;
                    bool window = (Math.Abs(lx - h.W / 4) < 6 || Math.Abs(lx - 3 * h.W / 4) < 6) && y > h.Y + 8 && y < h.Y + wallH - 6;
                    (r, g, b) = door ? (0.32f, 0.2f, 0.12f) : window ? (0.2f, 0.24f, 0.3f) : (0.86f, 0.82f, 0.72f);
                }
                else
                {
                    // Tiled roof: rows of tiles, a ridge line across the top third.
                    bool seam = ((y - h.Y) % 8) == 0 || ((x - h.X + ((y - h.Y) / 8 % 2) * 5) % 10) == 0;
                    float shade = y > h.Y + wallH + (h.H - wallH) * 0.55f ? 1.1f : 0.9f;
                    (r, g, b) = seam ? (rr * 0.6f, rg * 0.6f, rb * 0.6f) : (rr * shade, rg * shade, rb * shade);
                }
                px[i] = Q(r); px[i + 1] = Q(g); px[i + 2] = Q(b);
            }
    }

    /// <summary>Walkable: land that is not a house or a tree trunk; the bridge crosses the river.</summary>
    public byte[] PaintMask()
    {
        int mw = W / Program.MaskScale, mh = H / Program.MaskScale;
        var px = new byte[mw * mh * 4];
        for (int y = 0; y < mh; y++)
            for (int x = 0; x < mw; x++)
            {
                float cx = (x + 0.5f) * Program.MaskScale, cy = (y + 0.5f) * Program.MaskScale;
                bool walk = Bridge(cx, cy) || (Water(cx, cy) <= -4 && !InHouse(cx, cy, 2));
                foreach (var t in trees)
                    if (MathF.Abs(t.X - cx) < 8 && MathF.Abs(t.Y - cy) < 8) walk = false;
                int i = (y * mw + x) * 4;
                byte v = walk ? (byte)255 : (byte)0;
                px[i] = v; px[i + 1] = v; px[i + 2] = v; px[i + 3] = 255;
            }
        return px;
    }
}

/// <summary>Walking figures seen from above and the side: rows down, left, right, up (top row of the sheet first).</summary>
public static class FigurePainter
{
    public static byte[] Sheet(uint robe, uint trim, bool hat)
    {
        int w = Program.FrameW * 4, h = Program.FrameH * 4;
        var px = new byte[w * h * 4];
        for (int dir = 0; dir < 4; dir++)
            for (int f = 0; f < 4; f++)
            {
                // Sheet rows from the top: down, left, right, up; the store is bottom-up.
                int ox = f * Program.FrameW, oy = (3 - dir) * Program.FrameH;
                Figure(px, w, ox, oy, dir, f, robe, trim, hat);
            }
        return px;
    }

    static void Figure(byte[] px, int stride, int ox, int oy, int dir, int frame, uint robe, uint trim, bool hat)
    {
        float swing = frame switch { 0 => 0, 1 => 1, 2 => 0, _ => -1 };
        float bob = frame % 2 == 1 ? 1 : 0;
        void Put(int x, int y, uint c, byte a = 255)
        {
            if ((uint)x >= Program.FrameW || (uint)y >= Program.FrameH) return;
            int i = ((oy + y) * stride + ox + x) * 4;
            px[i] = (byte)(c >> 16); px[i + 1] = (byte)(c >> 8); px[i + 2] = (byte)c; px[i + 3] = a;
        }
        // Shadow.
        for (int y = 0; y < 5; y++) for (int x = 8; x < 24; x++)
            if ((x - 16) * (x - 16) / 64f + (y - 2) * (y - 2) / 6f < 1) Put(x, y, 0x000000, 80);
        // Legs.
        int legA = (int)(3 * swing), legB = -legA;
        for (int y = 2; y < 14; y++)
        {
            int ya = y + (dir is 1 or 2 ? 0 : (legA > 0 ? 1 : 0));
            for (int x = 11; x < 15; x++) Put(x + (dir is 1 or 2 ? legA : 0), ya, 0x3A2E26);
            for (int x = 17; x < 21; x++) Put(x + (dir is 1 or 2 ? legB : 0), y, 0x3A2E26);
        }
        // Robe.
        for (int y = 10; y < 32; y++)
        {
            int half = 6 + (32 - y) / 4;
            for (int x = 16 - half; x < 16 + half; x++)
            {
                bool sash = y is 22 or 23;
                bool edge = x == 16 - half || x == 16 + half - 1;
                Put(x, y + (int)bob, sash || edge ? trim : robe);
            }
        }
        // Arms swinging.
        for (int y = 18; y < 29; y++)
        {
            int s = (int)(2 * swing * (29 - y) / 11f);
            if (dir != 1) Put(16 + 8 + (dir == 2 ? 0 : 0), y + s + (int)bob, Shade(robe, 0.8f));
            if (dir != 2) Put(16 - 9, y - s + (int)bob, Shade(robe, 0.8f));
        }
        // Head.
        for (int y = 31; y < 43; y++) for (int x = 10; x < 22; x++)
        {
            float dx = x - 15.5f, dy = y - 37f;
            if (dx * dx + dy * dy > 36) continue;
            uint c = 0xE9C7A0;
            // Hair on the back of the head (seen from behind, all hair).
            if (dir == 3 || dy > 2 || (dir == 1 && dx > 2) || (dir == 2 && dx < -2)) c = 0x2A1D16;
            Put(x, y + (int)bob, c);
        }
        if (dir == 0) { Put(13, 37 + (int)bob, 0x1A1A1A); Put(18, 37 + (int)bob, 0x1A1A1A); }
        if (dir == 1) Put(12, 37 + (int)bob, 0x1A1A1A);
        if (dir == 2) Put(19, 37 + (int)bob, 0x1A1A1A);
        if (hat)
            for (int y = 41; y < 47; y++) for (int x = 6; x < 26; x++)
            {
                int half = y < 43 ? 10 : 10 - (y - 43) * 2;
                if (Math.Abs(x - 15.5f) < half) Put(x, y + (int)bob, y == 41 ? 0x5A4320u : 0xB8924Au);
            }
    }

    static uint Shade(uint c, float k) =>
        ((uint)(((c >> 16) & 255) * k) << 16) | ((uint)(((c >> 8) & 255) * k) << 8) | (uint)((c & 255) * k);
}

/// <summary>Smooth value noise from a hash of the lattice corners.</summary>
public static class Noise
{
    static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    public static float Value(float x, float y, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi, seed), b = Hash(xi + 1, yi, seed), c = Hash(xi, yi + 1, seed), d = Hash(xi + 1, yi + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    public static float Fractal(float x, float y, int octaves)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int o = 0; o < octaves; o++) { sum += Value(x, y, 11 + o) * amp; norm += amp; amp *= 0.5f; x *= 2; y *= 2; }
        return sum / norm;
    }
}
