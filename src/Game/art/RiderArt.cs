/*
 * Builds a ridden bike or skateboard in the scene from boxes, cylinders and a sphere, then puts a
 * posed figure on it and returns that figure's animator. Bike and Board follow the same path: a
 * model object offset from the root, shapes and spinning wheels, a figure whose colliders are
 * switched off, and lastly a controller for the figure's hips height. Controllers are built on
 * first request from two base poses, Seated and Stance, which each clip varies. They are kept in a
 * locked static cache, so figures with equal hips height share one controller.
 */
using System.Numerics;
using BrawlLine.Engine;
using static BrawlLine.Game.Art.Figure.Bones;

namespace BrawlLine.Game.Art;

/// <summary>
/// The race riders on their bikes and the skater on the board: an articulated figure seated on (or
/// standing on) a machine built of plain shapes, with a clip for every pose the riders ask for.
/// Race riders pick clips by the integer "pos" (0 riding, 1 down, 2 lost, 3 won) and the float "posani"
/// (2 riding, 3 sliding, 4 waiting for a second chance, 6 in the air); the skater by the integer "pos"
/// (0 rolling, 2 jumping, 4 given up) and the float "sitpos" (1 crouched).
/// </summary>
public static class RiderArt
{
    /// <summary>
    /// Height and StrikeTag are set only here; the other two styles take them over through their
    /// with expressions, so a new height here resizes all three figures.
    /// </summary>
    public static readonly FigureStyle Player = new(
        Skin: new Color(226, 178, 140), Top: new Color(36, 92, 200), Bottom: new Color(30, 34, 52),
        Gloves: new Color(240, 240, 240), Shoes: new Color(30, 30, 30), Height: 1.7f, StrikeTag: "none", Band: new Color(250, 200, 40));

    /// <summary>
    /// Static fields are initialised in the order they are written, so Player has to stay above the
    /// styles that copy it.
    /// </summary>
    public static readonly FigureStyle Rival = Player with
    {
        Top = new Color(200, 40, 40), Bottom = new Color(60, 30, 30), Skin = new Color(190, 140, 105), Band = new Color(30, 30, 30),
    };

    public static readonly FigureStyle Skater = Player with
    {
        Top = new Color(60, 170, 90), Bottom = new Color(40, 60, 120), Shoes = new Color(240, 240, 240), Band = new Color(238, 120, 40),
    };

    /// <summary>
    /// A bike with its rider under <paramref name="root"/>, facing +x (the race runs that way). The root is
    /// <paramref name="rideHeight"/> above the ground under the wheels. Returns the rider's animator.
    /// </summary>
    public static Animator Bike(SceneBuilder b, GameObject root, FigureStyle style, Color paint, float rideHeight)
    {
        // This puts the model's origin 0.74 above the ground whatever rideHeight is. Wheel centres
        // lie 0.38 below it and the wheel radius is 0.36, so 0.74 - 0.38 - 0.36 = 0 and the tyres
        // just touch. Change one of these and the others must follow. The 90 degree turn lets the
        // parts be laid out with the front at +z while the bike faces +x.
        GameObject model = b.Object("bike", root, position: new Vector3(0f, 0.74f - rideHeight, 0f), euler: new Vector3(0f, 90f, 0f));
        Color metal = new(70, 74, 84), rubber = new(28, 28, 30);
        Shape(b, model, MeshShape.Box, new Vector3(0.22f, 0.26f, 1.1f), new Vector3(0, -0.22f, 0), paint);
        Shape(b, model, MeshShape.Box, new Vector3(0.26f, 0.34f, 0.5f), new Vector3(0, -0.3f, -0.05f), metal);
        Shape(b, model, MeshShape.Box, new Vector3(0.24f, 0.08f, 0.5f), new Vector3(0, -0.06f, -0.28f), rubber);
        // The fork needs a tilt, so it gets an object of its own; the untilted parts around it are
        // renderers on the model itself.
        Shape(b, model, MeshShape.Box, new Vector3(0.08f, 0.5f, 0.08f), new Vector3(0, -0.15f, 0.5f), metal, new Vector3(-20f, 0, 0));
        Shape(b, model, MeshShape.Box, new Vector3(0.7f, 0.06f, 0.06f), new Vector3(0, 0.1f, 0.42f), metal);
        Shape(b, model, MeshShape.Sphere, new Vector3(0.18f, 0.14f, 0.1f), new Vector3(0, -0.02f, 0.62f), new Color(255, 240, 170));
        foreach (float z in new[] { -0.55f, 0.6f })
        {
            // Each wheel is a separate object with its centre at the hub, so turning it carries
            // the tyre and both spokes round together.
            GameObject wheel = b.Object("wheel", model, position: new Vector3(0, -0.38f, z));
            // The cylinder's short side, 0.2, runs along y, so it is tipped 90 degrees about z to
            // lie along the axle.
            Shape(b, wheel, MeshShape.Cylinder, new Vector3(0.72f, 0.2f, 0.72f), Vector3.Zero, rubber, new Vector3(0, 0, 90f));
            // At 0.22 the spokes are slightly wider than the 0.2 tyre, so they stand out 0.01 on
            // each side instead of being hidden inside it.
            Shape(b, wheel, MeshShape.Box, new Vector3(0.22f, 0.5f, 0.08f), Vector3.Zero, metal);
            Shape(b, wheel, MeshShape.Box, new Vector3(0.22f, 0.08f, 0.5f), Vector3.Zero, metal);
            // The radius must stay half of the cylinder's 0.72. The direction is +x, the way the
            // root travels, not the +z in which the bike's parts are laid out.
            b.Add<WheelSpin>(wheel, w => { w.body = root; w.along = Vector3.UnitX; w.radius = 0.36f; });
        }
        // The clips key the hips at the figure's hips height, so that height is taken off here.
        // The hips then come out at the same level over the saddle for a tall or a short style.
        GameObject seat = b.Object("rider", model, position: new Vector3(0f, -0.1f - Figure.HipsHeight(style), -0.22f));
        FigureParts parts = Figure.Build(b, seat, style);
        StripStrikers(parts);
        // The controller must be asked for with the height of the same style the figure was built
        // from, because the clips write the hips' position outright.
        return b.Add<Animator>(parts.Model, a => a.Controller = RaceController(Figure.HipsHeight(style)));
    }

    /// <summary>
    /// A board with the skater standing across it under <paramref name="root"/>, rolling along +z. The root
    /// stands <paramref name="rideHeight"/> above the ground under the wheels.
    /// </summary>
    public static Animator Board(SceneBuilder b, GameObject root, FigureStyle style, float rideHeight)
    {
        // As on the bike, the offset makes the wheels meet the ground: 0.48 - 0.42 to the wheel
        // centre - 0.06 radius = 0. No turn is needed here, since the board's length already lies
        // along +z.
        GameObject model = b.Object("board", root, position: new Vector3(0f, 0.48f - rideHeight, 0f));
        Color deck = new(200, 70, 40), metal = new(170, 175, 185), rubber = new(245, 235, 200);
        Shape(b, model, MeshShape.Box, new Vector3(0.34f, 0.05f, 1.05f), new Vector3(0, -0.33f, 0), deck);
        Shape(b, model, MeshShape.Box, new Vector3(0.3f, 0.04f, 0.2f), new Vector3(0, -0.3f, 0.55f), deck, new Vector3(-20f, 0, 0));
        Shape(b, model, MeshShape.Box, new Vector3(0.3f, 0.04f, 0.2f), new Vector3(0, -0.3f, -0.55f), deck, new Vector3(20f, 0, 0));
        foreach (float z in new[] { -0.36f, 0.36f })
        {
            Shape(b, model, MeshShape.Box, new Vector3(0.3f, 0.05f, 0.06f), new Vector3(0, -0.38f, z), metal);
            foreach (float x in new[] { -0.15f, 0.15f })
            {
                GameObject wheel = b.Object("wheel", model, position: new Vector3(x, -0.42f, z));
                Shape(b, wheel, MeshShape.Cylinder, new Vector3(0.12f, 0.06f, 0.12f), Vector3.Zero, rubber, new Vector3(0, 0, 90f));
                // The radius is half of this cylinder's 0.12, and the direction is +z because the
                // board rolls that way.
                b.Add<WheelSpin>(wheel, w => { w.body = root; w.along = Vector3.UnitZ; w.radius = 0.06f; });
            }
        }
        // Across the board, the leading foot ahead.
        GameObject stand = b.Object("skater", model, position: new Vector3(0f, -0.3f + Figure.RootHeight, 0f), euler: new Vector3(0f, -90f, 0f));
        // The stand is turned -90 degrees and Stance turns the head 70 the other way, so the
        // skater stands sideways but looks within about 20 degrees of the direction of travel.
        FigureParts parts = Figure.Build(b, stand, style);
        StripStrikers(parts);
        return b.Add<Animator>(parts.Model, a => a.Controller = SkateController(Figure.HipsHeight(style)));
    }

    /// <summary>Riders strike nothing and are struck by nothing: their figure's zones and strikers go.</summary>
    private static void StripStrikers(FigureParts parts)
    {
        // The colliders are only disabled, and the objects stay in the figure. Each zone and
        // striker must carry a Collider, or this throws.
        foreach (GameObject z in parts.Zones) z.GetComponent<Collider>()!.Enabled = false;
        foreach (GameObject s in parts.Strikers) s.GetComponent<Collider>()!.Enabled = false;
    }

    /// <summary>
    /// Without euler the renderer goes straight onto the parent and is shifted by its Center. With
    /// euler a child object is made to hold the position and rotation, since the renderer is given
    /// only a size and a centre.
    /// </summary>
    private static void Shape(SceneBuilder b, GameObject parent, MeshShape shape, Vector3 size, Vector3 at, Color color, Vector3? euler = null)
    {
        GameObject o = euler is { } e ? b.Object("part", parent, position: at, euler: e) : parent;
        b.Add<MeshRenderer>(o, r =>
        {
            r.Shape = shape;
            r.Size = size;
            // A turned part already has its position on its own object, so adding it here as well
            // would shift it twice.
            r.Center = euler is null ? at : Vector3.Zero;
            r.Color = color;
        });
    }

    // ------------------------------------------------------------------ clips

    private static readonly Dictionary<(string, float), AnimatorController> Cache = new();

    /// <summary>
    /// The kind is part of the key because a racer and a skater of equal height would otherwise get
    /// the same controller. The result is shared, so changing it for one rider changes it for the
    /// others too.
    /// </summary>
    private static AnimatorController Cached(string kind, float h, Func<AnimatorController> make)
    {
        // The lock is held while make runs, so two callers cannot build the same controller twice.
        lock (Cache)
        {
            if (!Cache.TryGetValue((kind, h), out AnimatorController? c)) Cache[(kind, h)] = c = make();
            return c;
        }
    }

    /// <summary>Seated, leaning over the bars, hands on the grips.</summary>
    private static readonly Pose Seated = new Pose().With(
        (Spine, 28, 0, 0), (Chest, 8, 0, 0), (Head, -22, 0, 0),
        (ArmL, -62, 0, -12), (ForearmL, -28, 0, 0), (ArmR, -62, 0, 12), (ForearmR, -28, 0, 0),
        (ThighL, -78, 0, -10), (ShinL, 78, 0, 0), (ThighR, -78, 0, 10), (ShinR, 78, 0, 0));

    /// <summary>
    /// Two parameters are tested, so two conditions can hold at once, such as Won together with
    /// AniAir. Results of the race are listed first, riding states next, and the unconditional ride
    /// last; keep a new state in its proper group.
    /// </summary>
    public static AnimatorController RaceController(float h) => Cached("race", h, () =>
    {
        // PosAni starts at AniRide, which none of the conditions below test for, so it selects no
        // special state until a rider sets it. The comparisons are for equality, so callers must
        // set the exact constants.
        var ctl = new AnimatorController("race rider").Int(RiderPoses.Pos).Float(RiderPoses.PosAni, RiderPoses.AniRide);
        ctl.State("won", Won(h)).When(RiderPoses.Pos, Cmp.Equals, RiderPoses.Won).Blend(0.2f);
        ctl.State("lost", Hold("lost", h, Seated.With((Spine, 48, 0, 0), (Head, 35, 0, 0), (ArmL, -20, 0, -5), (ForearmL, -5, 0, 0), (ArmR, -20, 0, 5), (ForearmR, -5, 0, 0))))
            .When(RiderPoses.Pos, Cmp.Equals, RiderPoses.Lost).Blend(0.3f);
        ctl.State("down", Hold("down", h, Seated.With((Spine, -55, 0, 0), (Head, -20, 0, 0), (ArmL, -160, 0, -40), (ArmR, -160, 0, 40), (ThighL, -40, 0, -25), (ThighR, -50, 0, 25), (ShinL, 20, 0, 0), (ShinR, 30, 0, 0))))
            .When(RiderPoses.Pos, Cmp.Equals, RiderPoses.Down).Blend(0.15f);
        ctl.State("dazed", Dazed(h)).When(RiderPoses.PosAni, Cmp.Equals, RiderPoses.AniDown).Blend(0.2f);
        // Spine and chest lean 80 degrees in total and the head tips back 55, so the face stays up
        // while the body lies low. The hips also move down 0.12 and back 0.15.
        ctl.State("slide", Hold("slide", h, Seated.With((Spine, 62, 0, 0), (Chest, 18, 0, 0), (Head, -55, 0, 0), (ArmL, -100, 0, -10), (ForearmL, -10, 0, 0), (ArmR, -100, 0, 10), (ForearmR, -10, 0, 0)).Hip(-0.12f, -0.15f)))
            .When(RiderPoses.PosAni, Cmp.Equals, RiderPoses.AniSlide).Blend(0.1f);
        ctl.State("air", Air(h)).When(RiderPoses.PosAni, Cmp.Equals, RiderPoses.AniAir).Blend(0.12f);
        ctl.State("ride", Ride(h)).Blend(0.12f);
        return ctl;
    });

    /// <summary>
    /// The same pose is keyed at both ends, so nothing moves during the clip or when it loops.
    /// </summary>
    private static AnimationClip Hold(string name, float h, Pose p)
    {
        var c = new AnimationClip(name, 1f, loop: true);
        p.Key(c, 0f, h);
        p.Key(c, 1f, h);
        return c;
    }

    /// <summary>
    /// A small shake twice a second: the spine goes from 28 to 31 degrees and back while the hips
    /// dip 0.02. The first and last keys match so the loop has no jump.
    /// </summary>
    private static AnimationClip Ride(float h)
    {
        var c = new AnimationClip("ride", 0.5f, loop: true);
        Seated.Key(c, 0f, h);
        Seated.With((Spine, 31, 0, 0)).Hip(-0.02f).Key(c, 0.25f, h);
        Seated.Key(c, 0.5f, h);
        return c;
    }

    private static AnimationClip Air(float h)
    {
        var c = new AnimationClip("air", 0.6f, loop: true);
        Pose up = Seated.With((Spine, 12, 0, 0), (Head, -10, 0, 0), (ThighL, -40, 0, -10), (ShinL, 55, 0, 0), (ThighR, -40, 0, 10), (ShinR, 55, 0, 0)).Hip(0.16f);
        up.Key(c, 0f, h);
        // With copies the hips offset too, so the 0.16 lift off the saddle holds throughout and
        // only the arms move.
        up.With((ArmL, -70, 0, -25), (ArmR, -70, 0, 25)).Key(c, 0.3f, h);
        up.Key(c, 0.6f, h);
        return c;
    }

    private static AnimationClip Dazed(float h)
    {
        var c = new AnimationClip("dazed", 1.6f, loop: true);
        Pose a = Seated.With((Spine, 10, 0, -6), (Head, 25, 0, -15), (ArmL, -15, 0, -10), (ForearmL, -10, 0, 0), (ArmR, -15, 0, 10), (ForearmR, -10, 0, 0));
        a.Key(c, 0f, h);
        // With replaces all three angles of a joint, so the forward lean is repeated here and only
        // the sideways tilt changes sign, giving a slow sway.
        a.With((Spine, 10, 0, 6), (Head, 25, 0, 15)).Key(c, 0.8f, h);
        a.Key(c, 1.6f, h);
        return c;
    }

    private static AnimationClip Won(float h)
    {
        var c = new AnimationClip("won", 0.7f, loop: true);
        Pose up = Seated.With((Spine, 0, 0, 0), (Head, -15, 0, 0), (ArmL, -170, 0, -25), (ForearmL, -15, 0, 0), (ArmR, -170, 0, 25), (ForearmR, -15, 0, 0));
        up.Key(c, 0f, h);
        up.With((ArmL, -150, 0, -35), (ArmR, -150, 0, 35), (ForearmL, -40, 0, 0), (ForearmR, -40, 0, 0)).Hip(0.05f).Key(c, 0.35f, h);
        up.Key(c, 0.7f, h);
        return c;
    }

    /// <summary>Standing across the board, knees soft, arms out for balance.</summary>
    private static readonly Pose Stance = new Pose().With(
        (Spine, 8, 0, 0), (Head, 0, 70, 0),
        (ArmL, -10, 0, -55), (ForearmL, -20, 0, 0), (ArmR, -10, 0, 55), (ForearmR, -20, 0, 0),
        (ThighL, -12, 0, -14), (ShinL, 20, 0, 0), (ThighR, -12, 0, 14), (ShinR, 20, 0, 0)).Hip(-0.08f);

    /// <summary>
    /// The crouch is listed ahead of the jump, and SitPos and Pos can match at the same time, so
    /// their order matters as in the race controller.
    /// </summary>
    public static AnimatorController SkateController(float h) => Cached("skate", h, () =>
    {
        var ctl = new AnimatorController("skater").Int(RiderPoses.Pos).Float(RiderPoses.SitPos);
        ctl.State("given_up", Hold("given_up", h, Stance.With((Spine, 30, 0, 0), (Head, 30, 0, 0), (ThighL, -90, 0, -15), (ShinL, 90, 0, 0), (ThighR, -90, 0, 15), (ShinR, 90, 0, 0), (ArmL, -30, 0, -10), (ArmR, -30, 0, 10)).Hip(-0.62f)))
            .When(RiderPoses.Pos, Cmp.Equals, RiderPoses.SkateGameOver).Blend(0.3f);
        // Poses only turn joints and shift the hips; nothing holds the feet to the deck. The 0.4
        // drop and the knee bend therefore have to be tuned together.
        ctl.State("crouch", Hold("crouch", h, Stance.With((Spine, 35, 0, 0), (ThighL, -75, 0, -18), (ShinL, 105, 0, 0), (ThighR, -75, 0, 18), (ShinR, 105, 0, 0), (ArmL, -60, 0, -30), (ArmR, -60, 0, 30)).Hip(-0.4f)))
            .When(RiderPoses.SitPos, Cmp.Equals, RiderPoses.Crouched).Blend(0.1f);
        ctl.State("jump", Jump(h)).When(RiderPoses.Pos, Cmp.Equals, RiderPoses.SkateJump).Blend(0.06f);
        ctl.State("roll", Roll(h)).Blend(0.12f);
        return ctl;
    });

    private static AnimationClip Roll(float h)
    {
        var c = new AnimationClip("roll", 1.2f, loop: true);
        Stance.Key(c, 0f, h);
        // Hip sets the offset from standing and does not add to the Stance's own -0.08, so -0.1 is
        // a dip of just 0.02.
        Stance.With((ArmL, -20, 0, -48), (ArmR, -2, 0, 60), (Spine, 10, 0, 4)).Hip(-0.1f).Key(c, 0.6f, h);
        Stance.Key(c, 1.2f, h);
        return c;
    }

    /// <summary>
    /// From a deep crouch the hips rise 0.4 in 0.2 seconds, from -0.35 to 0.05, as the knees tuck
    /// up. The tuck is keyed again at 0.5 so it is held to the end, and unlike the other clips this
    /// one does not ask to loop.
    /// </summary>
    private static AnimationClip Jump(float h)
    {
        var c = new AnimationClip("jump", 0.5f);
        Pose load = Stance.With((Spine, 30, 0, 0), (ThighL, -70, 0, -16), (ShinL, 100, 0, 0), (ThighR, -70, 0, 16), (ShinR, 100, 0, 0)).Hip(-0.35f);
        Pose tuck = Stance.With((ThighL, -85, 0, -14), (ShinL, 120, 0, 0), (ThighR, -85, 0, 14), (ShinR, 120, 0, 0), (ArmL, -40, 0, -80), (ArmR, -40, 0, 80)).Hip(0.05f);
        load.Key(c, 0f, h);
        tuck.Key(c, 0.2f, h);
        tuck.Key(c, 0.5f, h);
        return c;
    }
}
