namespace BrawlLine.Engine;

/// <summary>
/// A sound loaded by asset path: 32-bit float samples, mono or interleaved stereo, in one or more variants
/// (takes of the same sound; each play picks one). A clip may be registered before its samples exist (they
/// are made on another thread); until then it plays as if it had not started yet.
/// </summary>
public sealed class AudioClip
{
    private float[][]? _variants;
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

    public bool IsReady => Volatile.Read(ref _variants) is not null;

    /// <summary>The first variant's samples (empty until made).</summary>
    public float[] Samples => Volatile.Read(ref _variants)?[0] ?? Array.Empty<float>();

    public int VariantCount => Volatile.Read(ref _variants)?.Length ?? 0;

    internal float[]? VariantData(int i)
    {
        float[][]? v = Volatile.Read(ref _variants);
        return v is null ? null : v[i % v.Length];
    }

    /// <summary>Frames of the first variant.</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Seconds of the first variant; 0 until made.</summary>
    public float Length => SampleRate > 0 ? Frames / (float)SampleRate : 0f;

    /// <summary>Gives the clip its samples (once); safe from any thread.</summary>
    public void Fill(float[][] variants)
    {
        if (variants.Length == 0) throw new ArgumentException("a clip needs at least one variant", nameof(variants));
        if (Interlocked.CompareExchange(ref _variants, variants, null) is null) _ready.Set();
    }

    /// <summary>Waits until the samples are made; false when the time ran out first.</summary>
    public bool WaitReady(TimeSpan timeout) => _ready.Wait(timeout);

    /// <summary>When this clip last started (the audio system's clock), to keep starts a few ms apart from stacking.</summary>
    internal double LastStart = double.NegativeInfinity;
}
