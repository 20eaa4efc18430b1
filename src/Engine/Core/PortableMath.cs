using System.Numerics;
using System.Runtime.CompilerServices;

namespace BrawlLine.Engine;

/// <summary>
/// The angle, exponent and blend functions that the game's rules use, giving the same bits on every machine.
///
/// The runtime's own <c>MathF.Sin</c>, <c>Atan2</c>, <c>Exp</c> and the rest call the system's maths library,
/// whose last bits differ between systems; <c>Vector3.Lerp</c>, <c>Quaternion.Lerp</c> and
/// <c>Quaternion.CreateFromYawPitchRoll</c> fuse their multiplies and adds on processors that can and not on
/// the others. Either is enough to part a replay recorded on one machine from the same replay played on
/// another a few thousand frames in. These are worked out with nothing but IEEE additions, multiplications,
/// divisions and square roots, which every processor rounds alike: each function is evaluated in double
/// precision and rounded once to a float, so it is also within a unit in the last place of the true value.
///
/// Sound making and drawing may keep using the runtime's functions: what they compute never reaches a rule.
/// An architecture test keeps the rest of the game on this class.
/// </summary>
public static class PortableMath
{
    private const double Pi = 3.141592653589793238462643383279502884;
    private const double HalfPi = 1.570796326794896619231321691639751442;
    private const double TwoPi = 6.283185307179586476925286766559005768;
    private const double TwoOverPi = 0.636619772367581343075535053490057448;
    // Half of pi as a 33-bit head, whose product with a whole number of quadrants below 2^20 is exact, and the rest.
    private const double HalfPiHead = 1.57079632673412561417e+00;
    private const double HalfPiTail = 6.07710050650619224932e-11;
    private const double Sqrt3 = 1.732050807568877293527446341505872367;
    private const double TanPiOver12 = 0.267949192431122706472553658494127633;
    private const double Ln2Hi = 6.93147180369123816490e-01;
    private const double Ln2Lo = 1.90821492927058770002e-10;
    private const double InvLn2 = 1.44269504088896338700e+00;

    public static float Sin(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        int quadrant = Reduce(x, out double r);
        return (float)(quadrant switch { 0 => SinKernel(r), 1 => CosKernel(r), 2 => -SinKernel(r), _ => -CosKernel(r) });
    }

    public static float Cos(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        int quadrant = Reduce(x, out double r);
        return (float)(quadrant switch { 0 => CosKernel(r), 1 => -SinKernel(r), 2 => -CosKernel(r), _ => SinKernel(r) });
    }

    public static float Tan(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        int quadrant = Reduce(x, out double r);
        double s = SinKernel(r), c = CosKernel(r);
        return (float)((quadrant & 1) == 0 ? s / c : -c / s);
    }

    public static float Atan(float x) => float.IsNaN(x) ? float.NaN : (float)AtanD(x);

    /// <summary>The angle of the point (x, y) from the x axis, in -pi..pi, with the usual signed zeros and infinities.</summary>
    public static float Atan2(float y, float x) => (float)Atan2D(y, x);

    public static float Asin(float x)
    {
        if (!(MathF.Abs(x) <= 1f)) return float.NaN;
        double d = x;
        return (float)Atan2D(d, Math.Sqrt((1.0 - d) * (1.0 + d)));
    }

    public static float Acos(float x)
    {
        if (!(MathF.Abs(x) <= 1f)) return float.NaN;
        double d = x;
        return (float)Atan2D(Math.Sqrt((1.0 - d) * (1.0 + d)), d);
    }

    public static float Exp(float x)
    {
        if (float.IsNaN(x)) return float.NaN;
        if (x > 89f) return float.PositiveInfinity;
        if (x < -104f) return 0f;
        double d = x;
        double k = Math.Round(d * InvLn2);
        double r = d - k * Ln2Hi - k * Ln2Lo;
        // e^r for |r| <= ln2 / 2, to well past double precision's need for a float result.
        double p = 1.0 + r * (1.0 + r * (1.0 / 2 + r * (1.0 / 6 + r * (1.0 / 24 + r * (1.0 / 120 + r * (1.0 / 720
            + r * (1.0 / 5040 + r * (1.0 / 40320 + r * (1.0 / 362880 + r * (1.0 / 3628800 + r * (1.0 / 39916800
            + r * (1.0 / 479001600))))))))))));
        return (float)Math.ScaleB(p, (int)k);
    }

    /// <summary>The point <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>, exactly a at 0 and b at 1.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t)
    {
        float s = 1f - t;
        return new Vector3(a.X * s + b.X * t, a.Y * s + b.Y * t, a.Z * s + b.Z * t);
    }

    /// <summary>The turn <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/> along the shorter arc.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Slerp(a, b, t, Arc(a, b));

    /// <summary>
    /// What a slerp between two given turns works out before it looks at how far along it is: the angle between
    /// them and its sine. A curve's keys stay put, so their arcs are worked out once, as the keys are set.
    /// </summary>
    internal readonly struct SlerpArc(double omega, double inv, bool flip, bool straight)
    {
        public readonly double Omega = omega;
        public readonly double Inv = inv;
        public readonly bool Flip = flip;
        /// <summary>Nearly the same turn: a straight blend, which the arc is indistinguishable from there.</summary>
        public readonly bool Straight = straight;
    }

    internal static SlerpArc Arc(Quaternion a, Quaternion b)
    {
        float cos = a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
        bool flip = cos < 0f;
        if (flip) cos = -cos;
        if (cos > 1f - 1e-6f) return new SlerpArc(0, 0, flip, straight: true);
        double omega = Atan2D(Math.Sqrt((1.0 - cos) * (1.0 + cos)), cos);
        return new SlerpArc(omega, 1.0 / SinD(omega), flip, straight: false);
    }

    /// <summary>The slerp from <paramref name="a"/> to <paramref name="b"/> along their <paramref name="arc"/> (from <see cref="Arc"/>).</summary>
    internal static Quaternion Slerp(Quaternion a, Quaternion b, float t, in SlerpArc arc)
    {
        float sa, sb;
        if (arc.Straight)
        {
            sa = 1f - t;
            sb = arc.Flip ? -t : t;
        }
        else
        {
            double omega = arc.Omega, inv = arc.Inv;
            sa = (float)(SinD((1.0 - t) * omega) * inv);
            sb = (float)(SinD(t * omega) * inv);
            if (arc.Flip) sb = -sb;
        }
        return new Quaternion(sa * a.X + sb * b.X, sa * a.Y + sb * b.Y, sa * a.Z + sb * b.Z, sa * a.W + sb * b.W);
    }

    /// <summary>The turn by <paramref name="yaw"/> about y, then <paramref name="pitch"/> about x, then <paramref name="roll"/> about z (radians).</summary>
    public static Quaternion FromYawPitchRoll(float yaw, float pitch, float roll)
    {
        double hy = yaw * 0.5, hp = pitch * 0.5, hr = roll * 0.5;
        // A turn about one axis alone (the fighters' turns about y) leaves the other two at zero, whose sine and
        // cosine are exactly +0 and 1 (either zero reduces to +0).
        double sy = hy == 0.0 ? 0.0 : SinD(hy), cy = hy == 0.0 ? 1.0 : CosD(hy);
        double sp = hp == 0.0 ? 0.0 : SinD(hp), cp = hp == 0.0 ? 1.0 : CosD(hp);
        double sr = hr == 0.0 ? 0.0 : SinD(hr), cr = hr == 0.0 ? 1.0 : CosD(hr);
        return new Quaternion(
            (float)(cy * sp * cr + sy * cp * sr),
            (float)(sy * cp * cr - cy * sp * sr),
            (float)(cy * cp * sr - sy * sp * cr),
            (float)(cy * cp * cr + sy * sp * sr));
    }

    // ---------------------------------------------------------------- double-precision kernels

    /// <summary>Splits <paramref name="x"/> into a whole number of quarter turns (0..3) and the rest, within ±pi/4.</summary>
    private static int Reduce(double x, out double r)
    {
        // Far out, the remainder of a division (exact in IEEE arithmetic) brings the angle back first.
        if (Math.Abs(x) > 1e6) x %= TwoPi;
        double k = Math.Round(x * TwoOverPi);
        r = (x - k * HalfPiHead) - k * HalfPiTail;
        return (int)((long)k & 3);
    }

    private static double SinD(double x)
    {
        int quadrant = Reduce(x, out double r);
        return quadrant switch { 0 => SinKernel(r), 1 => CosKernel(r), 2 => -SinKernel(r), _ => -CosKernel(r) };
    }

    private static double CosD(double x)
    {
        int quadrant = Reduce(x, out double r);
        return quadrant switch { 0 => CosKernel(r), 1 => -SinKernel(r), 2 => -CosKernel(r), _ => SinKernel(r) };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double SinKernel(double r)
    {
        double r2 = r * r;
        return r + r * r2 * (-1.0 / 6 + r2 * (1.0 / 120 + r2 * (-1.0 / 5040 + r2 * (1.0 / 362880 + r2 * (-1.0 / 39916800
            + r2 * (1.0 / 6227020800 + r2 * (-1.0 / 1307674368000)))))));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double CosKernel(double r)
    {
        double r2 = r * r;
        return 1.0 + r2 * (-1.0 / 2 + r2 * (1.0 / 24 + r2 * (-1.0 / 720 + r2 * (1.0 / 40320 + r2 * (-1.0 / 3628800
            + r2 * (1.0 / 479001600 + r2 * (-1.0 / 87178291200 + r2 * (1.0 / 20922789888000))))))));
    }

    private static double AtanD(double x)
    {
        if (x == 0.0) return x; // a signed zero keeps its sign
        bool negative = x < 0;
        if (negative) x = -x;
        bool inverted = x > 1.0;
        if (inverted) x = 1.0 / x;
        double offset = 0.0;
        if (x > TanPiOver12)
        {
            // atan(x) = pi/6 + atan((x·√3 − 1) / (√3 + x)), which brings x within tan(pi/12).
            x = (x * Sqrt3 - 1.0) / (Sqrt3 + x);
            offset = Pi / 6;
        }
        double x2 = x * x;
        double series = x * (1.0 + x2 * (-1.0 / 3 + x2 * (1.0 / 5 + x2 * (-1.0 / 7 + x2 * (1.0 / 9 + x2 * (-1.0 / 11
            + x2 * (1.0 / 13 + x2 * (-1.0 / 15 + x2 * (1.0 / 17 + x2 * (-1.0 / 19 + x2 * (1.0 / 21 + x2 * (-1.0 / 23))))))))))));
        double a = offset + series;
        if (inverted) a = HalfPi - a;
        return negative ? -a : a;
    }

    private static double Atan2D(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        if (double.IsInfinity(x) && double.IsInfinity(y))
        {
            double corner = x > 0 ? Pi / 4 : 3 * Pi / 4;
            return y > 0 ? corner : -corner;
        }
        if (x == 0.0)
        {
            if (y == 0.0) return double.IsNegative(x) ? (double.IsNegative(y) ? -Pi : Pi) : y;
            return y > 0 ? HalfPi : -HalfPi;
        }
        double a = AtanD(y / x);
        if (x > 0) return a;
        // Left of the y axis: a half turn towards y's side (a zero y keeps its sign's side).
        return double.IsNegative(y) ? a - Pi : a + Pi;
    }
}
