using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Engine.UI;

namespace vessa.ui
{
    /// <summary>A place cleared of fog: a position and a radius in the fog image's local units (origin bottom left).</summary>
    public interface IRevealer
    {
        Vector2 Pos { get; set; }
        int Radius { get; set; }
    }

    public class Revealer : IRevealer
    {
        public Vector2 Pos { get; set; }
        public int Radius { get; set; }
    }

    /// <summary>
    /// Fog over the unexplored parts of a map screen. The fog is a CPU buffer at a fifth of the
    /// image's resolution (by default); each revealer cuts a soft-edged hole into it once, and the
    /// buffer reaches the screen only when <see cref="Rendering"/> is asked for. Add all
    /// revealers first, then render once.
    /// </summary>
    public class UIFogOfWar : Component
    {
        public Image? img;
        public int width, height;
        public float alpha;
        /// <summary>Texels per image unit.</summary>
        public float worldToTex = 0.2f;
        public Color[]? mBuffer;
        public Texture2D? mTexture;
        public List<IRevealer> revealers = new();

        Sprite? sprite;

        protected override void OnCreate() => img ??= GetComponent<Image>();

        // The texture and its sprite are made here at run time: they go with the fog (every visit to a map makes new ones).
        protected override void OnDestroy()
        {
            if (img != null && EngineObject.Exists(img) && img.Sprite == sprite) img.Sprite = null;
            if (sprite != null) EngineObject.Destroy(sprite);
            if (mTexture != null) EngineObject.Destroy(mTexture);
            sprite = null;
            mTexture = null;
        }

        protected override void OnStart()
        {
            if (mBuffer == null) CreateBuffer();
        }

        /// <summary>Makes the buffer from the image's size and colour as they are now.</summary>
        public void CreateBuffer()
        {
            img ??= GetComponent<Image>();
            if (img == null) { Log.Error("UIFogOfWar: no image on '" + Name + "'"); return; }
            var r = img.UIRect.Rect;
            width = (int)(r.width * worldToTex);
            height = (int)(r.height * worldToTex);
            var c = img.Color;
            alpha = c.A;
            mBuffer = new Color[Math.Max(0, width) * Math.Max(0, height)];
            Array.Fill(mBuffer, c);
        }

        public void AddRevealer(IRevealer r)
        {
            if (r == null) return;
            foreach (var e in revealers)
                if (Vector2.DistanceSquared(e.Pos, r.Pos) < 1e-10f && e.Radius == r.Radius) return;
            revealers.Add(r);
            // Revealers handed over before the first frame still cut: the buffer is made on demand.
            if (mBuffer == null) CreateBuffer();
            RevealUsingRadius(r, worldToTex);
        }

        public void ClearRevealer() => revealers.Clear();

        public void Rendering()
        {
            UpdateTexture();
            SetSprite();
        }

        /// <summary>Cuts the soft hole of <paramref name="r"/> into the buffer (<paramref name="k"/> texels per unit).</summary>
        public void RevealUsingRadius(IRevealer r, float k)
        {
            var buf = mBuffer;
            if (buf == null || width <= 0 || height <= 0) return;
            var p = r.Pos * k;
            float rad = r.Radius * k;
            int x0 = (int)MathF.Round(p.X - rad), y0 = (int)MathF.Round(p.Y - rad);
            int x1 = (int)MathF.Round(p.X + rad), y1 = (int)MathF.Round(p.Y + rad);
            int cx = Math.Clamp((int)MathF.Round(p.X), 0, width - 1);
            int cy = Math.Clamp((int)MathF.Round(p.Y), 0, height - 1);
            int r2 = (int)MathF.Round(rad * rad);
            if (r2 <= 0) return;
            int ya = Math.Max(y0, 0), yb = Math.Min(y1, height);
            int xa = Math.Max(x0, 0), xb = Math.Min(x1, width);
            int zeroFrom = RemovalTable(r2);
            ref Color texel0 = ref MemoryMarshal.GetArrayDataReference(buf);
            ref float removal0 = ref MemoryMarshal.GetArrayDataReference(removalTable!);
            for (int y = ya; y < yb; y++)
            {
                int dy2 = (y - cy) * (y - cy);
                // Only texels with d2 below zeroFrom lose anything: that is a run of x around cx.
                int limit = zeroFrom - 1 - dy2;
                if (limit < 0) continue;
                int s = (int)MathF.Sqrt(limit);
                while (s * s > limit) s--;
                while ((s + 1) * (s + 1) <= limit) s++;
                int xs = Math.Max(xa, cx - s), xe = Math.Min(xb, cx + s + 1);
                int row = y * width;
                for (int x = xs; x < xe; x++)
                {
                    int dx = x - cx;
                    Unsafe.Add(ref texel0, row + x).A -= Unsafe.Add(ref removal0, dy2 + dx * dx);
                }
            }
        }

        float[]? removalTable;
        int tableR2 = -1, tableZeroFrom;
        float tableAlpha = float.NaN;

        // What a texel at squared distance d2 loses depends only on d2, R2 and the fog alpha, and a
        // map's revealers share one radius: the curve is worked out once, not per texel. The curve
        // falls as d2 grows, so from its first zero on nothing changes (returned as the bound).
        int RemovalTable(int r2)
        {
            if (r2 == tableR2 && alpha.Equals(tableAlpha) && removalTable != null) return tableZeroFrom;
            if (removalTable == null || removalTable.Length < r2) removalTable = new float[r2];
            tableZeroFrom = r2;
            for (int d2 = 0; d2 < r2; d2++)
            {
                float v = Lerp(alpha, 0, d2 / (float)r2);
                removalTable[d2] = v;
                if (v == 0 && tableZeroFrom == r2) tableZeroFrom = d2;
            }
            tableR2 = r2;
            tableAlpha = alpha;
            return tableZeroFrom;
        }

        /// <summary>Copies the whole buffer into the texture (made on first use) and uploads it.</summary>
        public void UpdateTexture()
        {
            if (mBuffer == null) CreateBuffer();
            if (mBuffer == null || width <= 0 || height <= 0) return;
            if (mTexture == null || !EngineObject.Exists(mTexture))
                mTexture = new Texture2D(width, height, TextureFormat.RGBA32, false, "FogOfWar") { WrapMode = TextureWrapMode.Clamp };
            mTexture.SetPixels(mBuffer);
            mTexture.Apply();
        }

        /// <summary>Shows the texture in the image through a new sprite; the previous one is released.</summary>
        public void SetSprite()
        {
            if (img == null || mTexture == null) return;
            var old = sprite;
            sprite = Sprite.Create(mTexture, new Rect(0, 0, width, height), Vector2.Zero);
            img.Sprite = sprite;
            if (old != null) EngineObject.Destroy(old);
        }

        public static float Calculation(float max, float f) => Lerp(max, 0, f);

        /// <summary>Soft edge: all of <paramref name="a"/> up to f = 0.2, none from f = 0.8, a log curve between.</summary>
        public static float Lerp(float a, float b, float f)
        {
            float t = Math.Clamp(0.5f * MathF.Log2(5 * f), 0f, 1f);
            return Math.Clamp(a + (b - a) * t, 0f, 1f);
        }
    }
}
