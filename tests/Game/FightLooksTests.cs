/*
 * Checks what a fight shows by reading objects and components, such as transforms, renderers and
 * bar lanes, and not pixels. The tests that need a running fight get it from Fight, which saves a
 * sub-level to set the size of the wave and then starts the match; they step the rig until the
 * thing they look for is there. CameraShapeTests needs no match: it asks a bare Camera for the
 * angle it would use on a given screen size, so it stays outside the game collection.
 */
using System.Numerics;
using BrawlLine.Engine;
using BrawlLine.Game;
using BrawlLine.Game.Art;
using BrawlLine.Game.Scenes;

namespace BrawlLine.Tests.Game;

/// <summary>What the fight shows: enemies told apart, bars read from either side, drops and power moves seen.</summary>
[Collection(GameCollection.Name)]
public class FightLooksTests
{
    [Fact]
    public void EveryEnemyTemplateHasItsOwnColoursAndBuild()
    {
        var kinds = EnemyTemplates.Kinds.Select(k => k.style).ToArray();
        for (int i = 0; i < kinds.Length; i++)
            for (int j = i + 1; j < kinds.Length; j++)
            {
                Assert.NotEqual(kinds[i].Top, kinds[j].Top);
                // Two templates may share a bulk only if their heights differ by more than 0.1:
                // with equal bulk, heights of 1.80 and 1.85 fail, while 1.80 and 2.00 pass.
                Assert.True(kinds[i].Bulk != kinds[j].Bulk || MathF.Abs(kinds[i].Height - kinds[j].Height) > 0.1f, $"templates {i} and {j} have one build");
            }
        Assert.DoesNotContain(kinds, k => k.Top == FighterRig.Style.Top);
    }

    /// <summary>
    /// The sub-level has to be saved before the fight starts, as it decides how many enemies come:
    /// wave 3 brings three. The caller owns the rig and must dispose it.
    /// </summary>
    private static GameRig Fight(int wave)
    {
        var rig = new GameRig();
        rig.Store.SetInt(SavedKeys.SubLevel(1), wave);
        rig.StartFight();
        return rig;
    }

    [Guards("an enemy facing +z showed the back of its life bar")]
    [Fact]
    public void ALifeBarFacesTheCameraWhicheverWayItsEnemyFaces()
    {
        using GameRig rig = Fight(1);
        rig.FramesUntil(() => rig.Engine.FindWithTag("Enemy") is not null);
        GameObject enemy = rig.Engine.FindWithTag("Enemy")!;
        Camera cam = rig.Engine.MainCamera!;
        // Going back to 0 after 180 catches a bar that turns once and then stays. The enemy is
        // turned before the frame, so the bar has to make up for it within that same frame.
        foreach (float yaw in new[] { 0f, 180f, 0f })
        {
            enemy.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
            rig.Frame();
            // A dot product above 0.999 allows the bar to be about 2.5 degrees off the camera's
            // direction.
            Transform bar = enemy.FindChild("lifebar_holder")!.Transform;
            // Held back to front, the bar's back plate lies behind its fill as the camera sees it.
            Assert.True(Vector3.Dot(bar.Forward, cam.Transform.Forward) > 0.999f, $"at {yaw} the bar turns {bar.EulerAngles}");
        }
    }

    [Guards("the life bars of crowded enemies ran into one")]
    [Fact]
    public void CrowdedEnemiesShowTheirBarsInLanesOneOverAnother()
    {
        using GameRig rig = Fight(3);
        // Counting lanes before createOn drops could miss enemies that have yet to arrive.
        rig.FramesUntil(() => !c_obj.createOn);
        rig.Frame();
        var lanes = rig.Engine.Components.OfType<FaceCamera>().Select(f => f.lane).ToList();
        Assert.Equal(3, lanes.Count);
        Assert.Equal(3, lanes.Distinct().Count());
    }

    [Fact]
    public void EachDropFlashesWhereTheEnemyLandsAndTheFlashGoes()
    {
        using GameRig rig = Fight(1);
        rig.FramesUntil(() => rig.Engine.FindWithTag("Enemy") is not null);
        GameObject enemy = rig.Engine.FindWithTag("Enemy")!;
        // The flash is looked up without stepping another frame, since it is short-lived and the
        // enemy may move off the spot.
        GameObject flash = rig.Engine.Find("spawn_flash") ?? throw new Xunit.Sdk.XunitException("no flash at the drop");
        Assert.Equal(enemy.Transform.Position.Z, flash.Transform.Position.Z, 3);
        Assert.True(flash.Transform.Position.Y < 0f, "the flash lies on the floor");
        // The cast drops any part of a frame, and the three extra frames cover that and the
        // removal itself.
        rig.Frames((int)(SpawnFlash.Seconds * 60) + 3);
        Assert.Null(rig.Engine.Find("spawn_flash"));
    }

    [Guards("power moves showed nothing")]
    [Theory]
    [InlineData("powA")]
    [InlineData("powB")]
    public void APowerMoveGlows(string button)
    {
        using GameRig rig = Fight(1);
        rig.Frames(3);
        // The power bar is set by hand, so the move need not wait for it to charge.
        gameOn.power_tim = 1.5f;
        GameObject player = rig.Engine.Find("Player")!;
        bool glowed = false;
        rig.Engine.Controls.SetButton(button, true);
        for (int f = 0; f < 60 && !glowed; f++)
        {
            rig.Frame();
            // The glow counts only with a live renderer beside it; the pattern also turns down a
            // missing one.
            glowed = rig.Engine.Components.OfType<PowerGlow>().Any(g => g.IsLive && g.GetComponent<MeshRenderer>() is { IsLive: true });
        }
        Assert.True(glowed, "no glow during the power move");
        rig.Engine.Controls.SetButton(button, false);
        // The button is let go first, then 90 frames (1.5 seconds) pass for the glow to end.
        rig.Frames(90);
        Assert.DoesNotContain(rig.Engine.Components.OfType<PowerGlow>(), g => g.IsLive);
    }

    [Fact]
    public void KneesAndElbowsAreClosedByRoundJoints()
    {
        using GameRig rig = Fight(1);
        GameObject player = rig.Engine.Find("Player")!;
        foreach (string bone in new[] { "shin_l", "shin_r", "forearm_l", "forearm_r" })
        {
            // Without IsUnder, a bone of the same name on another body could be picked. First
            // throws if no bone matches, which fails the test as well.
            GameObject o = rig.Engine.Objects.First(x => x.Name == bone && x.Transform.Position != default && IsUnder(x, player));
            // The sphere must sit on the bone's own origin, the point the bone turns about, so
            // that it covers the joint at any bend.
            Assert.Contains(o.Components.OfType<MeshRenderer>(), r => r.Shape == MeshShape.Sphere && r.Center == Vector3.Zero);
        }

        // The walk starts at the object itself, so a root counts as lying under itself, and it
        // ends when there is no parent left.
        static bool IsUnder(GameObject o, GameObject root)
        {
            for (GameObject? p = o; p is not null; p = p.Parent) if (p == root) return true;
            return false;
        }
    }
}

public class CameraShapeTests
{
    /// <summary>
    /// 1200 by 900 is exactly 4:3, the narrowest shape at which the set angle must still come back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 40f)]
    [InlineData(2560, 1440, 40f)]
    [InlineData(2560, 1080, 40f)]
    [InlineData(640, 360, 40f)]
    [InlineData(1200, 900, 40f)]
    public void ScreensAsWideAsFourByThreeSeeTheFieldOfViewAsSet(int w, int h, float fov)
    {
        var cam = new Camera { FieldOfView = 40f };
        Assert.Equal(fov, cam.FieldOfViewFor(new Vector2(w, h)), 3);
    }

    [Guards("tall windows cut off the home fighter")]
    [Theory]
    [InlineData(800, 900)]
    [InlineData(1080, 1920)]
    [InlineData(1000, 1000)]
    public void TallerScreensKeepTheWidthSeenAtFourByThree(int w, int h)
    {
        var cam = new Camera { FieldOfView = 40f };
        float fov = cam.FieldOfViewFor(new Vector2(w, h));
        // This is half the width seen at distance 1. Dividing by 360 instead of 180 halves the
        // angle and turns it into radians in one step.
        float halfWidth = MathF.Tan(fov * MathF.PI / 360f) * w / h;
        // At 4:3 an angle of 40 degrees gives tan 20° × 4/3, about 0.485. A square screen has to
        // widen to about 51.8 degrees to see as much.
        Assert.Equal(MathF.Tan(20f * MathF.PI / 180f) * 4f / 3f, halfWidth, 3);
    }
}
