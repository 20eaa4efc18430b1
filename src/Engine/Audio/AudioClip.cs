namespace BrawlLine.Engine;

/// <summary>
/// A sound loaded by asset path: 32-bit float samples, mono or interleaved stereo, in one or more variants
/// (takes of the same sound; each play picks one). A clip may be registered before its samples exist (they
/// are made on another thread); until then it plays as if it had not started yet. A long stereo clip (a tune
/// of a minute and more) may keep 16-bit samples instead (<see cref="FillPcm16"/>): half the memory, and a
/// noise floor far under anything a tune holds.
/// </summary>
public sealed class AudioClip
{
    private float[][]? _variants;
    private short[][]? _pcm16;
    private int _frames;
    private readonly ManualResetEventSlim _ready = new(false);

    public AudioClip(string path, float[] samples, int sampleRate, int channels = 1)
        : this(path, sampleRate, channels) => Fill(new[] { samples });

    /// <summary>A clip whose samples come later, through <see cref="Fill"/>.</summary>
    public AudioClip(string path, int sampleRate, int channels = 1)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo");
        Path = path;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Path { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Each play is pitched by a factor drawn from 1 ± this (0: always as made).</summary>
    public float PitchSpread { get; init; }

    /// <summary>Gain of the clip in the mix, whatever the source's volume.</summary>
    public float Gain { get; init; } = 1f;

    public bool IsReady => _ready.IsSet;

    /// <summary>The first variant's samples (empty until made); of a 16-bit clip, a float copy made on each call.</summary>
    public float[] Samples => VariantSamples(0);

    /// <summary>Variant <paramref name="i"/>'s samples as floats (empty until made); of a 16-bit clip, a copy made on each call.</summary>
    internal float[] VariantSamples(int i) => VariantData(i) ?? (VariantPcm16(i) is { } p ? FromPcm16(p) : Array.Empty<float>());

    public int VariantCount => Volatile.Read(ref _variants)?.Length ?? Volatile.Read(ref _pcm16)?.Length ?? 0;

    /// <summary>The float samples of variant <paramref name="i"/>; null until made, and for a 16-bit clip.</summary>
    internal float[]? VariantData(int i)
    {
        float[][]? v = Volatile.Read(ref _variants);
        return v is null ? null : v[i % v.Length];
    }

    /// <summary>The 16-bit samples of variant <paramref name="i"/>; null until made, and for a float clip.</summary>
    internal short[]? VariantPcm16(int i)
    {
        short[][]? v = Volatile.Read(ref _pcm16);
        return v is null ? null : v[i % v.Length];
    }

    /// <summary>Frames of the first variant.</summary>
    public int Frames => Volatile.Read(ref _frames);

    /// <summary>Seconds of the first variant; 0 until made.</summary>
    public float Length => SampleRate > 0 ? Frames / (float)SampleRate : 0f;

    /// <summary>Gives the clip its samples (once); safe from any thread.</summary>
    public void Fill(float[][] variants)
    {
        if (variants.Length == 0) throw new ArgumentException("a clip needs at least one variant", nameof(variants));
        if (Volatile.Read(ref _pcm16) is null && Interlocked.CompareExchange(ref _variants, variants, null) is null) Ready(variants[0].Length);
    }

    /// <summary>Gives a stereo clip its samples as 16-bit (see <see cref="ToPcm16"/>), once; safe from any thread.</summary>
    public void FillPcm16(short[][] variants)
    {
        if (variants.Length == 0) throw new ArgumentException("a clip needs at least one variant", nameof(variants));
        if (Channels != 2) throw new InvalidOperationException("16-bit samples are kept for stereo clips only");
        if (Volatile.Read(ref _variants) is null && Interlocked.CompareExchange(ref _pcm16, variants, null) is null) Ready(variants[0].Length);
    }

    private void Ready(int samples)
    {
        Volatile.Write(ref _frames, samples / Channels);
        _ready.Set();
    }

    /// <summary>The scale of a 16-bit sample: full scale, ±1, is ±32767.</summary>
    public const float Pcm16Scale = 1f / 32767f;

    /// <summary>
    /// Float samples as 16-bit, with triangular dither (from a fixed seed, so the same samples give the same
    /// result): the rounding's error becomes a steady hiss some 96 dB down instead of a rasp on quiet tails.
    /// </summary>
    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        uint seed = 0x9E3779B9u;
        for (int i = 0; i < samples.Length; i++)
        {
            seed = seed * 1664525u + 1013904223u;
            float a = (seed >> 8) * (1f / 16777216f);
            seed = seed * 1664525u + 1013904223u;
            float b = (seed >> 8) * (1f / 16777216f);
            float v = Math.Clamp(samples[i], -1f, 1f) * 32767f + (a - b);
            pcm[i] = (short)Math.Clamp(MathF.Round(v), -32767f, 32767f);
        }
        return pcm;
    }

    private static float[] FromPcm16(short[] pcm)
    {
        var f = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) f[i] = pcm[i] * Pcm16Scale;
        return f;
    }

    /// <summary>Waits until the samples are made; false when the time ran out first.</summary>
    public bool WaitReady(TimeSpan timeout) => _ready.Wait(timeout);

    /// <summary>When this clip last started (the audio system's clock), to keep starts a few ms apart from stacking.</summary>
    internal double LastStart = double.NegativeInfinity;
}
