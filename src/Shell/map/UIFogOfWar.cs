using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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
    /// Fog over the unexplored parts of a map screen. The fog is a one-channel mask at a fifth of
    /// the image's resolution (by default): the alpha left at each texel, in 1/65280ths (255 x 256
    /// steps, so the texture's byte is the top half rounded). Each revealer stamps a precomputed
    /// soft disc into it once with a saturating subtract, and the part of the mask that changed
    /// reaches the screen only when <see cref="Rendering"/> is asked for. Add all revealers first,
    /// then render once.
    /// </summary>
    public class UIFogOfWar : Component
    {
        /// <summary>Mask steps for an alpha of 1.</summary>
        public const int MaskOne = 255 << 8;

        public Image? img;
        public int width, height;
        public float alpha;
        /// <summary>Texels per image unit.</summary>
        public float worldToTex = 0.2f;
        /// <summary>Alpha left per texel in 1/<see cref="MaskOne"/> steps, rows from the bottom.</summary>
        public ushort[]? mMask;
        public Texture2D? mTexture;
        public List<IRevealer> revealers = new();

        Sprite? sprite;
        Color32 tint;
        // The part of the mask changed since the last upload (empty when xMax <= xMin).
        int dirtyX0, dirtyY0, dirtyX1, dirtyY1;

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
            if (mMask == null) CreateBuffer();
        }

        /// <summary>The fog's alpha at a texel, 0..1.</summary>
        public float AlphaAt(int x, int y) => mMask![x + y * width] / (float)MaskOne;

        /// <summary>Makes the mask from the image's size and colour as they are now.</summary>
        public void CreateBuffer()
        {
            img ??= GetComponent<Image>();
            if (img == null) { Log.Error("UIFogOfWar: no image on '" + Name + "'"); return; }
            var r = img.UIRect.Rect;
            width = Math.Max(0, (int)(r.width * worldToTex));
            height = Math.Max(0, (int)(r.height * worldToTex));
            var c = img.Color;
            alpha = c.A;
            tint = c;
            mMask = new ushort[width * height];
            Array.Fill(mMask, ToMask(alpha));
            MarkDirty(0, 0, width, height);
            if (mTexture != null && (mTexture.Width != width || mTexture.Height != height))
            {
                EngineObject.Destroy(mTexture);
                mTexture = null;
            }
        }

        static ushort ToMask(float a) => (ushort)(float)Math.Round(Math.Clamp(a, 0f, 1f) * MaskOne);

        public void AddRevealer(IRevealer r)
        {
            if (r == null) return;
            foreach (var e in revealers)
                if (Vector2.DistanceSquared(e.Pos, r.Pos) < 1e-10f && e.Radius == r.Radius) return;
            revealers.Add(r);
            // Revealers handed over before the first frame still cut: the mask is made on demand.
            if (mMask == null) CreateBuffer();
            RevealUsingRadius(r, worldToTex);
        }

        public void ClearRevealer() => revealers.Clear();

        public void Rendering()
        {
            UpdateTexture();
            SetSprite();
        }

        /// <summary>Cuts the soft hole of <paramref name="r"/> into the mask (<paramref name="k"/> texels per unit).</summary>
        public void RevealUsingRadius(IRevealer r, float k)
        {
            var mask = mMask;
            if (mask == null || width <= 0 || height <= 0) return;
            var p = r.Pos * k;
            float rad = r.Radius * k;
            int x0 = (int)(float)Math.Round(p.X - rad), y0 = (int)(float)Math.Round(p.Y - rad);
            int x1 = (int)(float)Math.Round(p.X + rad), y1 = (int)(float)Math.Round(p.Y + rad);
            int cx = Math.Clamp((int)(float)Math.Round(p.X), 0, width - 1);
            int cy = Math.Clamp((int)(float)Math.Round(p.Y), 0, height - 1);
            int r2 = (int)(float)Math.Round(rad * rad);
            if (r2 <= 0) return;
            var disc = Disc(r2);
            int half = disc.Half, side = 2 * half + 1;
            // Only texels inside the disc's reach lose anything; the box and the image clip it.
            int ya = Math.Max(Math.Max(y0, 0), cy - half), yb = Math.Min(Math.Min(y1, height), cy + half + 1);
            int xa = Math.Max(x0, 0), xb = Math.Min(x1, width);
            // Every row below lies inside the mask and the disc: the clipping above sees to it.
            ref ushort mask0 = ref MemoryMarshal.GetArrayDataReference(mask);
            ref ushort disc0 = ref MemoryMarshal.GetArrayDataReference(disc.Values);
            int touchedX0 = int.MaxValue, touchedX1 = int.MinValue, touchedY0 = int.MaxValue, touchedY1 = int.MinValue;
            for (int y = ya; y < yb; y++)
            {
                int dy = y - cy;
                int s = disc.RowHalf[dy + half];
                if (s < 0) continue;
                int xs = Math.Max(xa, cx - s), xe = Math.Min(xb, cx + s + 1);
                if (xe <= xs) continue;
                SubtractSaturating(ref Unsafe.Add(ref mask0, y * width + xs), ref Unsafe.Add(ref disc0, (dy + half) * side + xs - cx + half), xe - xs);
                if (xs < touchedX0) touchedX0 = xs;
                if (xe > touchedX1) touchedX1 = xe;
                if (y < touchedY0) touchedY0 = y;
                touchedY1 = y + 1;
            }
            if (touchedX1 > touchedX0) MarkDirty(touchedX0, touchedY0, touchedX1, touchedY1);
        }

        /// <summary>d[i] = max(d[i] - a[i], 0) for n values, a vector at a time.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static void SubtractSaturating(ref ushort d0, ref ushort a0, int n)
        {
            // The last vector ends at the last texel and overlaps the one before it; each
            // result depends only on its own texel's value before the pass, so the tail is
            // worked out from the values as they were and stored last.
            if (Vector512.IsHardwareAccelerated && n >= Vector512<ushort>.Count)
            {
                nuint tail = (nuint)(n - Vector512<ushort>.Count);
                var td = Vector512.LoadUnsafe(ref d0, tail);
                var ta = Vector512.LoadUnsafe(ref a0, tail);
                for (nuint i = 0; i < tail; i += (nuint)Vector512<ushort>.Count)
                {
                    var a = Vector512.LoadUnsafe(ref a0, i);
                    (Vector512.Max(Vector512.LoadUnsafe(ref d0, i), a) - a).StoreUnsafe(ref d0, i);
                }
                (Vector512.Max(td, ta) - ta).StoreUnsafe(ref d0, tail);
                return;
            }
            if (Vector256.IsHardwareAccelerated && n >= Vector256<ushort>.Count)
            {
                nuint tail = (nuint)(n - Vector256<ushort>.Count);
                var td = Vector256.LoadUnsafe(ref d0, tail);
                var ta = Vector256.LoadUnsafe(ref a0, tail);
                for (nuint i = 0; i < tail; i += (nuint)Vector256<ushort>.Count)
                {
                    var a = Vector256.LoadUnsafe(ref a0, i);
                    (Vector256.Max(Vector256.LoadUnsafe(ref d0, i), a) - a).StoreUnsafe(ref d0, i);
                }
                (Vector256.Max(td, ta) - ta).StoreUnsafe(ref d0, tail);
                return;
            }
            if (Vector128.IsHardwareAccelerated && n >= Vector128<ushort>.Count)
            {
                nuint tail = (nuint)(n - Vector128<ushort>.Count);
                var td = Vector128.LoadUnsafe(ref d0, tail);
                var ta = Vector128.LoadUnsafe(ref a0, tail);
                for (nuint i = 0; i < tail; i += (nuint)Vector128<ushort>.Count)
                {
                    var a = Vector128.LoadUnsafe(ref a0, i);
                    (Vector128.Max(Vector128.LoadUnsafe(ref d0, i), a) - a).StoreUnsafe(ref d0, i);
                }
                (Vector128.Max(td, ta) - ta).StoreUnsafe(ref d0, tail);
                return;
            }
            for (int i = 0; i < n; i++)
            {
                int v = Unsafe.Add(ref d0, i) - Unsafe.Add(ref a0, i);
                Unsafe.Add(ref d0, i) = (ushort)(v < 0 ? 0 : v);
            }
        }

        sealed class SoftDisc
        {
            public int R2 = -1, Half;
            public float Alpha = float.NaN;
            public int[] RowHalf = [];
            public ushort[] Values = [];
        }

        SoftDisc? disc;

        // What a texel loses depends only on its squared distance d2, R2 and the fog alpha, and a
        // map's revealers share one radius: the disc of removals is worked out once, as a square
        // of rows, with for each row how far from the centre it still removes anything.
        SoftDisc Disc(int r2)
        {
            if (disc != null && disc.R2 == r2 && disc.Alpha.Equals(alpha)) return disc;
            // The curve falls as d2 grows: from its first zero on nothing changes.
            int zeroFrom = r2;
            var removal = new ushort[r2];
            for (int d2 = 0; d2 < r2; d2++)
            {
                float v = Lerp(alpha, 0, d2 / (float)r2);
                if (v == 0) { zeroFrom = d2; break; }
                removal[d2] = ToMask(v);
            }
            // The reach: the largest |dx| (or |dy|) with dx * dx below zeroFrom.
            int half = 0;
            while ((half + 1) * (half + 1) < zeroFrom) half++;
            int side = 2 * half + 1;
            var d = new SoftDisc { R2 = r2, Alpha = alpha, Half = half, RowHalf = new int[side], Values = new ushort[side * side] };
            for (int dy = -half; dy <= half; dy++)
            {
                int limit = zeroFrom - 1 - dy * dy;
                int s = -1;
                if (limit >= 0)
                {
                    s = (int)(float)Math.Sqrt(limit);
                    while (s * s > limit) s--;
                    while ((s + 1) * (s + 1) <= limit) s++;
                }
                d.RowHalf[dy + half] = s;
                for (int dx = -s; dx <= s; dx++) d.Values[(dy + half) * side + dx + half] = removal[dy * dy + dx * dx];
            }
            return disc = d;
        }

        void MarkDirty(int x0, int y0, int x1, int y1)
        {
            if (dirtyX1 <= dirtyX0) { (dirtyX0, dirtyY0, dirtyX1, dirtyY1) = (x0, y0, x1, y1); return; }
            dirtyX0 = Math.Min(dirtyX0, x0); dirtyY0 = Math.Min(dirtyY0, y0);
            dirtyX1 = Math.Max(dirtyX1, x1); dirtyY1 = Math.Max(dirtyY1, y1);
        }

        /// <summary>
        /// Brings the texture (made on first use) up to the mask: only the rectangle changed since
        /// the last upload is converted and sent.
        /// </summary>
        public void UpdateTexture()
        {
            if (mMask == null) CreateBuffer();
            var mask = mMask;
            if (mask == null || width <= 0 || height <= 0) return;
            if (mTexture == null || !EngineObject.Exists(mTexture))
            {
                mTexture = new Texture2D(width, height, TextureFormat.RGBA32, false, "FogOfWar") { WrapMode = TextureWrapMode.Clamp };
                MarkDirty(0, 0, width, height);
            }
            if (dirtyX1 <= dirtyX0) return;
            var px = mTexture.Pixels;
            var t = tint;
            for (int y = dirtyY0; y < dirtyY1; y++)
            {
                int row = y * width;
                for (int x = dirtyX0; x < dirtyX1; x++)
                {
                    t.A = (byte)((mask[row + x] + 128) >> 8);
                    px[row + x] = t;
                }
            }
            mTexture.ApplyRegion(new RectInt(dirtyX0, dirtyY0, dirtyX1 - dirtyX0, dirtyY1 - dirtyY0));
            dirtyX0 = dirtyX1 = dirtyY0 = dirtyY1 = 0;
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
            float t = Math.Clamp(0.5f * (float)Math.Log2(5 * f), 0f, 1f);
            return Math.Clamp(a + (b - a) * t, 0f, 1f);
        }
    }
}
