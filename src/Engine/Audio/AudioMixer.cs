namespace BrawlLine.Engine;

/// <summary>
/// Turns the playing voices into one stereo stream at <see cref="Rate"/>: the same code renders for the
/// sound device (on its own thread) and for tests (headless). Every gain moves in short ramps, so nothing
/// steps: a voice that starts over or stops fades the old sound out, music changes cross-fade, and the
/// listener's volume, pause and the pause duck slide over a few milliseconds. Music and effects are summed
/// on two buses, the effects get headroom, and a peak limiter holds the output below full scale.
/// </summary>
/// <remarks>
/// The main thread changes voices only inside <see cref="Commit"/> (once a frame, under the lock) and the
/// device thread renders under the same lock; neither allocates.
/// </remarks>
public sealed class AudioMixer
{
    public const int Rate = 44100;
    public const int MaxVoices = 48;

    /// <summary>Gain of the effects bus before the limiter: room for a few loud sounds at once. The tunes come mastered
    /// with their peaks under full scale and pass at their own level.</summary>
    public const float Headroom = 0.7f;

    /// <summary>The limiter's ceiling: about -1 dBFS.</summary>
    public const float Ceiling = 0.89f;

    /// <summary>How long an ordinary gain change takes, end to end.</summary>
    public const float RampSeconds = 0.012f;

    /// <summary>Every effect starts with a ramp this short: too short to soften a blow, long enough that no start clicks.</summary>
    public const float AttackSeconds = 0.002f;

    /// <summary>How long a voice that is stopped or started over takes to fade out.</summary>
    public const float StopFadeSeconds = 0.008f;

    /// <summary>Music that is stopped or replaced fades out over this; the new tune fades in over a tenth of it.</summary>
    public const float MusicFadeSeconds = 0.35f;

    private const int Block = 512;

    /// <summary>The effects are cut below this: laptop and phone speakers play nothing there, and the limiter would only work on it.</summary>
    public const float EffectsHighPassHz = 45f;

    /// <summary>A sound placed fully to one side reaches the far speaker this much later (as it reaches the far ear).</summary>
    public const float FarSideDelaySeconds = 0.0006f;
    private const float LimiterRelease = 0.9995f;

    internal readonly object Gate = new();

    /// <summary>A second-order filter section in transposed direct form II, one per side.</summary>
    private struct Section
    {
        public float B0, B1, B2, A1, A2;
        private float _z1L, _z2L, _z1R, _z2R;

        /// <summary>A Butterworth high-pass stage at <paramref name="hz"/> with quality <paramref name="q"/>.</summary>
        public static Section HighPass(float hz, float q)
        {
            double w = 2 * Math.PI * hz / Rate, alpha = Math.Sin(w) / (2 * q), cos = Math.Cos(w), a0 = 1 + alpha;
            return new Section
            {
                B0 = (float)((1 + cos) / 2 / a0), B1 = (float)(-(1 + cos) / a0), B2 = (float)((1 + cos) / 2 / a0),
                A1 = (float)(-2 * cos / a0), A2 = (float)((1 - alpha) / a0),
            };
        }

        public void Run(ref float l, ref float r)
        {
            float yl = B0 * l + _z1L;
            _z1L = B1 * l - A1 * yl + _z2L;
            _z2L = B2 * l - A2 * yl;
            float yr = B0 * r + _z1R;
            _z1R = B1 * r - A1 * yr + _z2R;
            _z2R = B2 * r - A2 * yr;
            l = yl;
            r = yr;
        }
    }

    // Fourth order: two sections with the Butterworth qualities, 24 dB an octave below the corner.
    private Section _hp1 = Section.HighPass(EffectsHighPassHz, 0.5412f), _hp2 = Section.HighPass(EffectsHighPassHz, 1.3066f);
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly float[] _music = new float[Block * 2];
    private readonly float[] _effects = new float[Block * 2];

    // Bus state: current values slide toward their targets one step per sample.
    private float _listener, _listenerTarget;
    private float _hold = 1f, _holdTarget = 1f;
    private float _duck = 1f, _duckTarget = 1f;
    private bool _started;
    private float _limit = 1f;

    /// <summary>How far ahead the limiter looks: about 1.5 ms.</summary>
    private const int Lookahead = 64;
    private readonly float[] _aheadL = new float[Lookahead], _aheadR = new float[Lookahead], _need = Fill(Lookahead, 1f);
    private int _aheadAt;

    private static float[] Fill(int n, float v)
    {
        var a = new float[n];
        Array.Fill(a, v);
        return a;
    }
    private int _serial;

    public AudioMixer()
    {
        for (int i = 0; i < MaxVoices; i++) _voices[i] = new Voice();
    }

    private sealed class Voice
    {
        public bool Active;
        public int Serial;
        public AudioClip? Clip;
        public float[]? Data;
        public int Variant;
        public int Channels = 1;
        public double Pos;
        public double Step = 1;
        public double BaseStep = 1;
        public bool Loop;
        public bool Music;
        public float Gain, Target, Slew;
        public float Pan, PanTarget;
        public bool Releasing;
        public bool Waiting;
    }

    /// <summary>Frames rendered so far.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>The largest sample value the limiter let out since the last <see cref="ResetMeters"/>.</summary>
    public float Peak { get; private set; }

    /// <summary>The largest value the buses summed to before the limiter.</summary>
    public float PeakBeforeLimit { get; private set; }

    /// <summary>Samples that reached full scale (never, while the limiter works).</summary>
    public int Clipped { get; private set; }

    /// <summary>Voices started since the mixer was made.</summary>
    public int Starts { get; private set; }

    public void ResetMeters()
    {
        lock (Gate)
        {
            Peak = 0f;
            PeakBeforeLimit = 0f;
            Clipped = 0;
        }
    }

    /// <summary>Voices sounding now (those fading out included).</summary>
    public int ActiveVoices
    {
        get
        {
            lock (Gate)
            {
                int n = 0;
                for (int i = 0; i < MaxVoices; i++) if (_voices[i].Active) n++;
                return n;
            }
        }
    }

    /// <summary>How many voices of the clip at a path are sounding now (fading ones left out).</summary>
    public int Sounding(string path)
    {
        lock (Gate)
        {
            int n = 0;
            for (int i = 0; i < MaxVoices; i++)
            {
                Voice v = _voices[i];
                if (v.Active && !v.Releasing && v.Clip?.Path == path) n++;
            }
            return n;
        }
    }

    // ---------------------------------------------------------------- main thread, inside Commit

    /// <summary>Takes the lock for one frame's changes; pair with <see cref="EndCommit"/>.</summary>
    internal void BeginCommit() => Monitor.Enter(Gate);

    internal void EndCommit() => Monitor.Exit(Gate);

    internal void SetBus(float listener, bool paused, float duck)
    {
        _listenerTarget = listener;
        _holdTarget = paused ? 0f : 1f;
        _duckTarget = duck;
        if (!_started)
        {
            // The very first frame sets the levels outright: a saved "off" is silent from the first sample.
            _started = true;
            _listener = listener;
            _hold = _holdTarget;
            _duck = duck;
        }
    }

    /// <summary>Starts a voice; returns its handle (slot and serial), or 0 when no slot could be had.</summary>
    internal long Start(AudioClip clip, int variant, float pitch, bool loop, bool music, float gain, float pan, float fadeIn)
    {
        int slot = FreeSlot();
        if (slot < 0) return 0;
        Voice v = _voices[slot];
        v.Active = true;
        v.Serial = ++_serial;
        v.Clip = clip;
        v.Data = null;
        v.Variant = variant;
        v.Channels = clip.Channels;
        v.Pos = 0;
        v.BaseStep = clip.SampleRate / (double)Rate * pitch;
        v.Step = v.BaseStep;
        v.Loop = loop;
        v.Music = music;
        v.Target = gain;
        v.Gain = fadeIn > 0f ? 0f : gain;
        v.Slew = fadeIn > 0f ? 1f / (fadeIn * Rate) : 1f / (RampSeconds * Rate);
        v.Pan = v.PanTarget = pan;
        v.Releasing = false;
        v.Waiting = true;
        Starts++;
        return ((long)v.Serial << 8) | (uint)slot;
    }

    internal void Set(long handle, float gain, float pan, float pitch)
    {
        Voice? v = Find(handle);
        if (v is null || v.Releasing) return;
        v.Step = v.BaseStep * pitch;
        if (v.Target != gain)
        {
            v.Target = gain;
            v.Slew = MathF.Max(v.Slew, 1f / (RampSeconds * Rate));
        }
        v.PanTarget = pan;
    }

    /// <summary>Fades the voice out over <paramref name="seconds"/> and frees it.</summary>
    internal void Release(long handle, float seconds)
    {
        Voice? v = Find(handle);
        if (v is null || v.Releasing) return;
        v.Releasing = true;
        v.Target = 0f;
        v.Slew = 1f / (MathF.Max(seconds, 0.001f) * Rate);
        if (v.Waiting || v.Gain <= 0f) v.Active = false;
    }

    private Voice? Find(long handle)
    {
        if (handle == 0) return null;
        Voice v = _voices[(int)(handle & 0xFF)];
        return v.Active && v.Serial == (int)(handle >> 8) ? v : null;
    }

    private int FreeSlot()
    {
        int steal = -1;
        float quietest = float.MaxValue;
        for (int i = 0; i < MaxVoices; i++)
        {
            Voice v = _voices[i];
            if (!v.Active) return i;
            // When every voice is busy the quietest effect gives way; music is never taken.
            if (!v.Music && v.Gain < quietest)
            {
                quietest = v.Gain;
                steal = i;
            }
        }
        return steal;
    }

    // ---------------------------------------------------------------- rendering (any thread)

    /// <summary>Fills <paramref name="output"/> with interleaved stereo frames (left, right).</summary>
    public void Render(Span<float> output)
    {
        lock (Gate)
        {
            int frames = output.Length / 2;
            int done = 0;
            while (done < frames)
            {
                int n = Math.Min(Block, frames - done);
                RenderBlock(output.Slice(done * 2, n * 2), n);
                done += n;
            }
            FramesRendered += frames;
        }
    }

    private void RenderBlock(Span<float> output, int n)
    {
        Span<float> music = _music.AsSpan(0, n * 2);
        Span<float> effects = _effects.AsSpan(0, n * 2);
        music.Clear();
        effects.Clear();

        // Held by the listener's pause: once the hold has faded out, nothing advances.
        bool frozen = _hold <= 0f && _holdTarget <= 0f;
        if (!frozen)
        {
            for (int i = 0; i < MaxVoices; i++)
            {
                Voice v = _voices[i];
                if (v.Active) Mix(v, v.Music ? music : effects, n);
            }
        }

        float busSlew = 1f / (RampSeconds * Rate);
        float holdSlew = 1f / (0.015f * Rate);
        float duckSlew = 1f / (0.2f * Rate);
        float peak = Peak, before = PeakBeforeLimit;
        for (int f = 0; f < n; f++)
        {
            _listener = Toward(_listener, _listenerTarget, busSlew);
            _hold = Toward(_hold, _holdTarget, holdSlew);
            _duck = Toward(_duck, _duckTarget, duckSlew);
            float g = _listener * _hold, m = _duck, e = Headroom;
            float el = effects[f * 2], er = effects[f * 2 + 1];
            _hp1.Run(ref el, ref er);
            _hp2.Run(ref el, ref er);
            float l = (music[f * 2] * m + el * e) * g;
            float r = (music[f * 2 + 1] * m + er * e) * g;

            // Peak limiter with a short look-ahead: what goes in now comes out Lookahead samples later, and the
            // gain slides down over those samples to what the loudest of them needs, so a peak is met by a ramp,
            // not a step; it recovers slowly afterwards.
            float p = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (p > before) before = p;
            int slot = _aheadAt;
            _aheadL[slot] = l;
            _aheadR[slot] = r;
            _need[slot] = p > Ceiling ? Ceiling / p : 1f;
            _aheadAt = (slot + 1) % Lookahead;
            float want = 1f;
            for (int k = 0; k < Lookahead; k++) want = MathF.Min(want, _need[k]);
            if (want < _limit) _limit = MathF.Max(want, _limit - 1f / Lookahead);
            else _limit = MathF.Min(want, 1f - (1f - _limit) * LimiterRelease);
            int outSlot = _aheadAt;
            l = _aheadL[outSlot] * _limit;
            r = _aheadR[outSlot] * _limit;

            if (MathF.Abs(l) >= 1f || MathF.Abs(r) >= 1f) Clipped++;
            l = Math.Clamp(l, -1f, 1f);
            r = Math.Clamp(r, -1f, 1f);
            if (MathF.Abs(l) > peak) peak = MathF.Abs(l);
            if (MathF.Abs(r) > peak) peak = MathF.Abs(r);
            output[f * 2] = l;
            output[f * 2 + 1] = r;
        }
        Peak = peak;
        PeakBeforeLimit = before;
    }

    private static float Toward(float value, float target, float step)
    {
        if (value < target) return MathF.Min(value + step, target);
        if (value > target) return MathF.Max(value - step, target);
        return value;
    }

    private static void Mix(Voice v, Span<float> bus, int n)
    {
        if (v.Waiting)
        {
            // A clip still being made holds its voice at the start until its samples are there.
            float[]? data = v.Clip!.VariantData(v.Variant);
            if (data is null) return;
            v.Data = data;
            v.Waiting = false;
        }
        float[] s = v.Data!;
        int ch = v.Channels;
        int frames = s.Length / ch;
        if (frames == 0)
        {
            v.Active = false;
            return;
        }
        for (int f = 0; f < n; f++)
        {
            v.Gain = Toward(v.Gain, v.Target, v.Slew);
            if (v.Releasing && v.Gain <= 0f)
            {
                v.Active = false;
                return;
            }
            v.Pan += (v.PanTarget - v.Pan) * 0.001f;

            int i0 = (int)v.Pos;
            float frac = (float)(v.Pos - i0);
            int i1 = i0 + 1;
            if (i1 >= frames) i1 = v.Loop ? 0 : i0;
            float l, r;
            if (ch == 2)
            {
                l = s[i0 * 2] + (s[i1 * 2] - s[i0 * 2]) * frac;
                r = s[i0 * 2 + 1] + (s[i1 * 2 + 1] - s[i0 * 2 + 1]) * frac;
            }
            else
            {
                float near = s[i0] + (s[i1] - s[i0]) * frac;
                // The far side hears the sound a fraction of a millisecond later, which places it more surely than loudness alone.
                float lag = MathF.Abs(v.Pan) * FarSideDelaySeconds * v.Clip!.SampleRate;
                double back = v.Pos - lag;
                float far = 0f;
                if (back >= 0)
                {
                    int j0 = (int)back;
                    int j1 = Math.Min(j0 + 1, frames - 1);
                    float g = (float)(back - j0);
                    far = s[j0] + (s[j1] - s[j0]) * g;
                }
                else if (v.Loop) far = s[Math.Clamp(frames + (int)back, 0, frames - 1)];
                if (v.Pan >= 0f) { r = near; l = far; }
                else { l = near; r = far; }
            }
            // Balance: the far side gives way, the near side stays as it is.
            float gl = v.Gain * (v.Pan > 0f ? 1f - v.Pan : 1f);
            float gr = v.Gain * (v.Pan < 0f ? 1f + v.Pan : 1f);
            bus[f * 2] += l * gl;
            bus[f * 2 + 1] += r * gr;

            v.Pos += v.Step;
            if (v.Pos >= frames)
            {
                if (v.Loop) v.Pos -= frames;
                else
                {
                    v.Active = false;
                    return;
                }
            }
        }
    }
}
