/*
 * Tests the fighter's hit zones, the callbacks its animation clips fire and the camera that
 * follows it, all on the small scene that Arena builds. Each test steps frames by hand and then
 * reads the static gameOn state, the animator's Pos number and the objects' transforms. A blow
 * travels from the striker's trigger contact to a zone, which lowers gameOn.life and marks the
 * hurt object; the fighter's own step then picks a pose from that mark. Most tests call Settle
 * first, so that the fighter stands on its floor before anything is measured.
 */
using System.Numerics;
using BrawlLine.Game;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Game;

/// <summary>The fighter's hit zones, its animation events and the follow camera.</summary>
public static partial class FighterTests
{
    /// <summary>
    /// The hurt marker carries a blow from zone to fighter: its X scale drops to 0 and its name
    /// becomes the zone's number, "2" for Zones[0] and "1" for Zones[1]. A blow costs 0.05 life.
    /// </summary>
    [Collection(GameCollection.Name)]
    public class HitZones
    {
        [Fact]
        public void ABlowTakesLifeCollapsesTheMarkerNamesTheZoneAndLeavesAnEffect()
        {
            using var a = new Arena();
            a.Settle();
            Vector3 zoneAt = a.Zones[0].Transform.Position;
            Quaternion zoneRot = a.Zones[0].Transform.Rotation;
            // Lay is used without Lift so that the checks see the frame of the contact itself.
            a.Lay(0);
            Assert.Equal(1f - 0.05f, gameOn.life);
            Assert.Equal("2", a.Hurt.Name);
            GameObject effect = Assert.Single(a.Rig.Engine.Objects, o => o.Name == "phit" && o.ActiveInHierarchy);
            Assert.Equal(zoneAt.Z, effect.Transform.Position.Z, 3);
            Assert.Equal(zoneAt.Y, effect.Transform.Position.Y, 3);
            // The dot of two unit quaternions is the cosine of half the angle between them, so
            // 0.99999 allows about half a degree. The absolute value is needed because q and -q
            // are the same rotation.
            Assert.True(MathF.Abs(Quaternion.Dot(zoneRot, effect.Transform.Rotation)) > 0.99999f, "the effect takes the zone's rotation");
            // The fighter's frame step, later in the same frame, already played the hurt of zone "2".
            Assert.Equal(1f, a.P.timA);
            Assert.Contains(a.Pos, new float[] { Moves.HurtLegsA, Moves.HurtLegsB });
            Assert.Equal(0f, a.Hurt.Transform.LocalScale.X);
            a.Lift();
            Assert.Equal(1f - 0.05f, gameOn.life); // leaving the zone takes nothing
        }

        [Fact]
        [Guards("on a slow frame one enemy swing reached two or three of the fighter's zones at once and took a twentieth for each")]
        public void ABlowThatReachesTwoZonesInOneFrameTakesOneTwentieth()
        {
            using var a = new Arena();
            a.Settle();
            // With the fighter's origin at y = 1 the zone centres lie at 1.5 and 2.5. A box 2
            // units tall centred at 2 spans 1 to 3 and so covers both in the same physics step.
            a.Striker.GetComponent<BoxCollider>()!.Size = new Vector3(0.6f, 2f, 0.6f);
            a.Striker.Transform.Position = (a.Zones[0].Transform.Position + a.Zones[1].Transform.Position) / 2f;
            a.Frame(Time.FixedStep);
            Assert.Equal(1f - 0.05f, gameOn.life);
            a.Lift();
            // A new swing counts again.
            a.Striker.Transform.Position = a.Zones[1].Transform.Position;
            // Centred on the upper zone, the tall box spans 1.5 to 3.5 and still reaches the lower
            // one, whose sphere ends at 1.8, yet this swing too takes a single twentieth.
            a.Frame(Time.FixedStep);
            Assert.Equal(1f - 0.1f, gameOn.life, 5);
        }

        [Fact]
        public void EachZoneWritesItsOwnNumber()
        {
            using var a = new Arena();
            a.Settle();
            a.Ani.SetFloat(Moves.Pos, 6f); // a number no move uses
            a.Lay(1);
            Assert.Equal("1", a.Hurt.Name);
            Assert.Equal(Moves.HurtBody, a.Pos);
        }

        [Theory]
        [InlineData("phit")]
        [InlineData("ppow")]
        [InlineData("Enemy")]
        [InlineData("ground")]
        [InlineData("Untagged")]
        public void OnlyEnemyBlowsCount(string tag)
        {
            using var a = new Arena(new ArenaLayout { StrikerTag = tag });
            a.Settle();
            a.Strike(0);
            Assert.Equal(1f, gameOn.life);
            Assert.Equal(Vector3.One, a.Hurt.Transform.LocalScale);
            Assert.Equal("hurtmarker", a.Hurt.Name);
            Assert.DoesNotContain(a.Rig.Engine.Objects, o => o.Name == "phit" && o.ActiveInHierarchy);
        }

        [Fact]
        public void TheTenthBlowFromHalfALifeBarFellsTheFighter()
        {
            using var a = new Arena(new ArenaLayout { Life = 0.5f });
            a.Settle();
            // Nine blows take 0.45 of the 0.5 and leave about 0.05. The remainder by 2 alternates
            // the zones, beginning with zone 1.
            for (int blow = 1; blow <= 9; blow++)
            {
                a.Strike(blow % 2);
                Assert.True(gameOn.life > 0f, $"still standing after blow {blow}");
            }
            Assert.Equal("Player", a.Fighter.Name);
            a.Lay(0);
            Assert.True(gameOn.life <= 0f);
            // The death steps of the frame in which the blow landed.
            Assert.Equal("Pdead", a.Fighter.Name);
            Assert.True(gameOn.re_chance);
        }

        [Fact]
        public void AFallenFighterTakesNoMoreBlows()
        {
            // Less life than one blow costs, so the first blow fells the fighter. Life is not
            // clamped at zero: it ends at about -0.02, and the second blow must leave that number
            // alone.
            using var a = new Arena(new ArenaLayout { Life = 0.03f });
            a.Settle();
            a.Strike(0);
            Assert.Equal(0.03f - 0.05f, gameOn.life);
            int effects = a.Rig.Engine.Objects.Count(o => o.Name == "phit" && o.ActiveInHierarchy);
            // Clears the name left by the first blow, so that a write by the second would show.
            a.Hurt.Name = "hurtmarker";
            a.Strike(1);
            Assert.Equal(0.03f - 0.05f, gameOn.life);
            Assert.Equal("hurtmarker", a.Hurt.Name);
            Assert.Equal(effects, a.Rig.Engine.Objects.Count(o => o.Name == "phit" && o.ActiveInHierarchy));
        }

        [Fact]
        public void BlowsLandWhatTheMatchFlagsSayAndWhileBlocking()
        {
            using var a = new Arena(new ArenaLayout { Start = false });
            a.Frames(2);
            a.Strike(0);
            Assert.Equal(0.95f, gameOn.life);

            // The hurt waits for a running match; let it play out before blocking.
            Assert.Equal(0f, a.Hurt.Transform.LocalScale.X);
            gameOn.gameStart = true;
            // The marker's X scale rising above 0 again is the sign that the pending hurt has been
            // played.
            a.Rig.FramesUntil(() => a.Hurt.Transform.LocalScale.X > 0f, 30);
            a.Button("block");
            a.Frames(2);
            Assert.Equal(Moves.Block, a.Pos);
            a.Strike(0);
            Assert.Equal(0.95f - 0.05f, gameOn.life);
        }

        [Fact]
        public void BlowsInOneHurtRenameTheMarkerButThePoseIsChosenOnce()
        {
            using var a = new Arena();
            a.Settle();
            a.Lay(1);              // zone "1": pose 10 on the hurt's first frame
            a.Lift();
            a.Lay(0);              // zone "2" while still hurt
            Assert.Equal("2", a.Hurt.Name);
            // The marker now says "2", but the pose is still the one chosen for zone "1" when the
            // hurt began.
            Assert.Equal(Moves.HurtBody, a.Pos);
            Assert.Equal(1f - 0.05f - 0.05f, gameOn.life);
        }
    }

    [Collection(GameCollection.Name)]
    public class AnimationEvents
    {
        [Fact]
        public void AniOverIdlesThePoseButTheAttackRunsItsHalfSecond()
        {
            using var a = new Arena();
            a.Settle();
            a.Button("punch");
            a.Frames(2);
            a.Button("punch", false);
            Assert.Equal(Moves.Punch, a.Pos);
            // Called directly, as a clip event would. It changes only the pose; the attack flag
            // must outlast it.
            a.Hooks.ani_over();
            Assert.Equal(Moves.Idle, a.Pos);
            a.Frames(3);
            Assert.True(a.P.attack);
            Assert.Equal(Moves.Idle, a.Pos);
            // The limit is a full half second counted afresh, although the attack began some
            // frames earlier, so a timer of the right length ends within it.
            a.Rig.FramesUntil(() => !a.P.attack, Arena.FramesToPass(0.5f));
        }

        [Fact]
        public void PowerstopEmptiesTheBarEvenAfterItRefilled()
        {
            using var a = new Arena();
            a.Settle();
            gameOn.power_tim = 1f;
            a.Button("powA");
            a.Frame();
            a.Button("powA", false);
            a.Frames(30);
            Assert.True(gameOn.power_tim > 0.2f);
            a.Hooks.powerstop();
            Assert.Equal(0f, gameOn.power_tim);
        }

        [Fact]
        public void ClipEventsReachTheHooksOnTheAnimatedObject()
        {
            using var a = new Arena();
            // Takes the place of the arena's controller, so it must declare the same two
            // parameters, which the fighter and the arena's readers use by name.
            var ctl = new AnimatorController("events");
            ctl.Float(Moves.Pos).Int(Moves.DiePos);
            ctl.State("strike", new AnimationClip("strike", 0.05f).Event(0.05f, nameof(player_ani.ani_over)).Event(0.05f, nameof(player_ani.powerstop)))
                .When(Moves.Pos, Cmp.Equals, Moves.Punch);
            ctl.State("idle", new AnimationClip("idle", 1f, loop: true));
            a.Ani.Controller = ctl;
            a.Settle();
            gameOn.power_tim = 0.5f;
            a.Button("punch");
            a.Frames(2);
            a.Button("punch", false);
            // Below 0.05 rather than exactly 0, since the bar can refill a little after the event.
            // Ten frames are about 0.17 s, well inside the half-second attack, so the attack flag
            // must still be set afterwards.
            a.Rig.FramesUntil(() => a.Pos == Moves.Idle && gameOn.power_tim < 0.05f, 10);
            Assert.True(a.P.attack);
        }
    }

    [Collection(GameCollection.Name)]
    public class FollowCamera
    {
        private static void AssertFacesFighter(Arena a)
        {
            Vector3 want = Vector3.Normalize(a.At - a.CamRig!.Transform.Position);
            Vector3 fwd = a.CamRig.Transform.Forward;
            Assert.Equal(want.X, fwd.X, 4);
            Assert.Equal(want.Y, fwd.Y, 4);
            Assert.Equal(want.Z, fwd.Z, 4);
            Assert.True(a.CamRig.Transform.Right.Y is > -1e-4f and < 1e-4f, "world up stays up: the rig does not roll");
        }

        [Fact]
        public void TheMarkerAndTheCameraFollowTheFighterExactlyInTheSameFrame()
        {
            using var a = new Arena(new ArenaLayout { Camera = true, Start = false });
            a.Frame();
            // Compared without a tolerance: a marker or camera that trailed by one frame would
            // fail as soon as the fighter moves.
            Assert.Equal(a.At, a.Marker!.Transform.Position);
            Assert.Equal(a.At, a.CamBody!.Transform.Position);
            AssertFacesFighter(a);

            gameOn.gameStart = true;
            a.Axis("joy_y", 1f); // jump
            for (int f = 0; f < 20; f++)
            {
                a.Frame();
                Assert.Equal(a.At, a.Marker.Transform.Position);
                Assert.Equal(a.At, a.CamBody.Transform.Position);
                AssertFacesFighter(a);
            }
            // Shows that the fighter really moved during the loop, so the matching positions were
            // not those of a still scene.
            Assert.True(a.At.Y > 1.2f, "the jump lifted the fighter");

            gameOn.life = 0f; // the fall drifts up and back
            for (int f = 0; f < 5; f++)
            {
                a.Frame();
                Assert.Equal(a.At, a.Marker.Transform.Position);
                AssertFacesFighter(a);
            }
        }

        [Fact]
        public void ATurnOfTheFighterTurnsNeitherTheMarkerNorTheRig()
        {
            using var a = new Arena(new ArenaLayout { Camera = true });
            a.Settle();
            Quaternion marker = a.Marker!.Transform.Rotation;
            Quaternion rigTurn = a.CamRig!.Transform.Rotation;
            Vector3 at = a.At;
            a.Fighter.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
            a.Frame();
            Assert.Equal(180f, a.Yaw, 3);
            Assert.Equal(marker, a.Marker.Transform.Rotation);
            // The half turn must not move the fighter, or the rig would have a reason to turn and
            // the check below would prove nothing.
            Assert.Equal(at.Z, a.At.Z, 3);
            Quaternion now = a.CamRig.Transform.Rotation;
            Assert.True(MathF.Abs(Quaternion.Dot(now, rigTurn)) > 0.99999f, "the rig's facing depends on the fighter's position only");
        }
    }
}
