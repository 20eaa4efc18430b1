using BrawlLine.Engine;

namespace BrawlLine.Tests.Engine;

/// <summary>The ring between the mix and the device: kept ahead, and a dropout fades out and back in.</summary>
public sealed class AudioRingTests : IDisposable
{
    private readonly TestKit _kit;

    /// <summary>A mix holding one steady loud level (a tune: the effects would lose a steady level to their high pass),
    /// so any step in what the device gets shows as a jump between samples.</summary>
    public AudioRingTests()
    {
        var clip = new AudioClip("test/steady", Enumerable.Repeat(0.8f, AudioMixer.Rate * 4).ToArray(), AudioMixer.Rate);
        _kit = TestKit.With(b => b.Add<AudioSource>(b.Object("speaker"), a => { a.Clip = clip; a.Loop = true; a.IsMusic = true; }));
        GameEngine engine = _kit.Engine;
        engine.Audio.Register(clip);
        engine.Audio.ListenerVolume = 1f;
        engine.FindComponent<AudioSource>()!.Play();
        engine.Frame(1f / 60f);
    }

    public void Dispose() => _kit.Dispose();

    private AudioMixer SteadyMix() => _kit.Engine.Audio.Mixer;

    private static float MaxStep(float[] s, ref float lastL)
    {
        float step = 0f;
        for (int i = 0; i < s.Length; i += 2)
        {
            step = MathF.Max(step, MathF.Abs(s[i] - lastL));
            lastL = s[i];
        }
        return step;
    }

    [Fact]
    public void TheRingIsFilledBetweenFortyAndSixtyMillisecondsAhead()
    {
        using var ring = new AudioRing(SteadyMix());
        ring.Pump();
        var pull = new float[512 * 2];
        for (int i = 0; i < 20; i++)
        {
            Assert.InRange(ring.Ahead, (int)(AudioRing.LowSeconds * AudioMixer.Rate) + 512, (int)(AudioRing.AheadSeconds * AudioMixer.Rate));
            ring.Read(pull);
            Assert.True(ring.Ahead >= AudioRing.LowSeconds * AudioMixer.Rate, $"{ring.Ahead} frames left after a pull");
            ring.Pump();
        }
        Assert.Equal(0, ring.Underruns);
    }

    [Fact]
    [Guards("a dropout was a gap of exact zeros with hard edges that ended in a tick")]
    public void ADropoutFadesOutAndBackInAndCountsOnce()
    {
        using var ring = new AudioRing(SteadyMix());
        ring.Pump();
        var pull = new float[512 * 2];
        float last = 0f, steps = 0f;
        ring.Read(pull);
        last = pull[^2];
        // The mixing thread is held up: the device drains the ring and finds it empty for several pulls.
        var heard = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            ring.Read(pull);
            steps = MathF.Max(steps, MaxStep(pull, ref last));
            for (int k = 0; k < pull.Length; k += 2) heard.Add(pull[k]);
        }
        Assert.Equal(1, ring.Underruns);
        Assert.Equal(0f, heard[^1]);
        // Back: the mix catches up and the sound comes in again without a tick.
        ring.Pump();
        for (int i = 0; i < 4; i++)
        {
            ring.Read(pull);
            steps = MathF.Max(steps, MaxStep(pull, ref last));
            ring.Pump();
        }
        Assert.Equal(0.8f, pull[^2], 3);
        // A hard edge would jump by the whole level (0.8) in one sample; a 3 ms fade moves it by under 0.01.
        Assert.True(steps < 0.01f, $"a step of {steps}");
        Assert.Equal(1, ring.Underruns);
    }

    [Fact]
    public void TheRingKeepsItselfFullOnItsOwnThread()
    {
        using var ring = new AudioRing(SteadyMix());
        ring.Start();
        var pull = new float[512 * 2];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // A second of the device pulling at its own pace.
        for (int i = 0; i < 86; i++)
        {
            while (clock.Elapsed.TotalSeconds < i * 512.0 / AudioMixer.Rate) Thread.Sleep(1);
            ring.Read(pull);
        }
        // However busy the machine, the thread fills the ring up again by itself, and the device hears the mix.
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (ring.Ahead < AudioRing.LowSeconds * AudioMixer.Rate && wait.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
        Assert.True(ring.Ahead >= AudioRing.LowSeconds * AudioMixer.Rate, $"only {ring.Ahead} frames ahead");
        ring.Read(pull);
        Assert.Equal(0.8f, pull[^2], 3);
    }
}
