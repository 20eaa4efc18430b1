/*
 * Plays single game sounds through the real engine and mixer and checks the stereo result.
 * ThroughTheMix builds a one-speaker scene, steps the game and gathers what the mixer renders; the
 * tests then measure that buffer. Two of them ask FrequencyBands for the share of power in low and
 * middle bands, and the last compares left and right power for a speaker placed at a chosen point
 * of the screen.
 */
using System.Numerics;
using BrawlLine.Game;
using BrawlLine.Game.Art;
using BrawlLine.Engine;
using Xunit.Abstractions;

namespace BrawlLine.Tests.Game;

/// <summary>Where the sound's power lies and where it sits left to right: what small speakers and two ears make of it.</summary>
[Collection(GameCollection.Name)]
public class FrequencyBandsTests
{
    private readonly ITestOutputHelper _out;

    public FrequencyBandsTests(ITestOutputHelper output) => _out = output;

    /// <summary>One clip played alone through the mix (at <paramref name="pitch"/>, or looped for a second), as the speakers get it.</summary>
    private static float[] ThroughTheMix(string path, float pitch = 1f, Vector3? at = null)
    {
        using var rig = new GameRig();
        AudioClip clip = rig.Engine.Audio.Load(path)!;
        // The clip may still be in the making after Load, so this waits up to a minute rather than
        // record silence.
        Assert.True(clip.WaitReady(TimeSpan.FromSeconds(60)), path + " never made");
        AudioSource src = null!;
        rig.Engine.AddScene("one", b =>
        {
            GameObject cam = b.Object("camera", position: Vector3.Zero);
            b.Add<Camera>(cam);
            src = b.Add<AudioSource>(b.Object("speaker", position: at ?? new Vector3(0, 0, 10)), a =>
            {
                a.Clip = clip;
                a.Pitch = pitch;
                // A clip under half a second is repeated so that the recording is not mostly
                // silence; the engine sound loops whatever its length.
                a.Loop = clip.Length < 0.5f || path == Sounds.Engine;
                a.Spatial = at is not null;
            });
        });
        rig.Load("one");
        rig.Engine.Audio.ListenerVolume = 1f;
        src.Play();
        // A higher pitch plays a clip out sooner, hence the division; 0.2 s is left for the tail.
        // A 2 s clip at pitch 1 takes about 132 frames, and anything up to 1 s gets the minimum of
        // 72.
        int per = AudioMixer.Rate / 60, frames = (int)(MathF.Max(1.2f, clip.Length / pitch + 0.2f) * 60);
        var all = new float[frames * per * 2];
        for (int f = 0; f < frames; f++)
        {
            // The game steps before its sixtieth of a second is rendered, so the mixer works from
            // this frame's state. Each slice holds two floats per sample frame, left then right.
            rig.Frame();
            rig.Engine.Audio.Mixer.Render(all.AsSpan(f * per * 2, per * 2));
        }
        return all;
    }

    [Theory]
    [InlineData(Sounds.Power)]
    [InlineData(Sounds.Blast)]
    [InlineData(Sounds.Knockout)]
    [InlineData(Sounds.Land)]
    [InlineData(Sounds.Kick)]
    [InlineData(Sounds.EnemyBlow)]
    [Guards("the power move, blast, K.O. and landing put 50-85 % of their power below 60 Hz, which small speakers cannot play and the limiter still worked on")]
    public void TheEffectsCarryLittleBelowWhatSmallSpeakersPlay(string path)
    {
        float[] s = ThroughTheMix(path);
        double below45 = FrequencyBands.Share(s, 2, AudioMixer.Rate, 0, 40), below60 = FrequencyBands.Share(s, 2, AudioMixer.Rate, 0, 60);
        _out.WriteLine($"{path}: {below45:P1} below 40 Hz, {below60:P1} below 60 Hz");
        Assert.True(below45 < 0.03, $"{path}: {below45:P1} of its power below 40 Hz");
        Assert.True(below60 < 0.3, $"{path}: {below60:P1} of its power below 60 Hz");
    }

    [Theory]
    [InlineData(0.7f)]
    [InlineData(1f)]
    [InlineData(1.35f)]
    [Guards("the race engine's power lay at 45 Hz and its first harmonics, out of reach of small speakers")]
    public void TheRaceEngineGrowlsWhereSmallSpeakersPlayAtEverySpeed(float pitch)
    {
        float[] s = ThroughTheMix(Sounds.Engine, pitch);
        // The upper edge of the band moves with the pitch, 280 Hz at 0.7 and 540 Hz at 1.35, while
        // the lower edge stays at 100 Hz.
        double low = FrequencyBands.Share(s, 2, AudioMixer.Rate, 0, 60), growl = FrequencyBands.Share(s, 2, AudioMixer.Rate, 100, 400 * pitch);
        _out.WriteLine($"engine at {pitch}: {growl:P0} in 100-{400 * pitch} Hz, {low:P1} below 60 Hz");
        Assert.True(growl > 0.55, $"{growl:P0} of the engine in 100-400 Hz");
        Assert.True(low < 0.05, $"{low:P1} of the engine below 60 Hz");
    }

    [Theory]
    [InlineData(0.1f, -1)]
    [InlineData(0.3f, -1)]
    [InlineData(0.5f, 0)]
    [InlineData(0.7f, 1)]
    [InlineData(0.9f, 1)]
    [Guards("a fight was nearly mono (left and right correlated 0.98-0.99): sounds were placed by metres from the camera, a fraction of the way to the side")]
    public void ASoundIsPlacedWhereItsObjectIsOnTheScreen(float across, int side)
    {
        // The point seen at that place across the middle of the screen, ten metres out.
        var probe = new Camera();
        Vector2 screen = new(UiElement.ReferenceWidth, UiElement.ReferenceHeight);
        // Half the field of view in radians, hence 360 and not 180. The probe's default angle has
        // to match the camera in ThroughTheMix, which is also left at its defaults.
        float aspect = screen.X / screen.Y, t = MathF.Tan(probe.FieldOfView * MathF.PI / 360f);
        var at = new Vector3((across * 2f - 1f) * t * aspect * 10f, 0f, 10f);
        float[] s = ThroughTheMix(Sounds.Kick, at: at);
        double l = 0, r = 0;
        for (int i = 0; i < s.Length; i += 2)
        {
            l += s[i] * s[i];
            r += s[i + 1] * s[i + 1];
        }
        // Positive when the right is louder; 6 dB is about four times the power. Multiplying by
        // side below lets one comparison serve both directions.
        double db = 10 * Math.Log10(r / l);
        _out.WriteLine($"{across}: right over left {db:F1} dB");
        if (side == 0) Assert.InRange(db, -0.5, 0.5);
        // Near the edge well to its side; a fifth of the way in, clearly so.
        else Assert.True(db * side > (MathF.Abs(across - 0.5f) > 0.3f ? 6 : 2.5), $"{across}: right over left {db:F1} dB");
    }
}
