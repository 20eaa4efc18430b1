using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;

namespace BrawlLine.Desktop.Bench;

/// <summary>
/// The tracks as a player meets them: the narrowest clearing window over the level-1 obstacles of each
/// track (in frames, from timed-move runs on several seeds; the race also at the fastest rival's level),
/// and the share of seeds on which each track bot finishes. Each obstacle's window goes to standard error.
/// </summary>
public static class TrackWindowBench
{
    public static readonly ulong[] Seeds = { 1, 2, 3 };

    /// <summary>The level from which the rival rides at its top pace.</summary>
    public static int TopLevel => (int)MathF.Ceiling((RivalPace.MaxPace - RivalPace.BasePace) / RivalPace.PerLevel) + 1;

    public static IEnumerable<string> Run()
    {
        foreach ((string scene, string key) in new[] { (BrawlGame.Race, "race"), (BrawlGame.Skate, "skate") })
        {
            yield return Json(key + ".window_min", "frames", Narrowest(scene, key, Seeds, 1));
            if (scene == BrawlGame.Race) yield return Json(key + ".window_min_top_level", "frames", Narrowest(scene, key, new ulong[] { 1 }, TopLevel));
        }
        foreach ((string scene, string key) in new[] { (BrawlGame.Race, "race"), (BrawlGame.Skate, "skate") })
        {
            foreach ((string bot, Func<ulong, Action<GameEngine>> make, int seeds) in new[] { ("bot", TrackBots.Bot, 16), ("human", TrackBots.Human, 10) })
            {
                int n = TrackBots.Finished(scene, Enumerable.Range(1, seeds).Select(i => (ulong)i), make,
                    (seed, ok) => { if (!ok) Console.Error.WriteLine($"{key}: the {bot} bot did not finish on seed {seed}"); });
                yield return System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
                {
                    ["name"] = $"{key}.{bot}_finish",
                    ["share"] = Math.Round((double)n / seeds, 3),
                    ["finished"] = n,
                    ["seeds"] = seeds,
                });
            }
        }
    }

    private static int Narrowest(string scene, string key, IEnumerable<ulong> seeds, int level)
    {
        int narrowest = int.MaxValue;
        foreach (ulong seed in seeds)
        {
            var search = new TrackWindows(scene, seed, level);
            foreach (ObstacleWindow w in search.Measure())
            {
                Console.Error.WriteLine($"{key} level {level} seed {seed}: {w.Name} at {w.At:0.#} ({w.Move}): {w.Frames} frames, {w.From}-{w.To} after frame {w.Reference}");
                narrowest = Math.Min(narrowest, w.Frames);
            }
        }
        return narrowest == int.MaxValue ? 0 : narrowest;
    }

    private static string Json(string name, string unit, double value) =>
        System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object> { ["name"] = name, [unit] = value });
}
