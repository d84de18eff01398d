/*
 * Holds a colour as an immutable value of four byte channels; each operation returns a new colour
 * and leaves its source as it was. Malformed hex text throws, while alpha and mix fractions
 * outside 0 to 1 are clamped.
 */
using System.Globalization;

namespace Pachora.Engine;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"Not a colour: '{hex}'.");
        // Six digits gain an opaque alpha byte, so both lengths unpack alike: "#102030" becomes
        // 0x102030FF, giving R 16, G 32, B 48, A 255.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public Color WithAlpha(byte a) => this with { A = a };

    public Color WithAlpha(float a) => this with { A = (byte)Math.Clamp(MathF.Round(a * 255f), 0, 255) };

    /// <summary>Mixes towards <paramref name="other"/>; t = 0 gives this colour.</summary>
    public Color Lerp(Color other, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // The bytes are subtracted as int, so mixing downwards works: from 200 to 100 at 0.25
        // gives 175.
        static byte L(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);
        return new Color(L(R, other.R, t), L(G, other.G, t), L(B, other.B, t), L(A, other.A, t));
    }

    /// <summary>Component-wise product, as a tint multiplies a picture.</summary>
    public Color Multiply(Color other) =>
        new((byte)(R * other.R / 255), (byte)(G * other.G / 255), (byte)(B * other.B / 255), (byte)(A * other.A / 255));
}
