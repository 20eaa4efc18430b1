namespace BrawlLine.Game.Art;

/// <summary>The small building blocks the game's sounds and tunes are made of.</summary>
internal static class Synth
{
    public const float Tau = 2f * MathF.PI;

    /// <summary>
    /// A note's envelope at <paramref name="t"/> seconds: a linear rise over <paramref name="attack"/>, an
    /// exponential fall toward <paramref name="sustain"/> with time constant <paramref name="decay"/>, and after
    /// <paramref name="hold"/> seconds a release to zero over <paramref name="release"/>. It is 0 at the start
    /// and 0 from the end of the release on, so no note ever starts or stops on a step.
    /// </summary>
    public static float Env(float t, float attack, float decay, float sustain, float hold, float release)
    {
        if (t <= 0f) return 0f;
        float level = t < attack ? t / attack : sustain >= 1f ? 1f : sustain + (1f - sustain) * MathF.Exp(-(t - attack) / MathF.Max(decay, 1e-4f));
        if (t > hold)
        {
            float r = (t - hold) / MathF.Max(release, 1e-4f);
            if (r >= 1f) return 0f;
            // A smooth fall (a raised cosine) to exactly zero.
            level *= 0.5f + 0.5f * MathF.Cos(MathF.PI * r);
        }
        return level;
    }

    /// <summary>Fades the first and last few milliseconds of a sound so that it starts and ends at zero.</summary>
    public static void Edges(float[] s, int rate, float inSeconds = 0.0005f, float outSeconds = 0.01f)
    {
        int a = Math.Min(s.Length, Math.Max(1, (int)(inSeconds * rate)));
        for (int i = 0; i < a; i++) s[i] *= i / (float)a;
        int b = Math.Min(s.Length, Math.Max(1, (int)(outSeconds * rate)));
        for (int i = 0; i < b; i++) s[s.Length - 1 - i] *= i / (float)b;
    }

    /// <summary>Scales a sound so that its largest sample is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] s, float peak)
    {
        float m = 0f;
        foreach (float v in s) m = MathF.Max(m, MathF.Abs(v));
        if (m <= 0f) return;
        float k = peak / m;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>A repeatable noise source (xorshift).</summary>
    public struct Noise
    {
        private uint _s;

        public Noise(uint seed) => _s = seed == 0 ? 0x9E3779B9u : seed;

        public uint NextUInt()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return _s;
        }

        /// <summary>White noise, -1 to 1.</summary>
        public float Next() => (NextUInt() & 0xFFFFFF) / 8388608f - 1f;

        /// <summary>A value from <paramref name="lo"/> to <paramref name="hi"/>.</summary>
        public float Range(float lo, float hi) => lo + (hi - lo) * ((NextUInt() & 0xFFFFFF) / 16777215f);

        public int Pick(int n) => (int)(NextUInt() % (uint)n);
    }

    /// <summary>A state-variable filter: low, band and high pass of the same input.</summary>
    public struct Svf
    {
        private float _low, _band, _cut, _f;

        public float Low, Band, High;

        /// <summary>One sample through the filter at <paramref name="cutoff"/> Hz with damping <paramref name="q"/> (0.1 sharp, 1.4 soft).</summary>
        public void Run(float x, float cutoff, float q, int rate)
        {
            // The coefficient is worked out again only when the cutoff has moved by more than a fifth of a percent.
            if (MathF.Abs(cutoff - _cut) > _cut * 0.002f || _f == 0f)
            {
                _cut = cutoff;
                _f = 2f * MathF.Sin(MathF.PI * MathF.Min(cutoff, rate * 0.22f) / rate);
            }
            float f = _f;
            _low += f * _band;
            float high = x - _low - q * _band;
            _band += f * high;
            Low = _low;
            Band = _band;
            High = high;
        }
    }

    /// <summary>A band-limited sawtooth (polyBLEP) at phase 0..1 with phase step <paramref name="dt"/>.</summary>
    public static float Saw(float phase, float dt)
    {
        float v = 2f * phase - 1f;
        return v - Blep(phase, dt);
    }

    /// <summary>A band-limited square of duty <paramref name="duty"/>.</summary>
    public static float Pulse(float phase, float dt, float duty = 0.5f)
    {
        float v = phase < duty ? 1f : -1f;
        v += Blep(phase, dt);
        float p2 = phase - duty;
        if (p2 < 0f) p2 += 1f;
        v -= Blep(p2, dt);
        return v;
    }

    private static float Blep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>Frequency of a MIDI note number.</summary>
    public static float Hz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);
}
