/*
 * Loads sound clips by path through a GameRig and judges them by their raw samples: level, edges
 * or loop seam, stereo width, treble, and the number of takes. Four tests get their clips from
 * Made, which waits until a clip is ready, and TrebleShare turns samples into one brightness
 * figure that the tests compare with a limit. The last two tests leave the samples alone and ask
 * BlowSounds which path belongs to a blow, from the striker's tag and limb or from the fighter's
 * current move.
 */
using System.Numerics;
using BrawlLine.Game;
using BrawlLine.Game.Art;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Game;

/// <summary>The sounds and tunes as made: clean edges, sensible levels, enough of them, and the right one for each blow.</summary>
[Collection(GameCollection.Name)]
public class SoundMakingTests
{
    /// <summary>
    /// The rig is disposed on return, so callers read the clip after its engine is gone. The wait
    /// of up to 60 seconds is needed because a clip can be returned by Load before its samples
    /// exist.
    /// </summary>
    private static AudioClip Made(string path)
    {
        using var rig = new GameRig();
        AudioClip clip = rig.Engine.Audio.Load(path)!;
        Assert.True(clip.WaitReady(TimeSpan.FromSeconds(60)), path + " was never made");
        return clip;
    }

    /// <summary>
    /// Taken from Sounds.Paths, so a path added there is checked without touching this class.
    /// </summary>
    public static TheoryData<string> AllPaths()
    {
        var d = new TheoryData<string>();
        foreach (string p in Sounds.Paths) d.Add(p);
        return d;
    }

    /// <summary>
    /// Paths listed here are checked for a smooth seam, the others for silent ends. A new looping
    /// sound must be added, or it is held to the wrong rule.
    /// </summary>
    private static readonly string[] Loops = { Sounds.Wheels, Sounds.Engine, Sounds.MenuMusic, Sounds.FightMusic };

    [Theory]
    [MemberData(nameof(AllPaths))]
    public void EverySoundStartsAndEndsAtZeroOrLoopsWithoutASeamAndStaysBelowFullScale(string path)
    {
        AudioClip clip = Made(path);
        for (int v = 0; v < clip.VariantCount; v++)
        {
            float[] s = clip.VariantSamples(v);
            int ch = clip.Channels;
            Assert.True(s.Length > ch * 100, $"{path}: too short");
            Assert.All(s, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) < 0.95f, $"{path}: sample {x}"));
            for (int c = 0; c < ch; c++)
            {
                // Samples are interleaved: in a stereo clip of 1000 values, channel 1 starts at
                // s[1] and ends at s[999].
                float first = s[c], last = s[s.Length - ch + c];
                if (Loops.Contains(path))
                {
                    // Round the loop the step from the last sample to the first is no bigger than the steps just before it.
                    float usual = 0f;
                    // Walks the last 199 steps of this channel, the final one ending on the last
                    // sample, and keeps the largest.
                    for (int i = s.Length - 200 * ch + c; i < s.Length - ch; i += ch) usual = MathF.Max(usual, MathF.Abs(s[i + ch] - s[i]));
                    // With steps of up to 0.02 the seam may jump 0.031. The constant part leaves a
                    // little room when the tail is almost silent and usual is near zero.
                    Assert.True(MathF.Abs(first - last) <= usual * 1.5f + 1e-3f, $"{path}: seam {first} vs {last} (steps up to {usual})");
                }
                else
                {
                    Assert.True(MathF.Abs(first) < 1e-3f, $"{path}: starts at {first}");
                    Assert.True(MathF.Abs(last) < 1e-3f, $"{path}: ends at {last}");
                }
            }
        }
    }

    [Theory]
    [InlineData(Sounds.MenuMusic)]
    [InlineData(Sounds.FightMusic)]
    public void TunesRunOverAMinuteInStereoWithTrebleAndWidth(string path)
    {
        AudioClip clip = Made(path);
        Assert.Equal(2, clip.Channels);
        // Made at the rate the mix plays: nothing is resampled on its way out, so nothing is mirrored above 16 kHz.
        Assert.Equal(AudioMixer.Rate, clip.SampleRate);
        Assert.True(clip.Length >= 60f, $"{path} repeats after {clip.Length} s");
        float[] s = clip.Samples;
        double mid = 0, side = 0;
        for (int i = 0; i < s.Length; i += 2)
        {
            // Mid is the energy of left plus right, side that of left minus right. Equal channels
            // give side 0; a pair of 0.5 and 0.3 gives 0.64 and 0.04, a ratio of 0.0625, which
            // passes.
            mid += (s[i] + s[i + 1]) * (s[i] + s[i + 1]);
            side += (s[i] - s[i + 1]) * (s[i] - s[i + 1]);
        }
        Assert.True(side > mid * 0.04, $"{path}: nearly mono (side/mid {side / mid:F3})");
        Assert.True(TrebleShare(s, 2, clip.SampleRate) > 0.03, $"{path}: dull");
    }

    [Theory]
    [InlineData(Sounds.Punch, 0.15)]
    [InlineData(Sounds.Kick, 0.08)]
    [InlineData(Sounds.Power, 0.08)]
    [InlineData(Sounds.EnemyBlow, 0.06)]
    [InlineData(Sounds.Coin, 0.2)]
    public void BlowsAndTheCoinHaveAnEdgeLaptopSpeakersCanPlay(string path, double share)
    {
        AudioClip clip = Made(path);
        double t = TrebleShare(clip.Samples, 1, clip.SampleRate);
        Assert.True(t > share, $"{path}: only {t:P1} of its energy above 2 kHz");
    }

    [Fact]
    public void BlowsComeInSeveralTakesAndEachKindSoundsItsOwn()
    {
        string[] blows = { Sounds.Punch, Sounds.Kick, Sounds.Block, Sounds.Power, Sounds.EnemyBlow };
        var clips = blows.Select(Made).ToArray();
        foreach (AudioClip c in clips)
        {
            Assert.True(c.VariantCount >= 3, $"{c.Path}: {c.VariantCount} takes");
            Assert.True(c.PitchSpread > 0f, $"{c.Path}: every play at one pitch");
            Assert.NotEqual(c.VariantData(0), c.VariantData(1));
        }
        // Length stands in for character here: two kinds of blow with the same sample count fail,
        // however different they sound.
        Assert.Equal(blows.Length, clips.Select(c => c.Samples.Length).Distinct().Count());
    }

    /// <summary>The share of a signal's energy above about 2 kHz (a first-order high pass).</summary>
    private static double TrebleShare(float[] s, int ch, int rate)
    {
        // The filter's decay per sample: at a rate of 48000 it is about 0.77, so a constant input
        // of 1 gives 0.77, 0.59, 0.46 and fades out, while fast changes pass.
        float a = MathF.Exp(-2f * MathF.PI * 2000f / rate);
        double all = 0, high = 0;
        float prevX = 0f, y = 0f;
        // Steps by whole frames, so only the first channel of a stereo clip is measured.
        for (int i = 0; i < s.Length; i += ch)
        {
            float x = s[i];
            y = a * (y + x - prevX);
            prevX = x;
            all += x * x;
            high += y * y;
        }
        // A silent clip yields 0 and fails the callers' limits, where a division would give NaN.
        return all > 0 ? high / all : 0;
    }

    [Theory]
    [InlineData("phit", "fist_l", Sounds.Punch)]
    [InlineData("phit", "foot_r", Sounds.Kick)]
    [InlineData("ppow", "fist_r", Sounds.Power)]
    [InlineData("ppow", "foot_r", Sounds.Power)]
    public void TheFightersBlowSoundsByWhatStruck(string tag, string bone, string expected)
    {
        using var rig = new GameRig();
        GameObject striker = null!;
        rig.Engine.AddScene("strike", b =>
        {
            GameObject limb = b.Object(bone);
            // The rows show the order of choice: ppow gives the power sound on fist and foot
            // alike, while phit goes by the limb, which is the striker's parent.
            striker = b.Object("strike", limb, tag: tag);
        });
        rig.Load("strike");
        Assert.Equal(expected, BlowSounds.OfStrike(striker));

        // The effect takes the sound it is given before it plays.
        BlowSounds.Give(rig.Engine.Instantiate("Prefab/ehit", Vector3.Zero, Quaternion.Identity), expected, striker);
        rig.Frame();
        // It is the sound of the body struck, not of the flash.
        Assert.Contains(rig.Engine.Audio.Events, e => e.What == "play" && e.Clip == expected && e.Object == bone);
    }

    [Fact]
    public void AnEnemysBlowKnocksOnTheGuardWhileTheFighterBlocks()
    {
        using var rig = new GameRig();
        rig.StartFight();
        rig.Frames(2);
        Assert.Equal(Sounds.EnemyBlow, BlowSounds.OnFighter(rig.Engine));
        Animator ani = rig.Engine.Find("Player")!.GetComponentInChildren<Animator>()!;
        // No frame runs between this and the next question, so OnFighter has to read the move at
        // the moment of the call.
        ani.SetFloat(Moves.Pos, Moves.Block);
        Assert.Equal(Sounds.Block, BlowSounds.OnFighter(rig.Engine));
    }
}
