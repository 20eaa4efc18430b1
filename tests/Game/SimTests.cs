/*
 * Runs the headless simulator on small text scripts and checks the JSON state it dumps. The Sim
 * helper writes the script to a file, calls SimCommand.Run and returns the exit code, the parsed
 * dumps and the error text; each dump line gives one dump, and the end of the run gives one more.
 * Saves go to a data folder inside the test's temporary folder, so runs in one test share progress
 * unless the test deletes it. HomeScriptTests makes the same call itself for a visit that starts
 * at the Splash scene.
 */
using System.Text.Json;
using BrawlLine.Desktop.Headless;
using BrawlLine.Engine;
using BrawlLine.Game;

namespace BrawlLine.Tests.Game;

[Collection(GameCollection.Name)]
public sealed class SimTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so saves never pass from one test to
    /// another.
    /// </summary>
    private readonly TempFolder _dir = new("sim");

    public void Dispose() => _dir.Dispose();

    private (int code, List<JsonElement> dumps, string error) Sim(string script, long frames, ulong seed = 1, string scene = "Game", float dt = 1f / 60f)
    {
        // The name is unique because a test may call Sim twice in the same folder.
        string file = Path.Combine(_dir, "script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, script);
        var output = new StringWriter();
        var error = new StringWriter();
        int code = SimCommand.Run(new SimOptions(scene, frames, seed, Path.Combine(_dir, "data"), dt, file), output, error, new Log { Console = false });
        // Each output line is one JSON document. Clone detaches the element from its JsonDocument,
        // so it does not depend on the document's lifetime.
        List<JsonElement> dumps = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        return (code, dumps, error.ToString());
    }

    /// <summary>
    /// Each command line is a frame number, a command and its arguments. The raw string ends
    /// without a line break, so a test that adds lines must begin them with one.
    /// </summary>
    private const string StartFight = """
        # a fresh player with the shop's first life bar
        0 store.float life 0.5
        0 load Game
        3 click start_button
        10 dump
        """;

    [Fact]
    public void FightScriptStartsTheMatchAndDumpsItsState()
    {
        (int code, List<JsonElement> dumps, string error) = Sim(StartFight, 40);
        Assert.True(code == 0, error);
        // One dump is from the script's line at frame 10, the other is made at the end of the 40
        // frames.
        Assert.Equal(2, dumps.Count);
        JsonElement mid = dumps[0], end = dumps[1];
        Assert.Equal(10, mid.GetProperty("frame").GetInt64());
        Assert.Equal(40, end.GetProperty("frame").GetInt64());
        Assert.Equal("Game", end.GetProperty("scene").GetString());
        Assert.Equal(1.0, end.GetProperty("timeScale").GetDouble());
        JsonElement statics = end.GetProperty("statics");
        Assert.True(statics.GetProperty("gameOn.gameStart").GetBoolean());
        Assert.Equal(0.5, statics.GetProperty("gameOn.life").GetDouble());
        Assert.Equal(SavedKeys.SubLevel(1), statics.GetProperty("gameOn.sub_level").GetString());
        Assert.Equal(1, statics.GetProperty("c_obj.e_count").GetInt32());
        JsonElement store = end.GetProperty("store");
        Assert.Equal(1, store.GetProperty(SavedKeys.Level).GetInt32());
        Assert.Equal(0.5, store.GetProperty(SavedKeys.Life).GetDouble());
        JsonElement[] objects = end.GetProperty("objects").EnumerateArray().ToArray();
        JsonElement enemy = Assert.Single(objects, o => o.GetProperty("tag").GetString() == "Enemy");
        Assert.Equal(3, enemy.GetProperty("position").GetArrayLength());
        Assert.DoesNotContain(objects, o => o.GetProperty("name").GetString() == "start_button");
    }

    [Fact]
    public void SameSeedAndScriptGiveTheSameRunTwice()
    {
        string script = StartFight + "\n200 dump\n";
        (int c1, List<JsonElement> a, _) = Sim(script, 300, seed: 7);
        // The first run leaves saves behind that the second would load, so the data folder must go
        // for both to begin alike.
        Directory.Delete(Path.Combine(_dir, "data"), recursive: true);
        (int c2, List<JsonElement> b, _) = Sim(script, 300, seed: 7);
        Assert.Equal(0, c1);
        Assert.Equal(0, c2);
        // The raw text is compared, so the order of the objects and the form of the numbers must
        // match too.
        Assert.Equal(a.Select(d => d.GetRawText()), b.Select(d => d.GetRawText()));
    }

    /// <summary>
    /// The second run has an empty script and still sees the first run's values; the name also
    /// shows that store.text keeps a space. No script line sets the enemy limit, which the game
    /// brings to the saved sub-level of 4.
    /// </summary>
    [Fact]
    public void ProgressCarriesFromOneRunToTheNext()
    {
        (int c1, _, _) = Sim("0 store.int 1Sublevel 4\n0 store.text Pname Ada Lovelace\n", 2);
        (int c2, List<JsonElement> dumps, _) = Sim("", 1);
        Assert.Equal(0, c1);
        Assert.Equal(0, c2);
        JsonElement store = dumps[^1].GetProperty("store");
        Assert.Equal(4, store.GetProperty(SavedKeys.SubLevel(1)).GetInt32());
        Assert.Equal(4, store.GetProperty(SavedKeys.EnemyLimit).GetInt32());
        Assert.Equal("Ada Lovelace", store.GetProperty(SavedKeys.PlayerName).GetString());
    }

    [Theory]
    [InlineData("0 store.int level\n", 1)]
    [InlineData("# fine\n0 dump\nfive dump\n", 3)]
    [InlineData("0 dump\n0 explode\n", 2)]
    [InlineData("\n\n3 click no_such_button\n", 3)]
    [InlineData("0 call gameOn.no_such_handler\n", 1)]
    [InlineData("0 load Nowhere\n", 1)]
    public void BadScriptLineStopsTheRunWithItsNumber(string script, int line)
    {
        (int code, _, string error) = Sim(script, 10);
        Assert.Equal(2, code);
        Assert.Contains($"line {line}", error);
    }

    [Fact]
    public void UnknownSceneIsRefused()
    {
        (int code, _, string error) = Sim("", 10, scene: "Moon");
        Assert.Equal(2, code);
        Assert.Contains("Moon", error);
    }

    [Fact]
    public void BackKeyFromAScriptPausesTheMatch()
    {
        (int code, List<JsonElement> dumps, _) = Sim(StartFight + "\n20 key.down Escape\n21 key.up Escape\n40 dump\n", 41);
        Assert.Equal(0, code);
        // The last dump is the one at the end of the run, so the script's own dump at frame 40 is
        // the one before it. Frames still count up while the time scale is 0.
        JsonElement s = dumps[^2].GetProperty("statics");
        Assert.True(s.GetProperty("gameOn.gamePause").GetBoolean());
        Assert.Equal(2, s.GetProperty("gameOn.gameScreen").GetInt32());
        Assert.Equal(0.0, dumps[^2].GetProperty("timeScale").GetDouble());
    }

    [Fact]
    public void DumpsListTheSoundsStartedSinceTheLastDump()
    {
        (int code, List<JsonElement> dumps, string error) = Sim("""
            0 store.float life 0.5
            0 store.float vol 1
            0 store.int st 3
            0 load Game
            3 click start_button
            10 dump
            20 button.down punch
            22 dump
            30 dump
            """, 31);
        Assert.True(code == 0, error);
        (string clip, string obj, long frame)[] Sounds(JsonElement d) => d.GetProperty("sounds").EnumerateArray()
            .Select(e => (e.GetProperty("clip").GetString()!, e.GetProperty("object").GetString()!, e.GetProperty("frame").GetInt64())).ToArray();
        // The fight's tune from the scene's first frame.
        Assert.Contains(("music/fight", "MusicPlayer", 0L), Sounds(dumps[0]));
        // Only what started since: the fighter's swing on the frame the key went down.
        Assert.Equal(new[] { ("sound/swing_punch", "Player", 20L) }, Sounds(dumps[1]).Where(s => s.obj == "Player").ToArray());
        // The tune was listed in the first dump, so it must not show again; likewise the swing,
        // listed in the second, must be gone from the third.
        Assert.DoesNotContain(Sounds(dumps[1]), s => s.clip == "music/fight");
        Assert.DoesNotContain(Sounds(dumps[2]), s => s.obj == "Player");
    }
}


[Collection(GameCollection.Name)]
public sealed class HomeScriptTests : IDisposable
{
    private readonly TempFolder _dir = new("home");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void AScriptedVisitToHomeNamesThePlayerTurnsTheSoundOffAndWipes()
    {
        string script = Path.Combine(_dir, "home.txt");
        File.WriteAllText(script, """
            # the first screen hands over to the home screen by itself
            80 input menuscript.name Ada Lovelace
            82 press @sound_on_of
            83 release @sound_on_of
            85 dump
            90 click reset
            92 press wipe_yes
            93 release wipe_yes
            100 dump
            """);
        var output = new StringWriter();
        var error = new StringWriter();
        int code = SimCommand.Run(new SimOptions("Splash", 101, 1, Path.Combine(_dir, "data"), 1f / 60f, script), output, error, new Log { Console = false });
        Assert.True(code == 0, error.ToString());
        JsonElement[] dumps = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();
        // Taken at frame 85, after the name and sound changes and before the wipe at frames 90 to
        // 93.
        JsonElement before = dumps[0].GetProperty("store");
        Assert.Equal("Home", dumps[0].GetProperty("scene").GetString());
        Assert.Equal("Ada Lovelace", before.GetProperty(SavedKeys.PlayerName).GetString());
        Assert.Equal(0.0, before.GetProperty(SavedKeys.Volume).GetDouble());
        Assert.Equal(0.5, before.GetProperty(SavedKeys.Life).GetDouble());
        JsonElement after = dumps[1].GetProperty("store");
        Assert.Equal(10000.0, after.GetProperty(SavedKeys.Coins).GetDouble());
        // The wipe must remove the key itself; an empty name left in the store would fail here.
        Assert.False(after.TryGetProperty(SavedKeys.PlayerName, out _));
        // Home came back after the wipe and gave the first values again.
        Assert.Equal(0.5, after.GetProperty(SavedKeys.Life).GetDouble());
    }
}
