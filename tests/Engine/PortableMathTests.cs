/*
 * Checks PortableMath against three yardsticks: the double-precision Math functions within one
 * unit in the last place, a table of exact edge results, and the runtime's own vector and
 * quaternion blends within a small tolerance. A last test folds thousands of results into one
 * 64-bit sum and compares it with a fixed number, so a single changed bit fails it. Inputs come
 * from GameRandom with fixed seeds, so a failing value comes back on the next run. The accuracy
 * tests tolerate rounding; the sum does not.
 */
using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Engine;

/// <summary>
/// The rules' maths: close to the true values, right at the edges, and the same bits wherever it runs (the
/// sums below were taken on one machine; another that gives other bits would part every replay from it).
/// </summary>
public sealed class PortableMathTests
{
    /// <summary>Units in the last place between a float result and the double-precision truth.</summary>
    private static double Ulps(float got, double truth)
    {
        // The truth is rounded to float first, because no float result can come closer than that;
        // a match counts as no error even when the double lies up to half a unit away.
        float nearest = (float)truth;
        if (got == nearest) return 0;
        // The unit is the gap from the rounded truth to the next larger float, so it grows with
        // the value: near 1 it is about 1.19e-7, near 1000 about 6.1e-5.
        double ulp = Math.Abs(MathF.BitIncrement(MathF.Abs(nearest)) - MathF.Abs(nearest));
        return Math.Abs(got - truth) / Math.Max(ulp, float.Epsilon);
    }

    private static IEnumerable<float> Inputs(float from, float to, int count)
    {
        // The generator is made anew with the same seed for each enumeration, so two calls with
        // equal arguments yield the same sequence.
        var random = new GameRandom(7);
        for (int i = 0; i < count; i++) yield return random.Range(from, to);
    }

    /// <summary>
    /// Each row is a function name and its input range. Tan stops at 1.5, short of its pole near
    /// 1.5708, and exp stays within 80 of zero, where e^80 (about 5.5e34) still fits a float.
    /// </summary>
    public static TheoryData<string, float, float> Ranges => new()
    {
        { "sin", -20f, 20f }, { "cos", -20f, 20f }, { "tan", -1.5f, 1.5f }, { "sin", -5000f, 5000f },
        { "atan", -50f, 50f }, { "asin", -1f, 1f }, { "acos", -1f, 1f }, { "exp", -80f, 80f }, { "atan2", -10f, 10f },
    };

    /// <summary>
    /// Only atan2 uses y; the other functions ignore it.
    /// </summary>
    private static (float got, double truth) Both(string f, float x, float y) => f switch
    {
        "sin" => (PortableMath.Sin(x), Math.Sin(x)),
        "cos" => (PortableMath.Cos(x), Math.Cos(x)),
        "tan" => (PortableMath.Tan(x), Math.Tan(x)),
        "atan" => (PortableMath.Atan(x), Math.Atan(x)),
        "asin" => (PortableMath.Asin(x), Math.Asin(x)),
        "acos" => (PortableMath.Acos(x), Math.Acos(x)),
        "exp" => (PortableMath.Exp(x), Math.Exp(x)),
        "atan2" => (PortableMath.Atan2(y, x), Math.Atan2(y, x)),
        _ => throw new ArgumentException(f),
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void EachFunctionIsWithinAUnitInTheLastPlaceOfTheTrueValue(string f, float from, float to)
    {
        // Reversed, because both calls give the same sequence: unreversed, y would equal x every
        // time and atan2 would be tried on the diagonal alone.
        float[] ys = Inputs(from, to, 4000).Reverse().ToArray();
        int i = 0;
        foreach (float x in Inputs(from, to, 4000))
        {
            (float got, double truth) = Both(f, x, ys[i++]);
            Assert.True(Ulps(got, truth) <= 1.0, $"{f}({x:R}) gave {got:R}, the truth is {truth:R}");
        }
    }

    /// <summary>
    /// The columns run y, x, expected, in the argument order of Atan2.
    /// </summary>
    public static TheoryData<float, float, float> Atan2Edges => new()
    {
        { 0f, 1f, 0f }, { -0f, 1f, -0f }, { 0f, -1f, MathF.PI }, { -0f, -1f, -MathF.PI },
        { 0f, -0f, MathF.PI }, { -0f, -0f, -MathF.PI }, { 0f, 0f, 0f }, { 1f, 0f, MathF.PI / 2 }, { -1f, 0f, -MathF.PI / 2 },
        { float.PositiveInfinity, float.PositiveInfinity, MathF.PI / 4 }, { float.PositiveInfinity, float.NegativeInfinity, 3 * MathF.PI / 4 },
        { 1f, float.NegativeInfinity, MathF.PI }, { float.NegativeInfinity, 5f, -MathF.PI / 2 }, { float.NaN, 1f, float.NaN },
    };

    [Theory]
    [MemberData(nameof(Atan2Edges))]
    public void Atan2KeepsTheSignedZerosInfinitiesAndNaNsOfTheUsualOne(float y, float x, float expected)
    {
        float got = PortableMath.Atan2(y, x);
        // Compared as bits, since 0f == -0f is true and would hide a lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(got));
        if (!float.IsNaN(expected)) Assert.Equal(MathF.Atan2(y, x), got);
    }

    [Fact]
    public void OutsideTheirDomainsTheFunctionsGiveNaNAndTheirLimits()
    {
        Assert.True(float.IsNaN(PortableMath.Sin(float.PositiveInfinity)));
        Assert.True(float.IsNaN(PortableMath.Cos(float.NaN)));
        // Just past the end of the domain, which is -1 to 1.
        Assert.True(float.IsNaN(PortableMath.Asin(1.0001f)));
        Assert.True(float.IsNaN(PortableMath.Acos(-2f)));
        // e^100 is about 2.7e43, above the largest float (about 3.4e38); e^-200 is far below the
        // smallest one, so it becomes zero.
        Assert.Equal(float.PositiveInfinity, PortableMath.Exp(100f));
        Assert.Equal(0f, PortableMath.Exp(-200f));
        Assert.Equal(1f, PortableMath.Exp(0f));
        Assert.Equal(MathF.PI, PortableMath.Acos(-1f));
        Assert.Equal(0f, PortableMath.Acos(1f));
        // A huge angle still reduces to a value a sine can have.
        Assert.InRange(PortableMath.Sin(3.0e30f), -1f, 1f);
    }

    [Fact]
    public void BlendsMatchTheRuntimesUpToRoundingAndHitTheirEndsExactly()
    {
        var random = new GameRandom(3);
        for (int i = 0; i < 2000; i++)
        {
            var a = new Vector3(random.Range(-9f, 9f), random.Range(-9f, 9f), random.Range(-9f, 9f));
            var b = new Vector3(random.Range(-9f, 9f), random.Range(-9f, 9f), random.Range(-9f, 9f));
            float t = random.Range(0f, 1f);
            Assert.True(Vector3.Distance(Vector3.Lerp(a, b, t), PortableMath.Lerp(a, b, t)) < 1e-5f);
            // The ends are compared without tolerance: a blend computed as a + (b - a) * t can
            // miss b by a rounding step at t = 1.
            Assert.Equal(a, PortableMath.Lerp(a, b, 0f));
            Assert.Equal(b, PortableMath.Lerp(a, b, 1f));

            Quaternion p = Quaternion.Normalize(new Quaternion(a, random.Range(-1f, 1f)));
            Quaternion q = Quaternion.Normalize(new Quaternion(b, random.Range(-1f, 1f)));
            Quaternion ours = PortableMath.Slerp(p, q, t), theirs = Quaternion.Slerp(p, q, t);
            // A quaternion and its negative are the same rotation, so the absolute dot product is
            // what has to be near 1.
            Assert.True(MathF.Abs(Quaternion.Dot(ours, theirs)) > 1f - 1e-5f, $"slerp {ours} against {theirs}");

            Quaternion e = PortableMath.FromYawPitchRoll(a.X, a.Y, a.Z), f = Quaternion.CreateFromYawPitchRoll(a.X, a.Y, a.Z);
            Assert.True(MathF.Abs(Quaternion.Dot(e, f)) > 1f - 1e-6f, $"turn {e} against {f}");
        }
    }

    [Fact]
    [Guards("angles and blends came from the system's maths library and the processor's fused multiply-adds, so a replay parted on another machine")]
    public void TheSameInputsGiveTheseBitsOnEveryMachine()
    {
        ulong h = 14695981039346656037UL;
        // Xor first, then a multiply that wraps at 64 bits. Each step depends on the sum so far,
        // so the order of the calls counts as well as the values.
        void Mix(float f) { h = (h ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211UL; }
        var random = new GameRandom(11);
        for (int i = 0; i < 5000; i++)
        {
            float x = random.Range(-30f, 30f), y = random.Range(-30f, 30f), t = random.Range(0f, 1f);
            Mix(PortableMath.Sin(x)); Mix(PortableMath.Cos(x)); Mix(PortableMath.Tan(x)); Mix(PortableMath.Atan(x));
            // Asin and Acos get t because it stays within their domain, which x and y leave; the
            // minus sign takes Acos to the negative half.
            Mix(PortableMath.Atan2(y, x)); Mix(PortableMath.Asin(t)); Mix(PortableMath.Acos(-t)); Mix(PortableMath.Exp(x));
            Vector3 l = PortableMath.Lerp(new Vector3(x, y, t), new Vector3(y, t, x), t);
            Mix(l.X); Mix(l.Y); Mix(l.Z);
            Quaternion q = PortableMath.Slerp(PortableMath.FromYawPitchRoll(x, y, t), PortableMath.FromYawPitchRoll(y, t, x), t);
            Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
        }
        // This number belongs to the seed, the order of the draws and the order of the Mix calls
        // above; changing any of them changes it even when the maths is the same.
        Assert.Equal(235135637946301912UL, h);
    }
}
