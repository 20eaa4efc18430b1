using System.Numerics;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;
using BrawlLine.Engine.Storage;
using Xunit.Abstractions;

namespace BrawlLine.Tests.Game;

/// <summary>
/// What reaches the speakers at the player's default settings, measured as loudness meters measure released
/// music: the menus at -16 LUFS, give or take 1, and a busy fight within 3 LU of them.
/// </summary>
[Collection(GameCollection.Name)]
public class LoudnessTests
{
    private readonly ITestOutputHelper _out;

    public LoudnessTests(ITestOutputHelper output) => _out = output;

    /// <summary>The desktop's default levels: master 1, music 0.7, effects 1.</summary>
    private static GameRig Rig(ulong seed, int enemies = 1)
    {
        var log = new Log { Console = false };
        SavedStore store = SavedStore.InMemory(log);
        store.SetFloat(SavedKeys.Life, 1f);
        store.SetFloat(SavedKeys.Volume, 1f);
        store.SetInt(SavedKeys.SoundStarts, 4);
        store.SetInt(SavedKeys.EnemyLimit, enemies);
        store.SetInt(SavedKeys.SubLevel(1), enemies);
        var rig = new GameRig(seed, store);
        rig.Engine.Audio.MusicVolume = 0.7f;
        return rig;
    }

    private static void WaitMade(GameRig rig)
    {
        foreach (string p in BrawlLine.Game.Art.Sounds.Paths)
            Assert.True(rig.Engine.Audio.Load(p)!.WaitReady(TimeSpan.FromSeconds(120)), p + " never made");
    }

    /// <summary>Renders the mix frame by frame, as the device pulls it, keeping every sample.</summary>
    private static float[] Record(GameRig rig, int frames, Action<int>? each = null)
    {
        int per = AudioMixer.Rate / 60;
        var all = new float[frames * per * 2];
        for (int f = 0; f < frames; f++)
        {
            each?.Invoke(f);
            rig.Engine.Frame(GameRig.Dt);
            rig.Engine.Audio.Mixer.Render(all.AsSpan(f * per * 2, per * 2));
        }
        return all;
    }

    private static readonly Lazy<double> s_menus = new(() =>
    {
        using GameRig rig = Rig(1);
        WaitMade(rig);
        rig.Load(BrawlGame.Home);
        return Loudness.Integrated(Record(rig, 60 * 40), 2, AudioMixer.Rate);
    });

    private double Menus()
    {
        double l = s_menus.Value;
        _out.WriteLine($"menus {l:F1} LUFS");
        return l;
    }

    /// <summary>Forty seconds of five enemies against the bot, the way a person's fight goes: blows, swings, coins and the fight's tune.</summary>
    private static readonly Lazy<float[]> s_busyFight = new(() =>
    {
        using GameRig rig = Rig(3, enemies: 5);
        WaitMade(rig);
        rig.StartFight();
        var bot = new AutoPilot(3);
        float[] s = Record(rig, 60 * 40, _ => bot.Drive(rig.Engine));
        Assert.True(rig.Engine.Audio.Mixer.Starts > 40, $"only {rig.Engine.Audio.Mixer.Starts} sounds: not a busy fight");
        return s;
    });

    private double BusyFight()
    {
        float[] s = s_busyFight.Value;
        double l = Loudness.Integrated(s, 2, AudioMixer.Rate);
        _out.WriteLine($"busy fight {l:F1} LUFS, below 60 Hz {FrequencyBands.Share(s, 2, AudioMixer.Rate, 0, 60):P0}, L/R correlation {FrequencyBands.Correlation(s):F3}");
        return l;
    }

    [Fact]
    [Guards("the menus reached the speakers at -23.8 LUFS and a fight 8-10 LU above them")]
    public void TheMenusPlayAtReleasedMusicsLoudnessAndABusyFightStaysNearThem()
    {
        double fight = BusyFight();
        double menus = Menus();
        Assert.InRange(menus, -17.0, -15.0);
        Assert.InRange(fight, menus - 3.0, menus + 3.0);
    }

    [Fact]
    public void TheMeterReadsAFullScaleToneAtTheKnownLevel()
    {
        // A 1 kHz sine at full scale on both sides reads 0 LUFS: -3 dB for a sine on each side, summed over two.
        int rate = AudioMixer.Rate;
        var s = new float[rate * 5 * 2];
        for (int i = 0; i < s.Length / 2; i++) s[i * 2] = s[i * 2 + 1] = MathF.Sin(2f * MathF.PI * 1000f * i / rate);
        Assert.InRange(Loudness.Integrated(s, 2, rate), -0.1, 0.1);
        // Ten seconds of silence after it leave the reading nearly as it is (only the blocks across the edge count):
        // quiet blocks are gated out, where a plain average would fall by 5 dB.
        var gated = new float[s.Length * 3];
        s.CopyTo(gated, 0);
        Assert.InRange(Loudness.Integrated(gated, 2, rate), -0.3, 0.1);
        // The high pass at 38 Hz: a 20 Hz rumble reads far below a 1 kHz tone of the same level.
        for (int i = 0; i < s.Length / 2; i++) s[i * 2] = s[i * 2 + 1] = MathF.Sin(2f * MathF.PI * 20f * i / rate);
        Assert.True(Loudness.Integrated(s, 2, rate) < -8);
    }

    [Fact]
    [Guards("56 % of a busy fight's power lay below 60 Hz and its two sides correlated 0.98-0.99")]
    public void ABusyFightIsHeardOnSmallSpeakersAndInStereo()
    {
        float[] s = s_busyFight.Value;
        double low = FrequencyBands.Share(s, 2, AudioMixer.Rate, 0, 60), together = FrequencyBands.Correlation(s);
        _out.WriteLine($"busy fight: {low:P0} below 60 Hz, L/R correlation {together:F3}");
        Assert.True(low < 0.2, $"{low:P0} of the fight below 60 Hz");
        Assert.True(together < 0.95, $"left and right correlate {together:F3}");
    }

    [Theory]
    [InlineData(BrawlGame.Race)]
    [InlineData(BrawlGame.Skate)]
    public void ARideStaysNearTheMenusToo(string scene)
    {
        using GameRig rig = Rig(3);
        WaitMade(rig);
        rig.Load(scene);
        var bot = new AutoPilot(3);
        double l = Loudness.Integrated(Record(rig, 60 * 25, _ => bot.Drive(rig.Engine)), 2, AudioMixer.Rate);
        _out.WriteLine($"{scene} {l:F1} LUFS");
        Assert.InRange(l, Menus() - 3.0, Menus() + 3.0);
    }
}
