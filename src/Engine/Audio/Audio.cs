using System.Numerics;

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

/// <summary>Plays one clip at a time on its object.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;
    /// <summary>Music follows the music volume setting, everything else the effects volume.</summary>
    public bool IsMusic;

    /// <summary>Left -1 to right 1.</summary>
    public float Pan;

    /// <summary>Playback speed and pitch, followed while the sound plays (an engine or wheels with the speed), 0.25 to 4.</summary>
    public float Pitch = 1f;

    /// <summary>Placed in the stereo image by where its object is on screen (added to <see cref="Pan"/>).</summary>
    public bool Spatial;

    /// <summary>
    /// The object this sound belongs to (its own object unless set): a blow's sound plays on the flash it leaves,
    /// but it is the struck fighter's. A sound in the world (<see cref="Spatial"/>) starts again on the same object
    /// only <see cref="AudioSystem.RestartSeconds"/> after its last start (a button's click answers every press);
    /// the record names this object.
    /// </summary>
    public GameObject? Owner;

    /// <summary>Seconds into the clip, advanced in real time while the listener is not paused.</summary>
    public float PlayPosition { get; internal set; }

    public bool IsPlaying { get; internal set; }

    /// <summary>The latest play reached the mix (or merged with the same sound starting at that moment).</summary>
    public bool Heard { get; internal set; }

    // Mixer side, touched only on the main thread.
    internal long Voice;
    internal bool StartPending;
    internal bool StopPending;

    public void Play()
    {
        if (Clip is null) return;
        AudioSystem audio = Engine.Audio;
        if (!Loop && (audio.Clock - Clip.LastStart < AudioSystem.RestackSeconds || (Spatial && audio.TooSoonOn(Clip, Owner ?? GameObject))))
        {
            // The same clip a moment ago (one blow on two zones, a hit and a blast in one step), or again on the
            // same fighter while its last one still rings (one blow over several frames): one sound.
            audio.Record("merge", this);
            Heard = true;
            return;
        }
        Clip.LastStart = audio.Clock;
        if (!Loop && Spatial) audio.StartedOn(Clip, Owner ?? GameObject);
        PlayPosition = 0f;
        IsPlaying = true;
        Heard = false;
        StartPending = true;
        StopPending = false;
        audio.Record("play", this);
    }

    public void Stop()
    {
        if (!IsPlaying && !StartPending) return;
        IsPlaying = false;
        StartPending = false;
        StopPending = true;
        Engine.Audio.Record("stop", this);
    }

    internal override void Attached() => Engine.Audio.Sources.Add(this);

    internal override void Detached()
    {
        Engine.Audio.Let(this);
        IsPlaying = false;
        Engine.Audio.Sources.Remove(this);
    }

    internal override void ActiveChanged(bool active)
    {
        if (active) return;
        // A sound asked for in this very frame is never heard; one already sounding rings out unless it loops.
        bool sounding = IsPlaying;
        StartPending = false;
        if (sounding)
        {
            IsPlaying = false;
            Engine.Audio.Record("stop", this);
        }
        Engine.Audio.Let(this);
    }
}

/// <summary>What the mix is played through: a device on the desktop, nothing headless.</summary>
public interface IAudioBackend
{
    /// <summary>Called once per frame after the sources have advanced, before the mix takes the frame's changes.</summary>
    void Update(AudioSystem audio);
}

/// <summary>The headless backend: plays nothing (tests render the mix themselves).</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public void Update(AudioSystem audio) { }
}

/// <summary>One thing that happened to a source, kept for tests and for headless runs.</summary>
public readonly record struct AudioEvent(long Frame, string What, string Clip, string Object);

/// <summary>Clips by asset path, every live audio source, the listener's volume and pause, and the mix.</summary>
public sealed class AudioSystem
{
    /// <summary>A clip started again within this many seconds (a few ms, less than a frame) of its last start is not stacked on itself.</summary>
    public const double RestackSeconds = 0.012;

    /// <summary>The same clip in the world on the same object starts again only this long after its last start: one blow, one sound.</summary>
    public const double RestartSeconds = 0.08;

    /// <summary>Music under a paused match.</summary>
    public const float PauseDuck = 0.3f;

    private readonly Dictionary<string, Func<AudioClip>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _loaded = new(StringComparer.Ordinal);
    private readonly GameEngine _engine;
    private float _volume = 1f;
    private float _duck = 1f;
    private bool _duckAsked;
    private uint _rand = 0x6D2B79F5u;
    private readonly Dictionary<(GameObject, AudioClip), double> _lastOn = new();
    private readonly List<(GameObject, AudioClip)> _stale = new();
    private readonly List<AudioEvent> _started = new();

    internal AudioSystem(GameEngine engine) => _engine = engine;

    internal readonly List<AudioSource> Sources = new();

    public IAudioBackend Backend { get; set; } = new NullAudioBackend();

    /// <summary>The mix of everything playing, rendered by the device thread or by a test.</summary>
    public AudioMixer Mixer { get; } = new();

    /// <summary>Real seconds the audio has run, advanced once per frame.</summary>
    public double Clock { get; private set; }

    /// <summary>The global listener volume, 0 to 1.</summary>
    public float ListenerVolume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>While paused, no source advances or is heard.</summary>
    public bool ListenerPaused { get; set; }

    /// <summary>The player's own volume settings (the desktop's settings file), each 0 to 1.</summary>
    public float MasterVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>Lowers the music until the next frame's mix (a paused match asks every frame; unasked, it comes back).</summary>
    public void DuckMusic(float level)
    {
        _duck = Math.Clamp(level, 0f, 1f);
        _duckAsked = true;
    }

    /// <summary>The loudness a source is played at before the listener: master × channel × source, within 0 to 1.</summary>
    public static float Gain(float master, float channel, float source)
    {
        float g = master * channel * source;
        return float.IsFinite(g) ? Math.Clamp(g, 0f, 1f) : 0f;
    }

    /// <summary>Keep a history of plays and stops (on by default headless; the desktop turns it off).</summary>
    public bool RecordEvents { get; set; } = true;

    public List<AudioEvent> Events { get; } = new();

    /// <summary>
    /// The sounds that reached the mix since the last call (kept with <see cref="RecordEvents"/>), oldest first, each
    /// by the frame whose mix took it: what a headless run reports. The list starts over.
    /// </summary>
    public AudioEvent[] TakeStarted()
    {
        AudioEvent[] all = _started.ToArray();
        _started.Clear();
        return all;
    }

    /// <summary>True when <paramref name="clip"/> started on <paramref name="owner"/> less than <see cref="RestartSeconds"/> ago.</summary>
    internal bool TooSoonOn(AudioClip clip, GameObject owner) =>
        _lastOn.TryGetValue((owner, clip), out double at) && Clock - at < RestartSeconds;

    internal void StartedOn(AudioClip clip, GameObject owner)
    {
        if (_lastOn.Count >= 64)
        {
            // Only starts within the last moment matter: the rest are let go.
            foreach (KeyValuePair<(GameObject, AudioClip), double> kv in _lastOn)
                if (Clock - kv.Value >= RestartSeconds) _stale.Add(kv.Key);
            foreach ((GameObject, AudioClip) k in _stale) _lastOn.Remove(k);
            _stale.Clear();
        }
        _lastOn[(owner, clip)] = Clock;
    }

    /// <summary>Registers how to make the clip at an asset path; it is made on first load.</summary>
    public void Register(string path, Func<AudioClip> factory) => _factories[path] = factory;

    public void Register(AudioClip clip) => _loaded[clip.Path] = clip;

    /// <summary>Every clip registered or loaded so far.</summary>
    public IEnumerable<AudioClip> Clips => _loaded.Values;

    /// <summary>The clip at an asset path, or null (and a log line once) when there is none.</summary>
    public AudioClip? Load(string path)
    {
        if (_loaded.TryGetValue(path, out AudioClip? c)) return c;
        if (_factories.TryGetValue(path, out Func<AudioClip>? f))
        {
            c = f();
            _loaded[path] = c;
            return c;
        }
        _engine.Log.NoticeOnce("clip:" + path, $"no sound at asset path \"{path}\"");
        return null;
    }

    public IReadOnlyList<AudioSource> LiveSources => Sources;

    internal void Record(string what, AudioSource s)
    {
        if (!RecordEvents) return;
        if (Events.Count >= 4096) Events.RemoveRange(0, 1024);
        Events.Add(new AudioEvent(_engine.Time.FrameCount, what, s.Clip?.Path ?? "", (s.Owner ?? s.GameObject).Name));
    }

    /// <summary>The source lets go of its voice: a one-shot rings out on its own, a loop fades away.</summary>
    internal void Let(AudioSource s)
    {
        s.StartPending = false;
        if (s.Voice == 0) return;
        Mixer.BeginCommit();
        try
        {
            if (s.Loop || s.StopPending) Mixer.Release(s.Voice, s.IsMusic ? AudioMixer.MusicFadeSeconds : AudioMixer.StopFadeSeconds);
        }
        finally { Mixer.EndCommit(); }
        s.Voice = 0;
        s.StopPending = false;
    }

    internal void Update(float realSeconds)
    {
        if (!ListenerPaused)
        {
            for (int i = 0; i < Sources.Count; i++)
            {
                AudioSource s = Sources[i];
                if (!s.IsPlaying || s.Clip is null || !s.Clip.IsReady) continue;
                s.PlayPosition += realSeconds;
                float len = s.Clip.Length;
                if (s.PlayPosition >= len)
                {
                    if (s.Loop && len > 0f) s.PlayPosition %= len;
                    else s.IsPlaying = false;
                }
            }
        }
        if (float.IsFinite(realSeconds) && realSeconds > 0f) Clock += realSeconds;
        Backend.Update(this);
        Commit();
    }

    /// <summary>Hands this frame's starts, stops and levels to the mix in one go.</summary>
    private void Commit()
    {
        float duck = _duckAsked ? _duck : 1f;
        _duckAsked = false;
        View view = ViewOf(_engine.MainCamera);
        Mixer.BeginCommit();
        try
        {
            Mixer.SetBus(ListenerVolume, ListenerPaused, duck);
            for (int i = 0; i < Sources.Count; i++)
            {
                AudioSource s = Sources[i];
                float gain = Gain(MasterVolume, s.IsMusic ? MusicVolume : EffectsVolume, s.Volume) * (s.Clip?.Gain ?? 1f);
                float pan = Math.Clamp(s.Pan + (s.Spatial ? PanOf(s, view) : 0f), -1f, 1f);
                if (s.StopPending)
                {
                    s.StopPending = false;
                    Mixer.Release(s.Voice, s.IsMusic ? AudioMixer.MusicFadeSeconds : AudioMixer.StopFadeSeconds);
                    s.Voice = 0;
                }
                if (s.StartPending)
                {
                    s.StartPending = false;
                    if (s.Voice != 0)
                    {
                        // Started over: the old sound fades out under the new one (music cross-fades).
                        Mixer.Release(s.Voice, s.IsMusic ? AudioMixer.MusicFadeSeconds : AudioMixer.StopFadeSeconds);
                    }
                    AudioClip clip = s.Clip!;
                    // The take is drawn now and fitted to the clip's takes when it sounds (it may still be being made).
                    int variant = (int)(Next() >> 1);
                    float pitch = clip.PitchSpread > 0f ? 1f + clip.PitchSpread * (Next() / (float)uint.MaxValue * 2f - 1f) : 1f;
                    float fadeIn = s.IsMusic ? AudioMixer.MusicFadeSeconds * 0.1f : AudioMixer.AttackSeconds;
                    s.Voice = Mixer.Start(clip, variant, pitch, s.Loop, s.IsMusic, gain, pan, fadeIn);
                    Mixer.Set(s.Voice, gain, pan, LivePitch(s));
                    s.Heard = true;
                    if (RecordEvents)
                    {
                        if (_started.Count >= 4096) _started.RemoveRange(0, 1024);
                        _started.Add(new AudioEvent(_engine.Time.FrameCount, "start", clip.Path, (s.Owner ?? s.GameObject).Name));
                    }
                }
                else if (s.Voice != 0) Mixer.Set(s.Voice, gain, pan, LivePitch(s));
            }
        }
        finally { Mixer.EndCommit(); }
    }

    private static float LivePitch(AudioSource s) => float.IsFinite(s.Pitch) ? Math.Clamp(s.Pitch, 0.25f, 4f) : 1f;

    /// <summary>How far to the side a sound at the screen's edge is placed (1 would be one speaker alone).</summary>
    public const float EdgePan = 0.8f;

    /// <summary>The camera as the placing of sounds needs it, worked out once a frame.</summary>
    private readonly record struct View(bool Seen, Vector3 Eye, Vector3 Right, Vector3 Forward, float HalfWidth);

    private View ViewOf(Camera? cam)
    {
        if (cam is null) return default;
        Vector2 screen = _engine.ScreenSize;
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        float halfWidth = MathF.Tan(cam.FieldOfViewFor(screen) * MathF.PI / 360f) * aspect;
        return new View(true, cam.Transform.Position, cam.Transform.TransformDirection(Vector3.UnitX),
            cam.Transform.TransformDirection(Vector3.UnitZ), halfWidth);
    }

    /// <summary>Where a sound sits left to right: where its object is across the screen, the edges well to the side.</summary>
    private static float PanOf(AudioSource s, in View view)
    {
        if (!view.Seen) return 0f;
        Vector3 d = s.Transform.Position - view.Eye;
        float x = Vector3.Dot(d, view.Right), depth = Vector3.Dot(d, view.Forward);
        // Behind the eye or beside it: fully to its side.
        float across = depth > 0.1f ? x / (depth * view.HalfWidth) : MathF.Sign(x);
        return float.IsFinite(across) ? Math.Clamp(across, -1f, 1f) * EdgePan : 0f;
    }

    private uint Next()
    {
        _rand ^= _rand << 13;
        _rand ^= _rand >> 17;
        _rand ^= _rand << 5;
        return _rand;
    }
}
