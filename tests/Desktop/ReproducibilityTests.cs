using System.Globalization;
using System.Text;

namespace BrawlLine.Tests.Desktop;

/// <summary>
/// The same seed, script and start state give the same dumps in every run, whatever the machine does
/// meanwhile and whatever processor it has: each run is a process of its own (a second run in one process
/// would share its warm caches and pools), several run at once, one sees a single core, and two are kept
/// off the processor's wide or all vector instructions, as older machines are.
/// </summary>
public sealed class ReproducibilityTests : IDisposable
{
    private readonly TempFolder _home = new("repro");

    public void Dispose() => _home.Dispose();

    /// <summary>
    /// Every mode in turn, from the splash on: a fight whose wave grows each time round (so the crowds press
    /// into each other), the race, the skate track, home and the level screen, with a dump every thousand frames.
    /// </summary>
    private static string CyclingScript(int frames)
    {
        string[] scenes = { "Game", "Race", "Skate", "Home", "Level" };
        var lines = new List<(int frame, string command)>();
        int wave = 8;
        for (int f = 60, i = 0; f < frames; i++)
        {
            string scene = scenes[i % scenes.Length];
            if (scene == "Game")
            {
                lines.Add((f, "store.int 1Sublevel " + wave.ToString(CultureInfo.InvariantCulture)));
                wave += 10;
            }
            lines.Add((f, "load " + scene));
            f += scene == "Game" ? 5000 : 2000;
        }
        for (int f = 1000; f < frames; f += 1000) lines.Add((f, "dump"));
        var text = new StringBuilder();
        foreach ((int frame, string command) in lines.OrderBy(l => l.frame))
            text.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(command).Append('\n');
        return text.ToString();
    }

    [Fact]
    [Guards("the same seed and script gave different dumps from run to run, and on one core, once the fights' crowds pressed into each other")]
    public async Task TheSameSeedAndScriptGiveTheSameDumpsInEveryRunOnOneCoreAndOnOlderProcessors()
    {
        const int frames = 60000;
        string script = Path.Combine(_home, "cycle.txt");
        File.WriteAllText(script, CyclingScript(frames));

        (string name, Dictionary<string, string> env)[] runs =
        {
            ("first", new()),
            ("second", new()),
            ("third", new()),
            ("one core", new() { ["DOTNET_PROCESSOR_COUNT"] = "1" }),
            // Processors without the wide vector instructions, or without any, as an older machine has.
            ("no AVX", new() { ["DOTNET_EnableAVX"] = "0" }),
            ("no vector instructions", new() { ["DOTNET_EnableHWIntrinsic"] = "0" }),
        };
        // The runs go at the same time, so that each meets the others' load.
        Task<(int code, string output)>[] going = runs.Select((r, i) => Task.Run(() => WindowRig.RunWith(_home, r.env,
            "sim", "--scene", "Splash", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--autoplay", "--seed", "11",
            "--ads", "house", "--script", script, "--data-dir", Path.Combine(_home, "data" + i)))).ToArray();
        (int code, string output)[] done = await Task.WhenAll(going);

        string[] dumps = done.Select(d => d.output).ToArray();
        for (int i = 0; i < runs.Length; i++)
            Assert.True(done[i].code == 0, $"the {runs[i].name} run exited with {done[i].code}:\n{Tail(dumps[i])}");
        string[] first = Lines(dumps[0]);
        Assert.True(first.Length >= frames / 1000, $"the run printed {first.Length} dumps");
        Assert.Contains(first, l => l.Contains("\"scene\":\"Game\"", StringComparison.Ordinal) && l.Contains("\"tag\":\"Enemy\"", StringComparison.Ordinal));
        for (int i = 1; i < runs.Length; i++)
        {
            string[] other = Lines(dumps[i]);
            int at = Enumerable.Range(0, Math.Min(first.Length, other.Length)).FirstOrDefault(k => first[k] != other[k], -1);
            Assert.True(at < 0 && first.Length == other.Length,
                $"the {runs[i].name} run parted from the first at dump {at} of {first.Length}");
        }
    }

    private static string[] Lines(string output) =>
        output.Split('\n').Where(l => l.StartsWith('{')).ToArray();

    private static string Tail(string s) => s.Length <= 2000 ? s : s[^2000..];
}
