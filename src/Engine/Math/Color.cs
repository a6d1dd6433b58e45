/*
 * Holds a colour as four floats, with arithmetic, interpolation, byte conversion and text parsing.
 * The operators and LerpUnclamped work per channel, alpha included, without clamping, so values
 * can leave 0..1 until Saturated or ToBytes brings them back. TryParse builds hex colours through
 * FromBytes and names from its own table, where some names give a different colour from the static
 * property of that name.
 */
using System.Globalization;

namespace Engine;

/// <summary>RGBA colour with float channels, nominally 0..1.</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// A default Color has all four channels at 0, which equals Clear, not Black.
    /// </summary>
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.R = r; this.G = g; this.B = b; this.A = a;
    }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f, 1);
    public static Color Grey => new(0.5f, 0.5f, 0.5f, 1);

    public static Color operator *(Color x, Color y) => new(x.R * y.R, x.G * y.G, x.B * y.B, x.A * y.A);
    public static Color operator *(Color x, float k) => new(x.R * k, x.G * k, x.B * k, x.A * k);
    public static Color operator +(Color x, Color y) => new(x.R + y.R, x.G + y.G, x.B + y.B, x.A + y.A);
    public static Color operator -(Color x, Color y) => new(x.R - y.R, x.G - y.G, x.B - y.B, x.A - y.A);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Limits t to 0..1, so 1.5 gives the same result as 1; LerpUnclamped extrapolates instead.
        t = MathUtil.Clamp01(t);
        return LerpUnclamped(x, y, t);
    }

    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);

    /// <summary>Channels saturated to 0..1.</summary>
    public readonly Color Saturated => new(MathUtil.Clamp01(R), MathUtil.Clamp01(G), MathUtil.Clamp01(B), MathUtil.Clamp01(A));

    /// <summary>8-bit channels, saturated and rounded.</summary>
    public readonly (byte R, byte G, byte B, byte A) ToBytes() =>
        (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Clamping comes before the cast so that 1.2 gives 255 and -0.1 gives 0. Halves round to even:
    /// 0.5 becomes 127.5, then 128.
    /// </summary>
    static byte ToByte(float v) => (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);

    /// <summary>
    /// Dividing by 255 mirrors ToByte, so bytes survive a round trip through Color and ToBytes.
    /// </summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or one of a few colour names (as rich text markup uses them).</summary>
    public static bool TryParse(string? text, out Color color)
    {
        // Set before any check, so a failed parse leaves opaque white in the result.
        color = White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (text[0] == '#')
        {
            var hex = text.AsSpan(1);
            // The length test rejects short forms such as "#FFF", which would otherwise parse as a
            // small number and land in the wrong channels.
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            {
                // Six digits carry no alpha, so the value moves up one byte and the low byte
                // becomes 255: FF8000 turns into FF8000FF, matching the eight-digit layout read
                // below.
                if (hex.Length == 6) v = (v << 8) | 0xFF;
                color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            }
            return false;
        }
        switch (text.ToLowerInvariant())
        {
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "red": color = Red; return true;
            // Half-strength here, unlike the Green property, which the name "lime" selects.
            case "green": color = new Color(0, 0.5f, 0, 1); return true;
            case "lime": color = Green; return true;
            case "blue": color = Blue; return true;
            // Pure red plus green, whereas the Yellow property is slightly warmer at (1, 0.92,
            // 0.016).
            case "yellow": color = new Color(1, 1, 0, 1); return true;
            case "cyan": color = new Color(0, 1, 1, 1); return true;
            case "magenta": color = new Color(1, 0, 1, 1); return true;
            case "grey":
            case "gray": color = Grey; return true;
            case "orange": color = new Color(1, 0.647f, 0, 1); return true;
            case "purple": color = new Color(0.5f, 0, 0.5f, 1); return true;
            case "brown": color = new Color(0.647f, 0.165f, 0.165f, 1); return true;
            case "clear": color = Clear; return true;
        }
        return false;
    }

    /// <summary>
    /// Exact comparison without tolerance, also used by == and !=, so one rounding step in a
    /// channel makes two colours unequal.
    /// </summary>
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", R, G, B, A);
}
