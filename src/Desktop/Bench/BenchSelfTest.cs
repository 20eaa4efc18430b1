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

    /// <summary>Alone and after the others, a group's figures agree within this.</summary>
    public const double OrderWithin = 0.10;

    public static int Run(TextWriter output, bool render)
    {
        var log = new Log { Console = false };
        bool ok = true;

        void Hollow(string name, double real, double hollow)
        {
            bool pass = real > 0 && hollow < HollowAtMost * real;
            ok &= pass;
            output.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["name"] = "selftest.hollow." + name, ["real_median_us"] = Math.Round(real, 2), ["hollow_median_us"] = Math.Round(hollow, 2), ["ok"] = pass,
            }));
        }

        Hollow("match.spent_frame", Benchmarks.SpentFrame(log).MedianUs, Benchmarks.SpentFrame(log, hollow: true).MedianUs);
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
