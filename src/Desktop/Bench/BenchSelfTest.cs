using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using BrawlLine.Engine;

namespace BrawlLine.Desktop.Bench;

/// <summary>
/// <c>bench --self-test</c>: checks of the measurements themselves. Each frame figure is taken twice, once as
/// ever and once "hollow", with the work it names taken out and the rest of its loop and clock left as they
/// are; a figure that hardly changes does not time its work, and fails. And a group's figures are taken alone,
/// in a fresh process, and after the other groups in this one: they must agree within 10 %, or the warm-up
/// (or something else left behind) is in the figure.
/// </summary>
public static class BenchSelfTest
{
    /// <summary>A hollow figure must come under this share of the real one.</summary>
    public const double HollowAtMost = 0.5;

    /// <summary>
    /// Under this a figure is about the clock's own cost (two reads of it and the call around the work); such a
    /// figure passes when its hollow twin is merely lower: it can say no more than "under a microsecond".
    /// </summary>
    public const double ClockFloorUs = 1.0;

    /// <summary>Alone and after the others, a group's figures agree within this.</summary>
    public const double OrderWithin = 0.10;

    public static int Run(TextWriter output, bool render)
    {
        var log = new Log { Console = false };
        bool ok = true;

        void Hollow(string name, double real, double hollow)
        {
            bool belowClock = real < ClockFloorUs;
            bool pass = real > 0 && (hollow < HollowAtMost * real || (belowClock && hollow < real));
            ok &= pass;
            output.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["name"] = "selftest.hollow." + name, ["real_median_us"] = Math.Round(real, 2), ["hollow_median_us"] = Math.Round(hollow, 2),
                ["below_clock"] = belowClock, ["ok"] = pass,
            }));
        }

        Hollow("match.spent_frame", Benchmarks.SpentFrame(log).MedianUs, Benchmarks.SpentFrame(log, hollow: true).MedianUs);
        string dir = Path.Combine(Path.GetTempPath(), "brawlline-bench-selftest-" + Environment.ProcessId);
        try
        {
            Hollow("store.commit", Benchmarks.StoreCommit(log, Path.Combine(dir, "a")).MedianUs, Benchmarks.StoreCommit(log, Path.Combine(dir, "b"), hollow: true).MedianUs);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        Hollow("race.frame", TrackBenchmarks.Race(log).MedianUs, TrackBenchmarks.Race(log, hollow: true).MedianUs);
        Hollow("skate.frame", TrackBenchmarks.Skate(log).MedianUs, TrackBenchmarks.Skate(log, hollow: true).MedianUs);
        Hollow("audio.mix", Benchmarks.AudioMix(log).MedianUs, Benchmarks.AudioMix(log, hollow: true).MedianUs);
        Hollow("audio.render", Benchmarks.AudioRender(log).MedianUs, Benchmarks.AudioRender(log, hollow: true).MedianUs);
        Hollow("ads.frame", AdBenchmarks.AdsFrame(log, 2000, hollow: false).MedianUs, AdBenchmarks.AdsFrame(log, 2000, hollow: true).MedianUs);
        (FrameFigure fight, FrameFigure bare) = Benchmarks.Fight(log, 10);
        (FrameFigure hollowFight, FrameFigure hollowBare) = Benchmarks.Fight(log, 10, hollow: true);
        Hollow(fight.Name, fight.MedianUs, hollowFight.MedianUs);
        Hollow(bare.Name, bare.MedianUs, hollowBare.MedianUs);
        if (render)
        {
            (double real, double hollow)? r = RenderBenchmarks.LiveSelfTest();
            if (r is { } rr) Hollow("render.live_fight10_cpu", rr.real, rr.hollow);
            else ok = false;
        }

        // The fight group after every other group here, against the same group alone in a fresh process.
        var after = new StringWriter();
        Benchmarks.RunAll(after, Benchmarks.Groups.Where(g => g is not ("fight" or "memory" or "sim")).ToArray());
        Benchmarks.RunAll(after, new[] { "fight" });
        Dictionary<string, double> afterFigures = Medians(after.ToString());
        Dictionary<string, double> alone = Medians(Alone("fight"));
        foreach (int wave in new[] { 10, 200 })
        {
            string name = Benchmarks.FightName(wave);
            if (!afterFigures.TryGetValue(name, out double a) || !alone.TryGetValue(name, out double b))
            {
                ok = false;
                output.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object> { ["name"] = "selftest.order." + name, ["ok"] = false }));
                continue;
            }
            double ratio = b / a;
            bool pass = Math.Abs(ratio - 1) <= OrderWithin;
            ok &= pass;
            output.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["name"] = "selftest.order." + name, ["alone_median_us"] = Math.Round(b, 2), ["after_median_us"] = Math.Round(a, 2),
                ["ratio"] = Math.Round(ratio, 3), ["ok"] = pass,
            }));
        }
        return ok ? 0 : 1;
    }

    /// <summary>The figures of one group measured in a fresh process of this program.</summary>
    private static string Alone(string group)
    {
        using Process p = Process.Start(StartBenchmarks.Self(new[] { "bench", "--only", group }))!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        return text;
    }

    /// <summary>Each frame figure's median by name, from the bench's lines.</summary>
    internal static Dictionary<string, double> Medians(string lines)
    {
        var d = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (string line in lines.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            try
            {
                using JsonDocument doc = JsonDocument.Parse(line);
                if (doc.RootElement.TryGetProperty("name", out JsonElement n) && doc.RootElement.TryGetProperty("median_us", out JsonElement m))
                    d[n.GetString()!] = m.GetDouble();
            }
            catch (JsonException) { }
        }
        return d;
    }
}
