using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace BrawlLine.Desktop.Rendering;

/// <summary>
/// Discs, rings and rounded boxes with as many sides as their size on screen needs: enough that no side
/// strays more than <see cref="Tolerance"/> of a pixel from the true curve, and never more than the caller's
/// most. A software renderer pays for every triangle it sets up, and the pad buttons, the stick and the bars
/// are most of the screen elements' triangles; a small disc needs far fewer sides than a large one to look round.
/// </summary>
internal static class RoundShapes
{
    /// <summary>How far, in pixels, a side may stray inside the curve it stands for.</summary>
    public const float Tolerance = 0.35f;

    /// <summary>Sides for an arc of <paramref name="degrees"/> with <paramref name="radius"/> pixels, at least one per quarter turn.</summary>
    public static int Sides(float radius, float degrees, int most)
    {
        degrees = MathF.Abs(degrees);
        int least = Math.Max(1, (int)MathF.Ceiling(degrees / 90f - 1e-4f));
        if (!(radius > Tolerance)) return Math.Min(least, Math.Max(1, most));
        // A side spanning the angle a has its middle r(1 - cos(a/2)) inside the circle.
        float step = 2f * MathF.Acos(1f - Tolerance / radius);
        int n = (int)MathF.Ceiling(degrees * MathF.PI / 180f / step - 1e-4f);
        return Math.Clamp(n, least, Math.Max(least, most));
    }

    public static void Disc(Vector2 centre, float radius, RlColor color, int most = 36)
    {
        if (radius <= 0f) return;
        Raylib.DrawCircleSector(centre, radius, 0f, 360f, Sides(radius, 360f, most), color);
    }

    public static void Ring(Vector2 centre, float inner, float outer, float startAngle, float endAngle, int most, RlColor color)
    {
        if (startAngle == endAngle) return;
        Raylib.DrawRing(centre, inner, outer, startAngle, endAngle, Sides(MathF.Max(inner, outer), endAngle - startAngle, most), color);
    }

    /// <summary>A box whose corners are rounded by <paramref name="roundness"/> (0 to 1) of its shorter side's half.</summary>
    public static void Rounded(Rectangle rect, float roundness, int most, RlColor color)
    {
        float corner = CornerRadius(rect, roundness);
        if (corner <= 0f)
        {
            Raylib.DrawRectangleRec(rect, color);
            return;
        }
        // Below four sides a corner the library works out its own count.
        Raylib.DrawRectangleRounded(rect, roundness, Math.Max(4, Sides(corner, 90f, most)), color);
    }

    public static void RoundedLines(Rectangle rect, float roundness, int most, float thick, RlColor color)
    {
        float corner = CornerRadius(rect, roundness);
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, Math.Max(4, Sides(corner + thick, 90f, most)), thick, color);
    }

    private static float CornerRadius(Rectangle rect, float roundness) =>
        MathF.Min(rect.Width, rect.Height) * Math.Clamp(roundness, 0f, 1f) / 2f;
}
