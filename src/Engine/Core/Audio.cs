namespace BrawlLine.Engine;

/// <summary>A sound loaded by asset path: mono 32-bit float samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string path, float[] samples, int sampleRate)
    {
        Path = path;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Path { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => SampleRate > 0 ? Samples.Length / (float)SampleRate : 0f;

    /// <summary>Backend-side data (a device buffer); the platform layer never looks inside.</summary>
    public object? DeviceHandle { get; set; }
}

/// <summary>Plays one clip at a time on its object.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;
    /// <summary>Music follows the music volume setting, everything else the effects volume.</summary>
    public bool IsMusic;

    /// <summary>Seconds into the clip, advanced in real time while the listener is not paused.</summary>
    public float PlayPosition { get; internal set; }

    public bool IsPlaying { get; internal set; }

    public object? DeviceHandle { get; set; }

    public void Play()
    {
        if (Clip is null) return;
        PlayPosition = 0f;
        IsPlaying = true;
        Engine.Audio.Backend.Play(this);
        Engine.Audio.Record("play", this);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Engine.Audio.Backend.Stop(this);
        Engine.Audio.Record("stop", this);
    }

    internal override void Attached() => Engine.Audio.Sources.Add(this);

    internal override void Detached()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            Engine.Audio.Backend.Stop(this);
        }
        Engine.Audio.Sources.Remove(this);
    }

    internal override void ActiveChanged(bool active)
    {
        if (!active) Stop();
    }
}

/// <summary>What turns audio sources into sound: a device on the desktop, nothing headless.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    /// <summary>Called once per frame with the listener's state after the sources have advanced.</summary>
    void Update(AudioSystem audio);
}

/// <summary>The headless backend: plays nothing.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void Update(AudioSystem audio) { }
}

/// <summary>One thing that happened to a source, kept for tests and for headless runs.</summary>
public readonly record struct AudioEvent(long Frame, string What, string Clip, string Object);

/// <summary>Clips by asset path, every live audio source, and the listener's volume and pause.</summary>
public sealed class AudioSystem
{
    private readonly Dictionary<string, Func<AudioClip>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _loaded = new(StringComparer.Ordinal);
    private readonly GameEngine _engine;
    private float _volume = 1f;

    internal AudioSystem(GameEngine engine) => _engine = engine;

    internal readonly List<AudioSource> Sources = new();

    public IAudioBackend Backend { get; set; } = new NullAudioBackend();

    /// <summary>The global listener volume, 0 to 1.</summary>
    public float ListenerVolume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>While paused, no source advances or is heard.</summary>
    public bool ListenerPaused { get; set; }

    /// <summary>Keep a history of plays and stops (on by default headless; the desktop turns it off).</summary>
    public bool RecordEvents { get; set; } = true;

    public List<AudioEvent> Events { get; } = new();

    /// <summary>Registers how to make the clip at an asset path; it is made on first load.</summary>
    public void Register(string path, Func<AudioClip> factory) => _factories[path] = factory;

    public void Register(AudioClip clip) => _loaded[clip.Path] = clip;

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
        Events.Add(new AudioEvent(_engine.Time.FrameCount, what, s.Clip?.Path ?? "", s.GameObject.Name));
    }

    internal void Update(float realSeconds)
    {
        if (!ListenerPaused)
        {
            for (int i = 0; i < Sources.Count; i++)
            {
                AudioSource s = Sources[i];
                if (!s.IsPlaying || s.Clip is null) continue;
                s.PlayPosition += realSeconds;
                float len = s.Clip.Length;
                if (s.PlayPosition >= len)
                {
                    if (s.Loop && len > 0f) s.PlayPosition %= len;
                    else s.IsPlaying = false;
                }
            }
        }
        Backend.Update(this);
    }
}
