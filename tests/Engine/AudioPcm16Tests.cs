using BrawlLine.Engine;

namespace BrawlLine.Tests.Engine;

/// <summary>A tune kept as 16-bit samples is heard as the floats it was made from, a hiss's breadth apart.</summary>
public class AudioPcm16Tests
{
    /// <summary>Two seconds of a stereo tune: a different tone on each side, swelling from silence to near full scale.</summary>
    private static float[] Tune()
    {
        int frames = AudioMixer.Rate * 2;
        var s = new float[frames * 2];
        for (int f = 0; f < frames; f++)
        {
            float swell = f / (float)frames * 0.95f;
            s[f * 2] = swell * MathF.Sin(f * 2f * MathF.PI * 220f / AudioMixer.Rate);
            s[f * 2 + 1] = swell * MathF.Sin(f * 2f * MathF.PI * 331f / AudioMixer.Rate + 1f);
        }
        return s;
    }

    /// <summary>What the mix gives for a clip played as a looping tune, over <paramref name="buffers"/> device pulls.</summary>
    private static float[] Heard(Action<AudioClip> fill, int buffers)
    {
        var clip = new AudioClip("test/tune", AudioMixer.Rate, channels: 2);
        fill(clip);
        using TestKit kit = TestKit.With(b => b.Add<AudioSource>(b.Object("speaker"), a => { a.Clip = clip; a.Loop = true; a.IsMusic = true; }));
        kit.Engine.Audio.Register(clip);
        kit.Engine.Audio.ListenerVolume = 1f;
        kit.Engine.FindComponent<AudioSource>()!.Play();
        kit.Engine.Frame(TestKit.Dt);
        var all = new List<float>();
        var buf = new float[512 * 2];
        for (int i = 0; i < buffers; i++)
        {
            kit.Engine.Audio.Mixer.Render(buf);
            all.AddRange(buf);
        }
        return all.ToArray();
    }

    [Fact]
    public void ASixteenBitTuneMixesAsItsFloatOriginal()
    {
        float[] tune = Tune();
        // Past the clip's end, so the loop's turn is heard too.
        int buffers = AudioMixer.Rate * 2 / 512 + 40;
        float[] asFloat = Heard(c => c.Fill(new[] { tune }), buffers);
        float[] as16 = Heard(c => c.FillPcm16(new[] { AudioClip.ToPcm16(tune) }), buffers);
        Assert.Equal(asFloat.Length, as16.Length);
        Assert.True(asFloat.Max(MathF.Abs) > 0.3f, "the tune was not heard at all");
        float worst = asFloat.Zip(as16, (a, b) => MathF.Abs(a - b)).Max();
        // One step of the 16-bit scale and the dither's, through whatever gain the mix gives a tune.
        Assert.True(worst < 4f / 32767f, $"the 16-bit tune is {worst * 32767f:F1} steps off its original");
    }

    [Theory]
    [InlineData(1.5f, 32766, 32767)]
    [InlineData(-2f, -32767, -32766)]
    [InlineData(1f, 32766, 32767)]
    [InlineData(0.5f, 16382, 16385)]
    [InlineData(0f, -1, 1)]
    public void SamplesBecomeSixteenBitWithinADitherStepAndFullScaleHolds(float sample, int low, int high)
    {
        short[] pcm = AudioClip.ToPcm16(Enumerable.Repeat(sample, 4096).ToArray());
        Assert.All(pcm, p => Assert.InRange(p, low, high));
        // The dither is centred: a steady level comes back as itself on average.
        if (Math.Abs(sample) < 1f) Assert.InRange(pcm.Average(p => (double)p), sample * 32767 - 0.1, sample * 32767 + 0.1);
    }

    [Fact]
    public void AClipTakesOneKindOfSamplesAndMonoNeverSixteenBit()
    {
        var stereo = new AudioClip("test/tune", AudioMixer.Rate, channels: 2);
        stereo.FillPcm16(new[] { new short[] { 100, -100, 200, -200 } });
        stereo.Fill(new[] { new float[] { 0.5f, 0.5f } });
        Assert.Equal(2, stereo.Frames);
        Assert.Equal(100 * AudioClip.Pcm16Scale, stereo.Samples[0], 6);

        var mono = new AudioClip("test/blow", AudioMixer.Rate);
        Assert.Throws<InvalidOperationException>(() => mono.FillPcm16(new[] { new short[4] }));
        Assert.False(mono.IsReady);
    }
}
