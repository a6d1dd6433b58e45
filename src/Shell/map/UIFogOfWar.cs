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
            int half = disc.Half, stride = disc.Stride;
            ref ushort mask0 = ref MemoryMarshal.GetArrayDataReference(mask);
            ref ushort disc0 = ref MemoryMarshal.GetArrayDataReference(disc.Values);
            // Most holes lie wholly inside the mask and their box: then every row of the disc is
            // cut whole, padding included (the padding removes nothing, so the texels it passes
            // over, past the hole or at the start of the next row, keep their values), with no
            // clipping per row. The padded end of the last row must still lie inside the mask.
            int left = cx - half, bottom = cy - half;
            if (left >= Math.Max(x0, 0) && cx + half < Math.Min(x1, width) && bottom >= Math.Max(y0, 0) && cy + half < Math.Min(y1, height)
                && stride <= width && (cy + half) * width + left + stride <= mask.Length)
            {
                int side = 2 * half + 1;
                ref ushort d = ref Unsafe.Add(ref mask0, bottom * width + left);
                if (Vector512.IsHardwareAccelerated && stride % Vector512<ushort>.Count == 0)
                    CutRows<Lanes512, Vector512<ushort>>(ref d, width, ref disc0, stride, side);
                else if (Vector256.IsHardwareAccelerated && stride % Vector256<ushort>.Count == 0)
                    CutRows<Lanes256, Vector256<ushort>>(ref d, width, ref disc0, stride, side);
                else if (Vector128.IsHardwareAccelerated && stride % Vector128<ushort>.Count == 0)
                    CutRows<Lanes128, Vector128<ushort>>(ref d, width, ref disc0, stride, side);
                else
                    for (int row = 0; row < side; row++)
                        SubtractSaturating(ref Unsafe.Add(ref d, row * width), ref Unsafe.Add(ref disc0, row * stride), stride);
                MarkDirty(left, bottom, cx + half + 1, cy + half + 1);
                return;
            }
            // Only texels inside the disc's reach lose anything; the box and the image clip it.
            int ya = Math.Max(Math.Max(y0, 0), cy - half), yb = Math.Min(Math.Min(y1, height), cy + half + 1);
            int xa = Math.Max(x0, 0), xb = Math.Min(x1, width);
            // Every row below lies inside the mask and the disc: the clipping above sees to it.
            int touchedX0 = int.MaxValue, touchedX1 = int.MinValue, touchedY0 = int.MaxValue, touchedY1 = int.MinValue;
            for (int y = ya; y < yb; y++)
            {
                int dy = y - cy;
                int s = disc.RowHalf[dy + half];
                if (s < 0) continue;
                int xs = Math.Max(xa, cx - s), xe = Math.Min(xb, cx + s + 1);
                if (xe <= xs) continue;
                SubtractSaturating(ref Unsafe.Add(ref mask0, y * width + xs), ref Unsafe.Add(ref disc0, (dy + half) * stride + xs - cx + half), xe - xs);
                if (xs < touchedX0) touchedX0 = xs;
                if (xe > touchedX1) touchedX1 = xe;
                if (y < touchedY0) touchedY0 = y;
                touchedY1 = y + 1;
            }
            if (touchedX1 > touchedX0) MarkDirty(touchedX0, touchedY0, touchedX1, touchedY1);
        }

        /// <summary>
        /// Cuts <paramref name="rows"/> whole disc rows of <paramref name="stride"/> values (a
        /// multiple of the vector's width) into mask rows <paramref name="width"/> apart.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static void CutRows<TL, TV>(ref ushort d, int width, ref ushort a, int stride, int rows) where TL : ILanes<TV> where TV : struct
        {
            for (int row = 0; row < rows; row++)
            {
                for (nuint i = 0; i < (nuint)stride; i += (nuint)TL.Count)
                    TL.Store(TL.Cut(TL.Load(ref d, i), TL.Load(ref a, i)), ref d, i);
                d = ref Unsafe.Add(ref d, width);
                a = ref Unsafe.Add(ref a, stride);
            }
        }

        /// <summary>d[i] = max(d[i] - a[i], 0) for n values, a vector at a time.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static void SubtractSaturating(ref ushort d0, ref ushort a0, int n)
        {
            if (Vector512.IsHardwareAccelerated && n >= Vector512<ushort>.Count) { SubtractSaturating<Lanes512, Vector512<ushort>>(ref d0, ref a0, n); return; }
            if (Vector256.IsHardwareAccelerated && n >= Vector256<ushort>.Count) { SubtractSaturating<Lanes256, Vector256<ushort>>(ref d0, ref a0, n); return; }
            if (Vector128.IsHardwareAccelerated && n >= Vector128<ushort>.Count) { SubtractSaturating<Lanes128, Vector128<ushort>>(ref d0, ref a0, n); return; }
            for (int i = 0; i < n; i++)
            {
                int v = Unsafe.Add(ref d0, i) - Unsafe.Add(ref a0, i);
                Unsafe.Add(ref d0, i) = (ushort)(v < 0 ? 0 : v);
            }
        }

        /// <summary>The same for n of at least one vector of <typeparamref name="TV"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static void SubtractSaturating<TL, TV>(ref ushort d0, ref ushort a0, int n) where TL : ILanes<TV> where TV : struct
        {
            // The last vector ends at the last texel and overlaps the one before it; each
            // result depends only on its own texel's value before the pass, so the tail is
            // worked out from the values as they were and stored last.
            nuint tail = (nuint)(n - TL.Count);
            var last = TL.Cut(TL.Load(ref d0, tail), TL.Load(ref a0, tail));
            for (nuint i = 0; i < tail; i += (nuint)TL.Count)
                TL.Store(TL.Cut(TL.Load(ref d0, i), TL.Load(ref a0, i)), ref d0, i);
            TL.Store(last, ref d0, tail);
        }

        /// <summary>One vector width's loads, stores and saturating subtract, for the loops above.</summary>
        interface ILanes<TV> where TV : struct
        {
            static abstract int Count { get; }
            static abstract TV Load(ref ushort p, nuint i);
            static abstract void Store(TV v, ref ushort p, nuint i);
            /// <summary>max(d - a, 0) per lane.</summary>
            static abstract TV Cut(TV d, TV a);
        }

        readonly struct Lanes512 : ILanes<Vector512<ushort>>
        {
            public static int Count => Vector512<ushort>.Count;
            [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector512<ushort> Load(ref ushort p, nuint i) => Vector512.LoadUnsafe(ref p, i);
            [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Store(Vector512<ushort> v, ref ushort p, nuint i) => v.StoreUnsafe(ref p, i);
            [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector512<ushort> Cut(Vector512<ushort> d, Vector512<ushort> a) => Vector512.Max(d, a) - a;
        }

        readonly struct Lanes256 : ILanes<Vector256<ushort>>
        {
            public static int Count => Vector256<ushort>.Count;
            [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<ushort> Load(ref ushort p, nuint i) => Vector256.LoadUnsafe(ref p, i);
            [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Store(Vector256<ushort> v, ref ushort p, nuint i) => v.StoreUnsafe(ref p, i);
            [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<ushort> Cut(Vector256<ushort> d, Vector256<ushort> a) => Vector256.Max(d, a) - a;
        }

        readonly struct Lanes128 : ILanes<Vector128<ushort>>
        {
            public static int Count => Vector128<ushort>.Count;
            [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<ushort> Load(ref ushort p, nuint i) => Vector128.LoadUnsafe(ref p, i);
            [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Store(Vector128<ushort> v, ref ushort p, nuint i) => v.StoreUnsafe(ref p, i);
            [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<ushort> Cut(Vector128<ushort> d, Vector128<ushort> a) => Vector128.Max(d, a) - a;
        }

        sealed class SoftDisc
        {
            public int R2 = -1, Half;
            /// <summary>Values per row: the side rounded up to whole vectors, the rest zero.</summary>
            public int Stride;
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
            int lanes = Vector512.IsHardwareAccelerated ? Vector512<ushort>.Count
                : Vector256.IsHardwareAccelerated ? Vector256<ushort>.Count
                : Vector128.IsHardwareAccelerated ? Vector128<ushort>.Count : 1;
            int stride = (side + lanes - 1) / lanes * lanes;
            var d = new SoftDisc { R2 = r2, Alpha = alpha, Half = half, Stride = stride, RowHalf = new int[side], Values = new ushort[side * stride] };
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
                for (int dx = -s; dx <= s; dx++) d.Values[(dy + half) * stride + dx + half] = removal[dy * dy + dx * dx];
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
