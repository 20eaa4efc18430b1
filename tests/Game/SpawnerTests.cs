/*
 * Checks how c_obj drops a wave of enemies: when, where, from which templates, and when it stops.
 * Apart from the test of a saved zero, the tests let FightWithWave fill the store and load the
 * fight, then set the gameOn flags themselves, step frames and compare the enemies in the scene
 * with the static c_obj.e_count and c_obj.createOn. Those statics are shared by the whole process,
 * so the class sits in a collection whose tests run one after another.
 */
using System.Numerics;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Game;

[Collection(GameCollection.Name)]
public class SpawnerTests
{
    // 0.03 s frames make the drop interval plain: 3 frames add up to 0.09, the 4th passes 0.1.
    private const float Dt = 0.03f;

    private static List<GameObject> Enemies(GameRig rig) =>
        rig.Engine.Objects.Where(o => o.Tag == "Enemy" && !o.Destroyed).ToList();

    /// <summary>
    /// The saved values go in before Load because the wave size is taken from the store. The match
    /// has not started during the two frames, so callers get a ready spawner and no enemies until
    /// they set gameStart.
    /// </summary>
    private static GameRig FightWithWave(int eLim, int level = 1, ulong seed = 1)
    {
        var rig = new GameRig(seed);
        rig.Store.SetInt(SavedKeys.Level, level);
        rig.Store.SetInt(SavedKeys.SubLevel(level), eLim);
        rig.Load(BrawlGame.Game);
        rig.Frames(2, Dt);
        return rig;
    }

    [Fact]
    public void WaveOfThreeDropsOnTheFirstRunningFrameThenEveryTenthOfASecond()
    {
        using GameRig rig = FightWithWave(3);
        rig.Frames(5, Dt);
        Assert.Empty(Enemies(rig));

        gameOn.gameStart = true;
        var dropFrames = new List<int>();
        for (int f = 1; f <= 20; f++)
        {
            int before = Enemies(rig).Count;
            rig.Frame(Dt);
            if (Enemies(rig).Count > before) dropFrames.Add(f);
            if (dropFrames.Count == 3 && f == dropFrames[2]) Assert.False(c_obj.createOn);
            else if (dropFrames.Count < 3) Assert.True(c_obj.createOn);
        }
        // Four frames make 0.12 s, so drops lie four frames apart. The timer restarts from zero:
        // with the spare 0.02 carried over, three more frames would reach 0.11 and the third drop
        // would come at frame 8.
        Assert.Equal(new[] { 1, 5, 9 }, dropFrames);
        Assert.Equal(3, c_obj.e_count);
        foreach (GameObject e in Enemies(rig))
        {
            Vector3 p = e.Transform.Position;
            Assert.Equal(EnemyTemplates.Paths[0][(EnemyTemplates.Paths[0].LastIndexOf('/') + 1)..], e.Name);
            Assert.Equal(0f, p.X, 3);
            Assert.InRange(p.Z, -25.5f, 24.5f);
        }
    }

    [Fact]
    public void EnemiesAreDroppedOnTheLineAtWholeNumberDepths()
    {
        using GameRig rig = FightWithWave(6);
        var spots = new List<Vector3>();
        // Replacing the template records each position at the moment of building, before movement
        // can shift it, so exact equality works below. Level 1 draws only from Paths[0], so one
        // replacement catches all six drops.
        rig.Engine.RegisterTemplate(EnemyTemplates.Paths[0], (b, root) => spots.Add(root.Transform.Position));
        gameOn.gameStart = true;
        rig.Frames(40, Dt);
        Assert.Equal(6, spots.Count);
        foreach (Vector3 p in spots)
        {
            Assert.Equal(0f, p.X);
            Assert.Equal(0f, p.Y);
            Assert.Equal(MathF.Round(p.Z), p.Z);
            Assert.InRange(p.Z, -25f, 24f);
        }
    }

    [Fact]
    public void SavedWaveOfZeroIsRepairedToOne()
    {
        using var rig = new GameRig();
        rig.Store.SetInt(SavedKeys.EnemyLimit, 0);
        // Build a spawner alone so no match state rewrites "e_lim" first.
        rig.Engine.AddScene("spawner", b => b.Add<c_obj>(b.Object("s"), s => s.obj = EnemyTemplates.Paths));
        rig.Load("spawner");
        Assert.Equal(1, c_obj.e_lim);
        Assert.Equal(1, rig.Store.GetInt(SavedKeys.EnemyLimit));
    }

    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(2, new[] { 0, 1 })]
    [InlineData(3, new[] { 0, 1, 2 })]
    [InlineData(4, new[] { 0, 1, 2, 3 })]
    [InlineData(5, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(7, new[] { 0, 1, 2, 3, 4 })]
    public void TemplatesComeFromTheFirstEntriesByLevel(int level, int[] allowed)
    {
        // Eight seeds of six drops give 48 draws per level. The union must equal the allowed set,
        // so an entry that never comes up fails just like a forbidden one.
        var seen = new HashSet<int>();
        for (ulong seed = 1; seed <= 8; seed++)
        {
            using GameRig rig = FightWithWave(6, level, seed);
            gameOn.gameStart = true;
            rig.Frames(40, Dt);
            foreach (GameObject e in Enemies(rig))
                seen.Add(Array.FindIndex(EnemyTemplates.Paths, p => p.EndsWith("/" + e.Name, StringComparison.Ordinal)));
        }
        Assert.Equal(allowed.OrderBy(i => i), seen.OrderBy(i => i));
    }

    [Fact]
    public void NothingIsDroppedWhilePausedAndDroppingResumesWhereItStopped()
    {
        using GameRig rig = FightWithWave(3);
        gameOn.gameStart = true;
        rig.Frame(Dt);
        rig.Frames(2, Dt); // 0.06 s towards the next drop
        gameOn.gamePause = true;
        float tim = rig.Engine.FindComponent<c_obj>()!.tim;
        rig.Frames(30, Dt);
        Assert.Single(Enemies(rig));
        Assert.Equal(tim, rig.Engine.FindComponent<c_obj>()!.tim);
        gameOn.gamePause = false;
        rig.Engine.Time.TimeScale = 1f;
        // The 0.06 s from before the pause plus this frame make 0.09, still short; the next frame
        // reaches 0.12 and drops.
        rig.Frame(Dt);
        Assert.Single(Enemies(rig));
        rig.Frame(Dt);
        Assert.Equal(2, Enemies(rig).Count);
    }

    [Fact]
    public void NothingIsDroppedDuringTheSecondChanceOffer()
    {
        using GameRig rig = FightWithWave(3);
        gameOn.gameStart = true;
        gameOn.re_chance = true;
        rig.Frames(30, Dt);
        Assert.Empty(Enemies(rig));
    }

    [Fact]
    public void AnEnemyThatDiesBeforeTheWaveIsCompleteIsReplaced()
    {
        using GameRig rig = FightWithWave(2);
        gameOn.gameStart = true;
        rig.Frame(Dt);
        Assert.Equal(1, c_obj.e_count);
        c_obj.e_count--; // the first enemy falls
        rig.Frames(20, Dt);
        // The count runs 1, 0, 1, 2 and only then meets the limit of 2, which takes three drops.
        // The first enemy's object was never destroyed, so it is still listed.
        Assert.Equal(3, Enemies(rig).Count);
        Assert.False(c_obj.createOn);
    }

    [Fact]
    public void ASpentWaveStaysSpentWhenEveryoneFalls()
    {
        using GameRig rig = FightWithWave(2);
        gameOn.gameStart = true;
        rig.Frames(10, Dt);
        Assert.False(c_obj.createOn);
        // createOn acts as a latch: a count back below the limit does not start the spawner again,
        // only a new load does.
        c_obj.e_count = 0;
        rig.Frames(20, Dt);
        Assert.Equal(2, Enemies(rig).Count);
        Assert.Equal(0, c_obj.e_count);
    }

    [Fact]
    public void LoadingTheFightAgainResetsTheSpawner()
    {
        using GameRig rig = FightWithWave(2);
        gameOn.gameStart = true;
        rig.Frames(10, Dt);
        Assert.False(c_obj.createOn);
        rig.Load(BrawlGame.Game);
        Assert.True(c_obj.createOn);
        Assert.Equal(0, c_obj.e_count);
        Assert.Empty(Enemies(rig));
    }
}
