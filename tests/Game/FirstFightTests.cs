/*
 * Plays the opening fight from StartFight, once for each of ten seeds with a MashPilot and once
 * with no input at all. The first test counts wins; the second lets the fighter be knocked out,
 * revives it with pay and watches life and enemy distance frame by frame.
 */
using System.Numerics;
using BrawlLine.Game;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Game;

/// <summary>The first fight of level 1 as a newcomer meets it: mashing wins it, and a revival gives a moment to act.</summary>
[Collection(GameCollection.Name)]
public sealed class FirstFightTests
{
    [Fact]
    public void ANewcomerWhoWalksUpAndMashesPunchAndKickWinsTheFirstFightOnMostSeeds()
    {
        int won = 0;
        for (ulong seed = 1; seed <= 10; seed++)
        {
            using var rig = new GameRig(seed: seed);
            rig.StartFight();
            var bot = new MashPilot(seed);
            // A knockout ends the try without a revival, and so do 3600 frames, one minute;
            // neither counts as a win.
            for (int f = 0; f < 60 * 60 && !gameOn.gameWin && !gameOn.re_chance && !gameOn.gameOver; f++)
            {
                bot.Drive(rig.Engine);
                rig.Frame();
            }
            if (gameOn.gameWin) won++;
        }
        Assert.True(won >= 8, $"won {won} of 10");
    }

    [Fact]
    [Guards("after REVIVE the enemies standing over the fighter struck on at once and took two fifths of the life bar in half a second")]
    public void ARevivedFighterTakesNoBlowForASecondAndAHalfWhileTheEnemiesStepBackToStrikingDistance()
    {
        using var rig = new GameRig(seed: 3);
        rig.StartFight();
        // Stand still until knocked out.
        rig.FramesUntil(() => gameOn.re_chance, 60 * 40);
        rig.Frames(30);
        rig.Match.pay();
        // The baseline life is read only once the match runs again and reset_A has cleared.
        rig.FramesUntil(() => gameOn.Running && !gameOn.reset_A, 10);
        float full = gameOn.life;
        Assert.True(full > 0f);
        GameObject me = rig.Engine.Find("Player")!;
        var enemies = new List<GameObject>();
        float closest = float.MaxValue;
        // 84 frames are 1.4 s, just short of the second and a half.
        for (int f = 0; f < 84; f++)
        {
            rig.Frame();
            Assert.Equal(full, gameOn.life);
            // The enemies get half a second to step back before distance counts; life is checked
            // from the first frame.
            if (f < 30) continue;
            enemies.Clear();
            rig.Engine.FindAllWithTag("Enemy", enemies);
            foreach (GameObject e in enemies)
                closest = MathF.Min(closest, MathF.Abs(e.Transform.Position.Z - me.Transform.Position.Z));
        }
        Assert.True(closest >= 2.1f, $"an enemy stood {closest} from the fighter half a second into the grace");
        // Then blows count again: an idle fighter is hit before long.
        rig.FramesUntil(() => gameOn.life < full, 60 * 20);
    }
}
