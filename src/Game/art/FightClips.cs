/*
 * Builds animation clips in code and wires them into animator controllers, one for each pairing of
 * figure kind and hips height. Fighter and Enemy go through Cached, which runs BuildFighter or
 * BuildEnemy the first time a pairing is asked for and hands back the same controller afterwards.
 * Both builders start with AddCommon for idle, deaths, walking, air and hurt states, then add
 * their own moves with AddMove. Clips are made by keying poses derived from the guard pose G at
 * chosen times, with the hips height passed to each key. One-shot moves start and end in guard, so
 * they blend cleanly with idle, which also starts there.
 */
using System.Numerics;
using BrawlLine.Engine;
using static BrawlLine.Game.Art.Figure.Bones;

namespace BrawlLine.Game.Art;

/// <summary>
/// The clips and controllers of the fighter and the enemies. Poses are chosen by the float parameter
/// "pos" (the numbers in <see cref="Moves"/>) and deaths by the integer "diepos". Attack and hurt clips end by raising "ani_over" (back to idle);
/// the fighter's power clips end by raising "powerstop". Striking colliders are live only in the strike
/// frames each clip switches them on for.
/// </summary>
public static class FightClips
{
    /// <summary>
    /// Keyed by figure kind and exact hips height. A controller found here is shared by every
    /// figure with the same key, so changing one after it is built changes it for all of them.
    /// </summary>
    private static readonly Dictionary<(string, float), AnimatorController> Cache = new();

    /// <summary>How far enemies lean into their blows, against the fighter's full lunge.</summary>
    public const float EnemyReach = 0.3f;

    /// <summary>The fighter's controller for a figure whose hips stand <paramref name="hipsHeight"/> above its root.</summary>
    public static AnimatorController Fighter(float hipsHeight) => Cached("fighter", hipsHeight, () => BuildFighter(hipsHeight));

    /// <summary>An enemy's controller; the lunging variant has its own moves.</summary>
    public static AnimatorController Enemy(float hipsHeight, bool lunger) =>
        Cached(lunger ? "enemy1" : "enemy", hipsHeight, () => BuildEnemy(hipsHeight, lunger));

    /// <summary>
    /// The kind must differ whenever the build differs: "enemy" and "enemy1" at the same height
    /// hold different moves, and a shared key would give one of them the other's controller.
    /// </summary>
    private static AnimatorController Cached(string kind, float h, Func<AnimatorController> make)
    {
        // The lock is held while the controller is built, so two threads asking for the same key
        // cannot both build it.
        lock (Cache)
        {
            // The height is compared exactly, so heights that differ only by rounding get separate
            // controllers. If make throws, nothing is stored and the next call tries again.
            if (!Cache.TryGetValue((kind, h), out AnimatorController? c)) Cache[(kind, h)] = c = make();
            return c;
        }
    }

    // ------------------------------------------------------------------ shared poses and clips

    private static readonly Pose G = Pose.Guard;

    /// <summary>
    /// Breathing: the hips sink and the arms shift halfway through, at 0.6 of 1.2 seconds. The
    /// first and last keys are the same pose, so the loop has no jump.
    /// </summary>
    private static AnimationClip Idle(float h)
    {
        var c = new AnimationClip("idle", 1.2f, loop: true);
        G.Key(c, 0f, h);
        G.With((Spine, 9, 0, 0), (ArmL, -48, 0, -8), (ArmR, -38, 0, 8)).Hip(-0.09f).Key(c, 0.6f, h);
        G.Key(c, 1.2f, h);
        return c;
    }

    /// <summary>
    /// Two mirrored strides, a with the left thigh forward and b with the right, half a cycle
    /// apart. The guard keys at 0.15 and 0.45 bring the legs together between strides, and a is
    /// keyed again at 0.6 to close the loop.
    /// </summary>
    private static AnimationClip Walk(float h)
    {
        var c = new AnimationClip("walk", 0.6f, loop: true);
        Pose a = G.With((ThighL, -32, 0, 0), (ShinL, 12, 0, 0), (ThighR, 24, 0, 0), (ShinR, 35, 0, 0), (ArmL, -30, 0, -8), (ArmR, -50, 0, 8));
        Pose b = G.With((ThighL, 24, 0, 0), (ShinL, 35, 0, 0), (ThighR, -32, 0, 0), (ShinR, 12, 0, 0), (ArmL, -55, 0, -8), (ArmR, -28, 0, 8));
        a.Key(c, 0f, h);
        G.Hip(-0.02f).Key(c, 0.15f, h);
        b.Key(c, 0.3f, h);
        G.Hip(-0.02f).Key(c, 0.45f, h);
        a.Key(c, 0.6f, h);
        return c;
    }

    /// <summary>
    /// Loops a tucked pose with only the arms moving, so it can last for any time in the air; it
    /// raises no event of its own.
    /// </summary>
    private static AnimationClip Air(float h)
    {
        var c = new AnimationClip("air", 0.8f, loop: true);
        Pose tuck = G.With((ThighL, -60, 0, 0), (ShinL, 80, 0, 0), (ThighR, -35, 0, 0), (ShinR, 70, 0, 0), (ArmL, -80, 0, -30), (ArmR, -70, 0, 30));
        tuck.Key(c, 0f, h);
        tuck.With((ArmL, -90, 0, -40), (ArmR, -80, 0, 40)).Key(c, 0.4f, h);
        tuck.Key(c, 0.8f, h);
        return c;
    }

    /// <summary>
    /// The same pose at both ends makes a still hold that loops for as long as the block stays
    /// selected.
    /// </summary>
    private static AnimationClip Block(float h)
    {
        var c = new AnimationClip("block", 0.5f, loop: true);
        Pose p = G.With((ArmL, -110, 0, -25), (ForearmL, -70, 0, 0), (ArmR, -105, 0, 25), (ForearmR, -75, 0, 0), (Spine, 12, 0, 0),
            (ThighL, -30, 0, 0), (ShinL, 45, 0, 0), (ThighR, 5, 0, 0), (ShinR, 40, 0, 0)).Hip(-0.16f);
        p.Key(c, 0f, h);
        p.Key(c, 0.5f, h);
        return c;
    }

    /// <summary>A strike: wind-up, hit (striker live around it), recovery, then back to idle.</summary>
    private static AnimationClip Strike(string name, float h, float length, Pose windUp, Pose hit, string striker, float live0, float live1, string endEvent = "ani_over")
    {
        // The key times and the live window are fractions of the length. The fighter's punch, 0.42
        // long with a window of 0.3 to 0.7, reaches the hit pose at about 0.19, holds it to 0.26,
        // and has its striker live from 0.126 to 0.294.
        var c = new AnimationClip(name, length);
        G.Key(c, 0f, h);
        windUp.Key(c, length * 0.22f, h);
        hit.Key(c, length * 0.45f, h);
        hit.Key(c, length * 0.62f, h);
        G.Key(c, length, h);
        c.ActiveBetween(striker, length * live0, length * live1);
        // Raised at the very end, when the pose is back in guard. An earlier event would cut the
        // recovery short.
        c.Event(length, endEvent);
        return c;
    }

    /// <summary>
    /// Snaps to the hurt pose by 30% of the length, holds it to 60% and recovers. At 0.32 seconds
    /// the hold runs from about 0.10 to 0.19.
    /// </summary>
    private static AnimationClip Hurt(string name, float h, float length, Pose p)
    {
        var c = new AnimationClip(name, length);
        G.Key(c, 0f, h);
        p.Key(c, length * 0.3f, h);
        p.Key(c, length * 0.6f, h);
        G.Key(c, length, h);
        c.Event(length, "ani_over");
        return c;
    }

    /// <summary>
    /// Ends on the fallen pose, neither looping nor raising an event, so nothing in the clip sends
    /// the figure back to idle.
    /// </summary>
    private static AnimationClip Death(string name, float h, Pose down)
    {
        var c = new AnimationClip(name, 0.9f);
        G.Key(c, 0f, h);
        down.Key(c, 0.9f, h);
        return c;
    }

    // The moves.

    private static Pose JabWind => G.With((ArmR, -20, 0, 10), (ForearmR, -130, 0, 0), (Spine, 4, 15, 0));
    /// <summary>
    /// The hit poses of the strikes all reach with the right arm or right leg. The striker passed
    /// to Strike has to name that same limb, or the live collider would not be on the one that
    /// swings.
    /// </summary>
    private static Pose Jab => G.With((ArmR, -92, 0, 0), (ForearmR, -4, 0, 0), (Spine, 10, -22, 0), (ThighL, -28, 0, 0), (ShinL, 20, 0, 0)).Hip(-0.08f, 0.35f);
    private static Pose KickWind => G.With((ThighR, -60, 0, 0), (ShinR, 95, 0, 0), (Spine, -8, 0, 0));
    private static Pose Kick => G.With((ThighR, -92, 0, 0), (ShinR, 4, 0, 0), (Spine, -16, 0, 0), (ThighL, 5, 0, 0), (ShinL, 10, 0, 0)).Hip(-0.02f, 0.3f);
    private static Pose Crouch => G.With((ThighL, -75, 0, 0), (ShinL, 105, 0, 0), (ThighR, -20, 0, 0), (ShinR, 100, 0, 0), (Spine, 18, 0, 0)).Hip(-0.42f);
    /// <summary>
    /// Built on Crouch, which is also its wind-up, so the legs stay folded through the blow instead
    /// of rising to guard.
    /// </summary>
    private static Pose LowJab => Crouch.With((ArmR, -95, 0, 0), (ForearmR, -5, 0, 0), (Spine, 22, -20, 0)).Hip(-0.42f, 0.35f);
    private static Pose Sweep => Crouch.With((ThighR, -88, 0, 20), (ShinR, 0, 0, 0), (Spine, 10, 0, 0)).Hip(-0.48f, 0.3f);
    private static Pose HighKick => G.With((ThighR, -150, 0, 0), (ShinR, 0, 0, 0), (Spine, -28, 0, 0), (ArmL, -60, 0, -40)).Hip(0.05f, 0.25f);
    private static Pose Uppercut => G.With((ArmR, -165, 0, 0), (ForearmR, -25, 0, 0), (Spine, -12, -20, 0), (ThighL, -35, 0, 0), (ShinL, 25, 0, 0)).Hip(0.08f, 0.35f);
    private static Pose FlyKick => G.With((ThighR, -100, 0, 0), (ShinR, 0, 0, 0), (ThighL, 30, 0, 0), (ShinL, 80, 0, 0), (Spine, -20, 0, 0), (ArmL, -100, 0, -50), (ArmR, -100, 0, 50)).Hip(0.2f, 0.35f);
    private static Pose Haymaker => G.With((ArmR, -95, -40, 60), (ForearmR, -20, 0, 0), (Spine, 12, -35, 0)).Hip(-0.1f, 0.35f);

    private static Pose HurtHead => G.With((Head, -28, 0, 0), (Spine, -18, 0, 0), (ArmL, -20, 0, -35), (ArmR, -20, 0, 35)).Hip(0f, -0.15f);
    private static Pose HurtBody => G.With((Spine, 32, 0, 0), (Chest, 10, 0, 0), (ArmL, -20, 0, -10), (ArmR, -30, 0, 10), (ForearmL, -60, 0, 0), (ForearmR, -60, 0, 0)).Hip(-0.08f, -0.12f);
    private static Pose HurtLegsA => G.With((ThighL, -35, 0, 0), (ShinL, 60, 0, 0), (Spine, 20, 0, 12)).Hip(-0.2f, -0.1f);
    private static Pose HurtLegsB => G.With((ThighR, -40, 0, 0), (ShinR, 70, 0, 0), (Spine, 14, 0, -14), (Hips, 0, 25, 0)).Hip(-0.22f, -0.1f);

    /// <summary>
    /// The hips turn almost a quarter circle to lay the body flat. The offset 0.2 - h cancels the
    /// standing height: with h at 1 it is -0.8, which leaves the hips 0.2 above the root whatever
    /// the figure's size.
    /// </summary>
    private static Pose DownBack(float h) => G.With((Hips, -88, 0, 0), (ArmL, -160, 0, -20), (ArmR, -160, 0, 20), (ThighL, -10, 0, 0), (ShinL, 30, 0, 0), (ThighR, -25, 0, 0), (ShinR, 40, 0, 0)).Hip(0.2f - h, -0.6f);
    private static Pose DownFront(float h) => G.With((Hips, 86, 0, 0), (ArmL, -150, 0, -30), (ArmR, -150, 0, 30), (ThighL, 5, 0, 0), (ShinL, 20, 0, 0), (ThighR, 0, 0, 0), (ShinR, 10, 0, 0)).Hip(0.2f - h, 0.5f);
    private static Pose DownSide(float h) => G.With((Hips, 0, 0, 85), (ArmL, -40, 0, -80), (ArmR, -90, 0, 20), (ThighL, -40, 0, 0), (ShinL, 60, 0, 0)).Hip(0.2f - h, -0.3f);

    // ------------------------------------------------------------------ the fighter

    private static AnimatorController BuildFighter(float h)
    {
        var ctl = new AnimatorController("fighter").Float(Moves.Pos).Int(Moves.DiePos);
        // Gives the fighter death states 1 and 2 only; a "diepos" of 3 matches no state here.
        AddCommon(ctl, h, deaths: 2);
        AddMove(ctl, Moves.Punch, Strike("punch", h, 0.42f, JabWind, Jab, StrikeFistR, 0.3f, 0.7f));
        AddMove(ctl, Moves.Kick, Strike("kick", h, 0.45f, KickWind, Kick, StrikeFootR, 0.3f, 0.72f));
        AddMove(ctl, Moves.FlyKick, Strike("flykick", h, 0.48f, KickWind, FlyKick, StrikeFootR, 0.28f, 0.75f));
        AddMove(ctl, Moves.LowPunch, Strike("lowpunch", h, 0.42f, Crouch, LowJab, StrikeFistR, 0.3f, 0.7f));
        AddMove(ctl, Moves.Sweep, Strike("sweep", h, 0.45f, Crouch, Sweep, StrikeFootR, 0.3f, 0.72f));
        AddMove(ctl, Moves.RisingKick, Strike("risingkick", h, 0.46f, KickWind, HighKick, StrikeFootR, 0.28f, 0.72f));
        AddMove(ctl, Moves.Uppercut, Strike("uppercut", h, 0.44f, JabWind, Uppercut, StrikeFistR, 0.3f, 0.72f));
        // Not restarted on reselect, since a held guard should carry on rather than begin again.
        AddMove(ctl, Moves.Block, Block(h), restart: false);
        AddMove(ctl, Moves.PowerA, PowerSpin(h));
        AddMove(ctl, Moves.PowerB, PowerBlast(h));
        return ctl;
    }

    /// <summary>Power move A: a whirling kick with the power striker live for most of the turn.</summary>
    private static AnimationClip PowerSpin(float h)
    {
        // Times here are in seconds, not fractions of the length as in Strike.
        var c = new AnimationClip("power_spin", 0.8f);
        G.Key(c, 0f, h);
        for (int i = 1; i <= 4; i++)
        {
            // Gives keys at 0.25, 0.4, 0.55 and 0.7 with the hips at 90, 180, 270 and 360 degrees.
            // Quarter steps fix the direction of the spin; the last one completes the turn just
            // before guard returns at 0.8.
            float t = 0.1f + 0.15f * i;
            G.With((Hips, 0, 90 * i, 0), (ThighR, -95, 0, 0), (ShinR, 0, 0, 0), (ArmL, -90, 0, -60), (ArmR, -90, 0, 60)).Hip(0.15f, 0.2f).Key(c, t, h);
        }
        G.Key(c, 0.8f, h);
        c.ActiveBetween(PowerFoot, 0.12f, 0.72f);
        c.Event(0.8f, "powerstop");
        return c;
    }

    /// <summary>Power move B: a gathered double palm strike that hits hard and wide.</summary>
    private static AnimationClip PowerBlast(float h)
    {
        var c = new AnimationClip("power_blast", 0.8f);
        G.Key(c, 0f, h);
        Pose gather = G.With((ArmL, -30, 0, -20), (ForearmL, -130, 0, 0), (ArmR, -30, 0, 20), (ForearmR, -130, 0, 0), (Spine, -10, 0, 0)).Hip(-0.15f);
        Pose push = G.With((ArmL, -88, 0, 8), (ForearmL, -5, 0, 0), (ArmR, -88, 0, -8), (ForearmR, -5, 0, 0), (Spine, 14, 0, 0), (ThighL, -40, 0, 0), (ShinL, 30, 0, 0)).Hip(-0.12f, 0.45f);
        gather.Key(c, 0.25f, h);
        push.Key(c, 0.4f, h);
        push.Key(c, 0.6f, h);
        G.Key(c, 0.8f, h);
        // Goes live while the arms are still travelling from the gather at 0.25 to the push at
        // 0.4, and stays so slightly past the end of the hold at 0.6.
        c.ActiveBetween(PowerFist, 0.32f, 0.66f);
        c.Event(0.8f, "powerstop");
        return c;
    }

    // ------------------------------------------------------------------ the enemies

    private static AnimatorController BuildEnemy(float h, bool lunger)
    {
        var ctl = new AnimatorController(lunger ? "enemy1" : "enemy").Float(Moves.Pos).Int(Moves.DiePos);
        AddCommon(ctl, h, deaths: 3);
        // Enemy moves last about a second; the strike sits in the middle of it. Enemies lean in less
        // than the fighter does, so one standing at its striking distance only just reaches.
        const float r = EnemyReach;
        // Only the hit pose is shortened by Reach; the wind-up is the fighter's own. At 0.8
        // seconds the punch is live from about 0.30 to 0.46, which leaves the player a longer
        // warning than the fighter's 0.126.
        AddMove(ctl, Moves.Punch, Strike("e_punch", h, 0.8f, JabWind, Jab.Reach(r), StrikeFistR, 0.38f, 0.58f));
        AddMove(ctl, Moves.Kick, Strike("e_kick", h, 0.85f, KickWind, Kick.Reach(r), StrikeFootR, 0.38f, 0.58f));
        AddMove(ctl, Moves.FlyKick, Strike("e_flykick", h, 0.85f, KickWind, FlyKick.Reach(r), StrikeFootR, 0.38f, 0.58f));
        AddMove(ctl, Moves.LowPunch, Strike("e_lowpunch", h, 0.8f, Crouch, LowJab.Reach(r), StrikeFistR, 0.38f, 0.58f));
        AddMove(ctl, Moves.Sweep, Strike("e_sweep", h, 0.85f, Crouch, Sweep.Reach(r), StrikeFootR, 0.38f, 0.58f));
        AddMove(ctl, Moves.RisingKick, Strike("e_risingkick", h, 0.85f, KickWind, HighKick.Reach(r), StrikeFootR, 0.38f, 0.58f));
        AddMove(ctl, Moves.Uppercut, Strike("e_uppercut", h, 0.8f, JabWind, Uppercut.Reach(r), StrikeFistR, 0.38f, 0.58f));
        // Only the lunging enemy has this state, so a plain enemy must not be given this "pos".
        if (lunger) AddMove(ctl, Moves.Haymaker, Strike("e_haymaker", h, 0.85f, JabWind, Haymaker.Reach(r), StrikeFistR, 0.38f, 0.58f));
        return ctl;
    }

    // ------------------------------------------------------------------ wiring

    private static void AddCommon(AnimatorController ctl, float h, int deaths)
    {
        // Idle also needs "diepos" to be 0; without that test, a dead figure whose "pos" is idle
        // would match both idle and its death state.
        ctl.State("idle", Idle(h)).When(Moves.Pos, Cmp.Equals, Moves.Idle).When(Moves.DiePos, Cmp.Equals, 0).Blend(0.12f);
        AnimationClip[] downs = { Death("die_back", h, DownBack(h)), Death("die_front", h, DownFront(h)), Death("die_side", h, DownSide(h)) };
        // States are numbered from 1 because 0 means alive, hence the index i - 1. The count must
        // not exceed the three clips in the array.
        for (int i = 1; i <= deaths; i++) ctl.State("die" + i, downs[i - 1]).When(Moves.DiePos, Cmp.Equals, i).Blend(0.1f);
        AddMove(ctl, Moves.Walk, Walk(h), restart: false);
        AddMove(ctl, Moves.Air, Air(h), restart: false);
        AddMove(ctl, Moves.HurtHead, Hurt("hurt_head", h, 0.32f, HurtHead));
        AddMove(ctl, Moves.HurtBody, Hurt("hurt_body", h, 0.32f, HurtBody));
        AddMove(ctl, Moves.HurtLegsA, Hurt("hurt_legs_a", h, 0.32f, HurtLegsA));
        AddMove(ctl, Moves.HurtLegsB, Hurt("hurt_legs_b", h, 0.32f, HurtLegsB));
    }

    /// <summary>
    /// Each move is selected by "pos" equalling its number. With restart on, choosing the same
    /// number again plays the clip from its start, which suits one-shot blows and hurts; the
    /// looping walk, air and block clips pass false.
    /// </summary>
    private static void AddMove(AnimatorController ctl, int pos, AnimationClip clip, bool restart = true)
    {
        AnimatorState s = ctl.State(clip.Name, clip).When(Moves.Pos, Cmp.Equals, pos).Blend(0.07f);
        s.RestartOnReselect = restart;
    }
}
