/*
 * Holds an immutable colour that compares by value, built from bytes directly or from 0 to 1
 * floats, and prints it as hex.
 */
using System.Globalization;

namespace BrawlLine.Engine;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(220, 50, 47);
    public static readonly Color Green = new(80, 200, 90);
    public static readonly Color Yellow = new(250, 205, 60);
    public static readonly Color Gray = new(128, 128, 128);

    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public Color WithAlpha(byte a) => this with { A = a };

    /// <summary>
    /// Alpha comes last and is always written, so Red gives #DC322FFF.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"#{R:X2}{G:X2}{B:X2}{A:X2}");

    /// <summary>
    /// Scales before clamping, so out-of-range input saturates instead of wrapping in the byte
    /// cast: 1.2 gives 306, then 255.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
