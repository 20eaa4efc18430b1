/*
 * Checks how a game object's transform turns local pose, Euler angles and parent links into a
 * world pose and back. The tests make objects through one engine kit, write one side of the pose
 * and read the other, with expected numbers worked out by hand. In this convention forward is +z,
 * and a positive yaw carries it towards +x. Comparisons go through tolerance helpers wherever a
 * turn brings in rounding, and are exact where only sums and products of small whole numbers
 * occur. The last test replaces hand-made numbers with a recursive calculation, compared against
 * the transform after thousands of random changes.
 */
using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Engine.CoreTests;

public sealed class TransformTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// engine and no objects carry over from another.
    /// </summary>
    private readonly TestKit _kit = TestKit.With(_ => { });

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// With no parent given the object is a root, so its local pose and its world pose are the
    /// same.
    /// </summary>
    private GameObject Make(string name = "o", GameObject? parent = null) => _kit.Engine.CreateObject(name, parent);

    /// <summary>
    /// Measures the straight-line distance, not each component on its own. A NaN in the result
    /// fails too, because NaN &lt;= tolerance is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Two rotations turn every axis the same way (q and -q are the same turn).</summary>
    private static void SameTurn(Quaternion expected, Quaternion actual)
    {
        // Where x, y and z end up fixes a rotation completely, so comparing three turned axes is
        // enough. The tolerance is ten times looser than the default.
        foreach (Vector3 axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.Transform(axis, expected), Vector3.Transform(axis, actual), 1e-3f);
    }

    /// <summary>
    /// Distance around the circle, so that angles on both sides of zero count as close: for 350 and
    /// 10, d is 340 and the result is min(340, 20) = 20.
    /// </summary>
    private static float AngleDistance(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360f;
        return MathF.Min(d, 360f - d);
    }

    /// <summary>
    /// Each x here lies within 90 of level (300 is the same as -60), so the angles have one reading
    /// in that range and can be compared number by number. Past that range only the turn itself can
    /// be compared.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 180f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 350f, 5f)]
    [InlineData(300f, 200f, 100f)]
    [InlineData(0f, 0f, 180f)]
    public void EulerAnglesReadBackAsWritten(float x, float y, float z)
    {
        GameObject o = Make();
        o.Transform.LocalEulerAngles = new Vector3(x, y, z);
        Vector3 e = o.Transform.LocalEulerAngles;
        Assert.True(AngleDistance(x, e.X) < 1e-3f && AngleDistance(y, e.Y) < 1e-3f && AngleDistance(z, e.Z) < 1e-3f,
            $"wrote ({x}, {y}, {z}), read {e}");
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f - 1e-6f));
    }

    /// <summary>
    /// A pitch of 120 is the same turn as a pitch of 60 with y and z each turned by 180, so the
    /// written numbers need not come back. At exactly 90 or 270, y and z turn about the same line
    /// and only their combination is fixed. That is why the test compares turns and limits only x.
    /// </summary>
    [Theory]
    [InlineData(120f, 0f, 0f)]
    [InlineData(100f, 30f, 20f)]
    [InlineData(200f, 10f, 0f)]
    [InlineData(-30f, 0f, 0f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(90f, 30f, 20f)]
    [InlineData(270f, 10f, 40f)]
    public void EulerXBeyondThePoleReadsAsTheSameTurnWithXWithin90OfLevel(float x, float y, float z)
    {
        GameObject o = Make();
        Quaternion written = EulerMath.FromEuler(x, y, z);
        o.Transform.LocalRotation = written;
        Vector3 e = o.Transform.LocalEulerAngles;
        // Within 90 of level means 0 to 90 or 270 to 360, as angles are read without a minus sign:
        // -30 comes back as 330.
        Assert.True(e.X <= 90f + 1e-3f || e.X >= 270f - 1e-3f, $"x read as {e.X}");
        SameTurn(written, EulerMath.FromEuler(e));
    }

    /// <summary>
    /// Yaw must be interchangeable with the y of ToEuler, near the poles as well. A change to the
    /// arithmetic or the pole handling of one has to be made in the other.
    /// </summary>
    [Theory]
    [InlineData(0f, 37f, 0f)]
    [InlineData(-0f, 250f, -0f)]
    [InlineData(90f, 30f, 0f)]     // straight up: the whole turn goes into y
    [InlineData(-90f, 200f, 10f)]  // straight down
    [InlineData(89.99f, 12f, 3f)]
    [InlineData(40f, 300f, 170f)]
    public void TheYawAloneIsTheYawOfTheFullAnglesToTheLastBit(float x, float y, float z)
    {
        Quaternion q = EulerMath.FromEuler(x, y, z);
        // Comparing bits is stricter than comparing floats: 0f and -0f are equal as floats but
        // differ here.
        Assert.Equal(BitConverter.SingleToInt32Bits(EulerMath.ToEuler(q).Y), BitConverter.SingleToInt32Bits(EulerMath.Yaw(q)));
    }

    /// <summary>
    /// Each row gives a yaw, then the expected forward, then the expected right. At 90 forward has
    /// gone from +z to +x and right from +x to -z; up stays put throughout.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(90f, 1f, 0f, 0f, 0f, 0f, -1f)]
    [InlineData(180f, 0f, 0f, -1f, -1f, 0f, 0f)]
    [InlineData(270f, -1f, 0f, 0f, 0f, 0f, 1f)]
    public void AxesFollowTheYaw(float yaw, float fx, float fy, float fz, float rx, float ry, float rz)
    {
        GameObject o = Make();
        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
        Near(new Vector3(fx, fy, fz), o.Transform.Forward);
        Near(new Vector3(rx, ry, rz), o.Transform.Right);
        Near(Vector3.UnitY, o.Transform.Up);
    }

    [Fact]
    public void TranslateMovesAlongOwnAxesOrWorldAxes()
    {
        GameObject o = Make();
        o.Transform.Position = new Vector3(1, 0, 0);
        o.Transform.EulerAngles = new Vector3(0, 90, 0);

        // With a yaw of 90 the object's own z points along world +x, so a step of 2 takes x from 1
        // to 3.
        o.Transform.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(3, 0, 0), o.Transform.Position);

        // The same vector in world space ignores the yaw and takes z from 0 to 2.
        o.Transform.Translate(new Vector3(0, 0, 2), Space.World);
        Near(new Vector3(3, 0, 2), o.Transform.Position);
    }

    /// <summary>
    /// Both objects start at yaw 90 and get the same pitch, so the choice of axes alone accounts
    /// for the different results.
    /// </summary>
    [Fact]
    public void RotateTurnsAboutOwnAxesByDefaultAndWorldAxesOnRequest()
    {
        GameObject own = Make("own");
        own.Transform.EulerAngles = new Vector3(0, 90, 0);
        // Its own x axis now points along world -z; pitching 90 about it tips the nose (+x) straight down.
        own.Transform.Rotate(new Vector3(90, 0, 0));
        Near(new Vector3(0, -1, 0), own.Transform.Forward);

        GameObject world = Make("world");
        world.Transform.EulerAngles = new Vector3(0, 90, 0);
        // About the world's x the forward (+x) lies on the axis and does not move; up turns to +z.
        world.Transform.Rotate(new Vector3(90, 0, 0), Space.World);
        Near(Vector3.UnitX, world.Transform.Forward);
        Near(Vector3.UnitZ, world.Transform.Up);
    }

    /// <summary>
    /// The target's height is 1 + ty with ty zero in each row, level with the object at height 1.
    /// The yaw then depends on x and z alone: a target towards +x gives 90, one towards -x gives
    /// 270.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, -5f, 180f)]
    [InlineData(-3f, 0f, 0f, 270f)]
    [InlineData(0f, 0f, 4f, 0f)]
    public void LookAtALevelTargetOnlyTurnsTheYaw(float tx, float ty, float tz, float yaw)
    {
        GameObject o = Make();
        o.Transform.Position = new Vector3(0, 1, 0);
        o.Transform.LookAt(new Vector3(tx, 1 + ty, tz));
        Vector3 e = o.Transform.EulerAngles;
        Assert.True(AngleDistance(e.X, 0) < 1e-3f && AngleDistance(e.Z, 0) < 1e-3f, $"read {e}");
        Assert.True(AngleDistance(e.Y, yaw) < 1e-3f, $"yaw {e.Y}, expected {yaw}");
        Near(Vector3.UnitY, o.Transform.Up);
    }

    [Fact]
    public void LookAtARaisedTargetPointsTheForwardAtItAndKeepsUpUp()
    {
        GameObject o = Make();
        o.Transform.LookAt(new Vector3(3, 4, 0));
        // The target is 5 away (3, 4, 0), so the unit direction is (3/5, 4/5, 0).
        Near(new Vector3(0.6f, 0.8f, 0), o.Transform.Forward);
        // Many rotations share this forward. A level right axis rules out roll, and a positive up
        // rules out the upside-down pose, whose right axis is level too.
        Assert.True(o.Transform.Up.Y > 0f);
        Assert.Equal(0f, o.Transform.Right.Y, 4);
    }

    [Fact]
    public void ChildPoseFollowsATurnedAndScaledParent()
    {
        GameObject parent = Make("parent");
        parent.Transform.Position = new Vector3(1, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        GameObject child = Make("child", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        child.Transform.LocalEulerAngles = new Vector3(0, 90, 0);

        // The local offset (0, 0, 1) is doubled by the parent's scale to (0, 0, 2), turned by yaw
        // 90 to (2, 0, 0), then added to the parent's (1, 0, 0). The two yaws add up to 180, hence
        // the forward along -z.
        Near(new Vector3(3, 0, 0), child.Transform.Position);
        Near(new Vector3(0, 0, -1), child.Transform.Forward);
        Assert.Equal(180f, child.Transform.EulerAngles.Y, 3);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        // Setting the world position of the child goes back through the parent's pose.
        child.Transform.Position = new Vector3(1, 0, -4);
        // The same steps undone in reverse: subtract the parent's position to get (0, 0, -4), turn
        // back by 90 to get (4, 0, 0), divide by the scale of 2.
        Near(new Vector3(2, 0, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void SetParentKeepsTheWorldPoseUnlessToldOtherwise()
    {
        GameObject parent = Make("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        GameObject kept = Make("kept");
        kept.Transform.Position = new Vector3(1, 2, 3);
        kept.Transform.EulerAngles = new Vector3(0, 45, 0);
        // Keeping the world pose is the default, so the local pose has to be worked out again
        // against a parent that is moved, turned and scaled.
        kept.SetParent(parent);
        Near(new Vector3(1, 2, 3), kept.Transform.Position);
        Assert.Equal(45f, kept.Transform.EulerAngles.Y, 3);
        Assert.Same(parent, kept.Parent);
        Assert.Contains(kept, parent.Children);

        GameObject local = Make("local");
        local.Transform.Position = new Vector3(1, 0, 0);
        // Here the local (1, 0, 0) is kept and the world pose changes: doubled to (2, 0, 0),
        // turned to (0, 0, -2), moved by (10, 0, 0) to (10, 0, -2).
        local.SetParent(parent, keepWorldPose: false);
        Near(new Vector3(1, 0, 0), local.Transform.LocalPosition);
        Near(new Vector3(10, 0, -2), local.Transform.Position);

        // And back out to the root, again keeping the world pose.
        kept.SetParent(null);
        Near(new Vector3(1, 2, 3), kept.Transform.Position);
        Assert.Equal(45f, kept.Transform.EulerAngles.Y, 3);
        Assert.DoesNotContain(kept, parent.Children);
    }

    /// <summary>
    /// With a above b above c, hanging a under c or under itself would make a walk up the parents
    /// endless. The last check shows that the refused calls left a as a root.
    /// </summary>
    [Fact]
    public void SetParentRefusesALoop()
    {
        GameObject a = Make("a");
        GameObject b = Make("b", a);
        GameObject c = Make("c", b);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Null(a.Parent);
    }

    /// <summary>
    /// A read follows each change, so a world pose remembered from the read before would show up as
    /// a wrong position.
    /// </summary>
    [Fact]
    public void WorldPoseFollowsEveryChangeUpTheChainAndANewParent()
    {
        GameObject a = Make("a");
        GameObject b = Make("b");
        GameObject child = Make("child", a);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        Assert.Equal(new Vector3(0, 0, 1), child.Transform.Position);

        a.Transform.Position = new Vector3(5, 0, 0);
        Assert.Equal(new Vector3(5, 0, 1), child.Transform.Position);
        a.Transform.EulerAngles = new Vector3(0, 90, 0);
        // The turn goes through sine and cosine, so this check has a tolerance; the others involve
        // no turn and compare exactly.
        AssertNear(new Vector3(6, 0, 0), child.Transform.Position);

        b.Transform.Position = new Vector3(-3, 2, 0);
        // The version must differ after a change of parent too, or a reader that compares versions
        // would go on using the pose under a. The new position is b's (-3, 2, 0) plus the offset
        // (0, 0, 1), with a's yaw gone.
        long before = child.Transform.Version;
        child.SetParent(b, keepWorldPose: false);
        Assert.NotEqual(before, child.Transform.Version);
        Assert.Equal(new Vector3(-3, 2, 1), child.Transform.Position);
        b.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(new Vector3(-3, 2, 2), child.Transform.Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void VersionGrowsForEveryDescendantWhenAnAncestorMoves()
    {
        GameObject root = Make("root");
        GameObject child = Make("child", root);
        GameObject grandchild = Make("grandchild", child);
        GameObject other = Make("other");
        // The unrelated root is recorded as well, to show that a move raises versions below the
        // moved object but not elsewhere.
        long c0 = child.Transform.Version, g0 = grandchild.Transform.Version, o0 = other.Transform.Version;

        root.Transform.Position = new Vector3(1, 0, 0);
        Assert.True(child.Transform.Version > c0);
        Assert.True(grandchild.Transform.Version > g0);
        Assert.Equal(o0, other.Transform.Version);

        long g1 = grandchild.Transform.Version;
        root.Transform.Rotate(new Vector3(0, 10, 0));
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        // The turn and the scaling must each raise the version, even with no read between them, so
        // the growth is at least 2.
        Assert.True(grandchild.Transform.Version > g1 + 1);
    }

    /// <summary>
    /// The world pose worked out afresh from the local poses down the chain, as the oracle: a parent's world
    /// scale stretches the child's offset before the parent's turn carries it (no shear is modelled).
    /// </summary>
    private static (Vector3 position, Quaternion rotation, Vector3 scale) FromScratch(Transform t)
    {
        // The recursion ends at a root, whose local pose is its world pose. In the product pq *
        // t.LocalRotation the right-hand turn is applied first, so the operands cannot be swapped.
        if (t.Parent is not { } p) return (t.LocalPosition, t.LocalRotation, t.LocalScale);
        (Vector3 pp, Quaternion pq, Vector3 ps) = FromScratch(p);
        return (pp + Vector3.Transform(t.LocalPosition * ps, pq), pq * t.LocalRotation, ps * t.LocalScale);
    }

    /// <summary>
    /// The seed fixes the sequence of changes and reads, so a failing row fails the same way when
    /// run again.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void KeptWorldPosesStayTrueThroughChangesAndReadsAtAnyDepth(int seed)
    {
        // Two chains nine deep, with a branch off the middle; changes and reads at random levels in random order.
        var chain = new List<GameObject> { Make("root") };
        for (int i = 1; i < 9; i++) chain.Add(Make("c" + i, chain[i - 1]));
        var other = new List<GameObject> { Make("other") };
        for (int i = 1; i < 9; i++) other.Add(Make("o" + i, other[i - 1]));
        GameObject branch = Make("branch", chain[4]);
        var all = chain.Concat(other).Append(branch).ToList();
        var random = new Random(seed);
        // A random number from -range up to range.
        float R(float range) => (float)(random.NextDouble() * 2 - 1) * range;

        for (int step = 0; step < 2000; step++)
        {
            GameObject o = all[random.Next(all.Count)];
            // Cases 0 to 2 write a local pose. Case 3 moves the branch to another parent, and for
            // other objects falls through to the read, as do 4 and 5. Roughly half the steps
            // therefore check, with a varying number of writes before each.
            switch (random.Next(6))
            {
                case 0: o.Transform.LocalPosition = new Vector3(R(3), R(3), R(3)); break;
                case 1: o.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(R(3), R(1.5f), R(3)); break;
                case 2: o.Transform.LocalScale = new Vector3(0.5f + random.NextSingle(), 0.5f + random.NextSingle(), 0.5f + random.NextSingle()); break;
                // Nothing is ever hung under the branch, so no choice of parent can close a loop.
                case 3 when o == branch: o.SetParent(random.Next(2) == 0 ? chain[random.Next(9)] : other[random.Next(9)], keepWorldPose: false); break;
                default:
                {
                    o.Transform.GetWorldPose(out Vector3 position, out Quaternion rotation, out Vector3 scale);
                    (Vector3 p, Quaternion q, Vector3 s) = FromScratch(o.Transform);
                    // Scales of up to 1.5 multiply down the chain and enlarge rounding errors in
                    // the offsets, so positions get a wider tolerance than scales.
                    Near(p, position, 1e-2f);
                    SameTurn(q, rotation);
                    Near(s, scale, 1e-3f);
                    // The single getter is checked as well, since it must agree with the pose read
                    // as a whole.
                    Near(p, o.Transform.Position, 1e-2f);
                    break;
                }
            }
        }
    }
}
