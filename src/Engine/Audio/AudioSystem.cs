using System.Numerics;

namespace BrawlLine.Engine;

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
