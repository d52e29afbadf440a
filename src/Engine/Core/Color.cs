/*
 * Holds a colour as four floats and converts it to and from hex text and packed 32-bit values.
 * TryParse and ToRgba32 share one byte order, red highest and alpha lowest, so the text from
 * ToString can be parsed again. Arithmetic does not clamp the channels; they are limited only when
 * ToByte turns them into bytes.
 */
namespace QuorelCode.Engine;

/// <summary>RGBA colour with float channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// t is not clamped, so values outside 0..1 extrapolate: from 0 to 1 with t = 1.5 gives 1.5.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Parse(string hex)
    {
        if (!TryParse(hex, out var c))
        {
            throw new FormatException($"not a colour: '{hex}'");
        }

        return c;
    }

    /// <summary>
    /// The leading # is optional. On failure the result is false and color is White.
    /// </summary>
    public static bool TryParse(string? hex, out Color color)
    {
        color = White;
        if (string.IsNullOrEmpty(hex))
        {
            return false;
        }

        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if (s.Length == 3)
        {
            // Each digit is doubled, so F80 becomes FF8800.
            s = string.Concat(s[0], s[0], s[1], s[1], s[2], s[2]);
        }

        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v))
        {
            return false;
        }

        if (s.Length == 6)
        {
            // Six digits carry no alpha, so they move up a byte and get full opacity: FF8800
            // becomes FF8800FF.
            v = (v << 8) | 0xFF;
        }

        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public uint ToRgba32() =>
        ((uint)ToByte(R) << 24) | ((uint)ToByte(G) << 16) | ((uint)ToByte(B) << 8) | ToByte(A);

    /// <summary>
    /// Rounds to the nearest step, then clamps: 0.5 gives 128, 1.2 gives 255 and -0.1 gives 0.
    /// </summary>
    public static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public override string ToString() => $"#{ToRgba32():X8}";
}
