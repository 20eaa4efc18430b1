/*
 * Plays whole fights frame by frame and checks how they end and what they save. Three tests hold a
 * GameRig, step it through PlayUntil and read the static state of gameOn and c_obj directly. The
 * other two go through Sim, which hands a script file to SimCommand.Run and returns the last JSON
 * line it printed. Sim calls within one test share the "data" folder, so each run starts from the
 * progress the run before it saved.
 */
using System.Text.Json;
using BrawlLine.Desktop.Headless;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Game;

/// <summary>Whole fights, headless: the autoplay bot against real enemies, through physics and animation.</summary>
[Collection(GameCollection.Name)]
public sealed class FightEndToEndTests : IDisposable
{
    private readonly TempFolder _dir = new("fight");

    public void Dispose() => _dir.Dispose();

    /// <summary>Plays with the bot until <paramref name="until"/> holds; returns the frames it took.</summary>
    private static int PlayUntil(GameRig rig, AutoPilot? bot, Func<bool> until, int max)
    {
        // The condition is tested only after a frame has run, so at least one frame is played even
        // if it already holds, and the result is a count of frames, not an index.
        for (int f = 1; f <= max; f++)
        {
            bot?.Drive(rig.Engine);
            rig.Frame();
            if (until()) return f;
        }
        throw new Xunit.Sdk.XunitException($"not reached in {max} frames: gameWin={gameOn.gameWin} gameOver={gameOn.gameOver} life={gameOn.life} e_count={c_obj.e_count} createOn={c_obj.createOn}");
    }

    [Fact]
    public void BotWinsTheFirstSubLevelAndTheWaveGrows()
    {
        using var rig = new GameRig(seed: 3);
        rig.Store.SetFloat(SavedKeys.Life, 0.5f);
        rig.Load(BrawlGame.Game);
        var bot = new AutoPilot(3);
        // 60 * 90 is 5400 frames, 90 seconds of play. Stopping on gameOver too lets a lost fight
        // fail on the assertion below, with its life value, instead of running to the limit.
        PlayUntil(rig, bot, () => gameOn.gameWin || gameOn.gameOver, 60 * 90);
        Assert.True(gameOn.gameWin, $"the bot lost to one enemy (life {gameOn.life})");
        rig.Frames(3);
        Assert.Equal(2, rig.Store.GetInt(SavedKeys.SubLevel(1)));
        Assert.Equal(2, rig.Store.GetInt(SavedKeys.EnemyLimit));
        Assert.True(gameOn.coins >= 10f, "the fallen enemy's coin reached the fighter");
    }

    [Fact]
    public void AFighterThatStandsStillLosesAfterTheFiveSecondOffer()
    {
        using var rig = new GameRig(seed: 5);
        rig.Store.SetFloat(SavedKeys.Life, 0.5f);
        rig.StartFight();
        PlayUntil(rig, null, () => gameOn.re_chance, 60 * 120);
        // Beaten down by the wave, which is still standing.
        Assert.True(gameOn.life <= 0f, $"life {gameOn.life}");
        Assert.True(c_obj.e_count > 0, "no enemy left");
        // The fall renames the object but leaves its tag, so it is looked up by tag here, and a
        // search for the old name finds nothing.
        Assert.Equal("Pdead", rig.Engine.Objects.First(o => o.Tag == "Player").Name);
        Assert.Null(rig.Engine.Find("Player"));
        int offer = PlayUntil(rig, null, () => gameOn.gameOver, 60 * 10);
        // Five seconds of 1/60 s frames, give or take the frame that crosses zero.
        Assert.InRange(offer, 299, 302);
        rig.Frames(2);
        Assert.True(rig.PanelShown(0));
    }

    [Fact]
    public void PayDuringTheOfferBringsTheFighterBackAtFullSavedLife()
    {
        using var rig = new GameRig(seed: 5);
        rig.Store.SetFloat(SavedKeys.Life, 0.5f);
        rig.StartFight();
        PlayUntil(rig, null, () => gameOn.re_chance, 60 * 120);
        // One second of the offer passes first, so hurt_tim is below 5 when pay is called and the
        // exact 5 checked afterwards shows that it was reset.
        rig.Frames(60);
        Assert.True(gameOn.hurt_tim < 5f);
        rig.Match.pay();
        rig.Frames(3);
        Assert.Equal(0.5f, gameOn.life);
        Assert.Equal(5f, gameOn.hurt_tim);
        Assert.True(gameOn.Running);
        GameObject fighter = rig.Engine.Find("Player")!;
        Assert.NotNull(fighter);
        Assert.Equal(0f, fighter.Transform.Position.X);
        Assert.False(gameOn.gameOver);
    }

    /// <summary>
    /// Check the exit code before reading the element: with no output it is a default JsonElement,
    /// and GetProperty on that throws.
    /// </summary>
    private (int code, JsonElement last, string error) Sim(string script, long frames, ulong seed, bool autoplay)
    {
        string file = Path.Combine(_dir, "s-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, script);
        var output = new StringWriter();
        var error = new StringWriter();
        int code = SimCommand.Run(new SimOptions("Game", frames, seed, Path.Combine(_dir, "data"), 1f / 60f, file, autoplay),
            output, error, new Log { Console = false });
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return (code, lines.Length > 0 ? JsonDocument.Parse(lines[^1]).RootElement.Clone() : default, error.ToString());
    }

    [Fact]
    public void FiveAutoplayRunsFinishLevelOneAndBankTheCoins()
    {
        // A player who has been to the shop: a full life bar and both power-ups. (With the first half
        // bar, five enemies at once beat the bot about half the time, as they would a new player.)
        const string shopped = "0 store.float life 1\n0 store.int pow1 1\n0 store.int pow2 1\n0 load Game\n";
        const int frames = 60 * 150;
        for (int run = 1; run <= 5; run++)
        {
            // Only the first run writes the store and loads the scene; later runs go on from what
            // was saved. next_game comes at frame 8995 of 9000, leaving five frames for the change
            // to the "Level" scene before the output ends.
            string script = (run == 1 ? shopped : "") + $"{frames - 5} call gameOn.next_game\n";
            (int code, JsonElement last, string error) = Sim(script, frames, (ulong)run, autoplay: true);
            Assert.True(code == 0, error);
            Assert.Equal("Level", last.GetProperty("scene").GetString());
            JsonElement store = last.GetProperty("store");
            // Level stays 1 through run 4 and becomes 2 after run 5, while the sub-level count
            // climbs from 2 to 6.
            Assert.Equal(run < 5 ? 1 : 2, store.GetProperty(SavedKeys.Level).GetInt32());
            Assert.Equal(run + 1, store.GetProperty(SavedKeys.SubLevel(1)).GetInt32());
        }
        (_, JsonElement final, _) = Sim("", 1, 9, autoplay: false);
        Assert.True(final.GetProperty("store").GetProperty(SavedKeys.Coins).GetDouble() >= 150.0, "every fallen enemy's coin was banked");
    }

    [Fact]
    public void SameSeedAndScriptGiveTheSameFightTwice()
    {
        const string script = "0 store.float life 0.5\n0 load Game\n600 dump\n";
        (int c1, JsonElement a, _) = Sim(script, 1200, 11, autoplay: true);
        // Without this the second run would start from the progress saved by the first and the two
        // could not be compared.
        Directory.Delete(Path.Combine(_dir, "data"), recursive: true);
        (int c2, JsonElement b, _) = Sim(script, 1200, 11, autoplay: true);
        Assert.Equal(0, c1);
        Assert.Equal(0, c2);
        Assert.Equal(a.GetRawText(), b.GetRawText());
    }
}
