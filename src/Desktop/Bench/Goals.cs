using System.Globalization;
using System.Text;
using System.Text.Json;

namespace BrawlLine.Desktop.Bench;

/// <summary>
/// The goals the figures are held to, checked at the end of a bench run on standard error (a frame figure
/// by its 99th percentile, so that a tail is never hidden by the median).
/// </summary>
public static class Goals
{
    private readonly record struct Goal(string Figure, string Field, double Below);

    private static readonly Goal[] All =
    {
        new("fight.wave10", "p99_us", 50), new("fight.wave100", "p99_us", 400), new("fight.wave400", "p99_us", 1600),
        // Below the threshold the step as run is the one-thread step itself, which reads 0.98 to 1.02 of itself
        // from round to round: the threaded goal allows that noise and no more.
        new("fight.stress200", "p99_us", 2000), new("fight.threaded_over_single", "ratio", 1.03),
        new("render.window_session", "alloc_bytes_per_frame", 0.5), new("render.live_fight10_cpu_over_bare", "ratio", 1.1001),
        new("startup.first_frame", "ms", 220), new("startup.first_frame_loaded", "ms", 300),
        new("memory.rss_after_start", "mb", 220), new("sim.first_frame", "ms", 150),
    };

    /// <summary>A writer that passes the figures on and keeps them for <see cref="Report"/>.</summary>
    public sealed class Keeping(TextWriter inner) : TextWriter
    {
        private readonly StringBuilder _kept = new();
        public override Encoding Encoding => inner.Encoding;
        public override void Write(char value) { inner.Write(value); _kept.Append(value); }
        public override void Write(string? value) { inner.Write(value); _kept.Append(value); }
        public override void WriteLine(string? value) { inner.WriteLine(value); _kept.Append(value).Append('\n'); }
        public override void Flush() => inner.Flush();
        public string Text => _kept.ToString();
    }

    /// <summary>One line a goal whose figure was measured: the figure, the goal, met or missed.</summary>
    public static void Report(string figures, TextWriter to)
    {
        var got = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (string line in figures.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            try
            {
                using JsonDocument doc = JsonDocument.Parse(line);
                if (doc.RootElement.TryGetProperty("name", out JsonElement n)) got[n.GetString()!] = doc.RootElement.Clone();
            }
            catch (JsonException) { }
        }
        foreach (Goal g in All)
        {
            if (!got.TryGetValue(g.Figure, out JsonElement e) || !e.TryGetProperty(g.Field, out JsonElement v)) continue;
            double x = v.GetDouble();
            to.WriteLine(string.Create(CultureInfo.InvariantCulture, $"goal {g.Figure} {g.Field} {x:0.###} under {g.Below:0.###}: {(x < g.Below ? "met" : "missed")}"));
        }
    }
}
