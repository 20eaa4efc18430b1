using BrawlLine.Desktop.Settings;
using BrawlLine.Engine;
using Raylib_cs;

namespace BrawlLine.Desktop.Audio;

/// <summary>
/// Sound through the machine's audio device. A clip goes to the device once (kept on the clip); each source
/// that plays a one-shot clip gets its own voice of it, so two hits can ring together; a looping source
/// (music, a rolling board) streams its clip round and round. Every frame each voice's volume is set to
/// listener × master × (music or effects) × source, and the listener's pause holds every voice.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Frames handed to a looping stream at a time.</summary>
    private const int StreamChunk = 4096;

    private readonly DesktopSettings _settings;
    private readonly List<Voice> _voices = new();
    private bool _paused;

    private RaylibAudioBackend(DesktopSettings settings) => _settings = settings;

    /// <summary>
    /// Opens the audio device; without one the game runs silently (the returned backend plays nothing) and
    /// says so once in the log.
    /// </summary>
    public static IAudioBackend Open(DesktopSettings settings, Log log)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("no audio device; the game runs silently");
            return new NullAudioBackend();
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
        return new RaylibAudioBackend(settings);
    }

    /// <summary>The loudness a source is played at.</summary>
    public static float Gain(float listener, float master, float channel, float source)
    {
        float g = listener * master * channel * source;
        return float.IsFinite(g) ? Math.Clamp(g, 0f, 1f) : 0f;
    }

    private sealed class DeviceClip
    {
        public Sound Sound;
    }

    private sealed class Voice
    {
        public AudioSource Source = null!;
        public AudioClip Clip = null!;
        public bool Streamed;
        public Sound Alias;
        public AudioStream Stream;
        public int Cursor;
        public bool Playing;
        public bool Held;
        public float Volume = -1f;
    }

    public void Play(AudioSource source)
    {
        AudioClip? clip = source.Clip;
        if (clip is null || clip.Samples.Length == 0 || clip.SampleRate <= 0) return;
        Voice v = VoiceFor(source, clip);
        if (v.Streamed)
        {
            Raylib.StopAudioStream(v.Stream);
            v.Cursor = 0;
            Fill(v);
            Fill(v);
            Raylib.PlayAudioStream(v.Stream);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            Raylib.PlaySound(v.Alias);
        }
        v.Playing = true;
        v.Held = false;
        v.Volume = -1f;
        Apply(v, audioListener: null);
        if (_paused) Hold(v, true);
    }

    public void Stop(AudioSource source)
    {
        if (source.DeviceHandle is not Voice v) return;
        if (v.Streamed) Raylib.StopAudioStream(v.Stream);
        else Raylib.StopSound(v.Alias);
        v.Playing = false;
    }

    public void Update(AudioSystem audio)
    {
        bool pause = audio.ListenerPaused;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            Voice v = _voices[i];
            bool gone = v.Source.DeviceHandle != v || v.Source.GameObject.Destroyed;
            if (gone)
            {
                Release(v);
                _voices.RemoveAt(i);
                continue;
            }
            if (!v.Playing) continue;
            if (!v.Source.IsPlaying && !v.Source.Loop)
            {
                // The source's own clock says the clip is over; the device's voice ends with it.
                v.Playing = v.Streamed ? false : Raylib.IsSoundPlaying(v.Alias);
                if (v.Streamed) Raylib.StopAudioStream(v.Stream);
            }
            if (pause != v.Held) Hold(v, pause);
            Apply(v, audio);
            if (v.Streamed && !pause)
            {
                for (int guard = 0; guard < 2 && Raylib.IsAudioStreamProcessed(v.Stream); guard++) Fill(v);
            }
        }
        _paused = pause;
    }

    private float _listener = 1f;

    private void Apply(Voice v, AudioSystem? audioListener)
    {
        if (audioListener is not null) _listener = audioListener.ListenerVolume;
        float channel = v.Source.IsMusic ? _settings.MusicVolume : _settings.EffectsVolume;
        float g = Gain(_listener, _settings.MasterVolume, channel, v.Source.Volume);
        if (g == v.Volume) return;
        v.Volume = g;
        if (v.Streamed) Raylib.SetAudioStreamVolume(v.Stream, g);
        else Raylib.SetSoundVolume(v.Alias, g);
    }

    private static void Hold(Voice v, bool hold)
    {
        v.Held = hold;
        if (v.Streamed)
        {
            if (hold) Raylib.PauseAudioStream(v.Stream);
            else Raylib.ResumeAudioStream(v.Stream);
        }
        else
        {
            if (hold) Raylib.PauseSound(v.Alias);
            else Raylib.ResumeSound(v.Alias);
        }
    }

    /// <summary>The source's voice for this clip, made (or remade for a new clip) as needed.</summary>
    private Voice VoiceFor(AudioSource source, AudioClip clip)
    {
        bool streamed = source.Loop;
        if (source.DeviceHandle is Voice old)
        {
            if (old.Clip == clip && old.Streamed == streamed) return old;
            Release(old);
            _voices.Remove(old);
        }
        var v = new Voice { Source = source, Clip = clip, Streamed = streamed };
        if (streamed) v.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
        else v.Alias = Raylib.LoadSoundAlias(Upload(clip));
        source.DeviceHandle = v;
        _voices.Add(v);
        return v;
    }

    private static unsafe Sound Upload(AudioClip clip)
    {
        if (clip.DeviceHandle is DeviceClip dc) return dc.Sound;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            // The device copies the samples; the clip keeps its own.
            Sound s = Raylib.LoadSoundFromWave(wave);
            clip.DeviceHandle = new DeviceClip { Sound = s };
            return s;
        }
    }

    /// <summary>Hands the next chunk of a looping clip to its stream, wrapping round at the end.</summary>
    private static unsafe void Fill(Voice v)
    {
        float[] src = v.Clip.Samples;
        Span<float> chunk = stackalloc float[StreamChunk];
        for (int i = 0; i < StreamChunk; i++)
        {
            chunk[i] = src[v.Cursor];
            v.Cursor++;
            if (v.Cursor >= src.Length) v.Cursor = 0;
        }
        fixed (float* p = chunk) Raylib.UpdateAudioStream(v.Stream, p, StreamChunk);
    }

    private static void Release(Voice v)
    {
        if (v.Streamed)
        {
            Raylib.StopAudioStream(v.Stream);
            Raylib.UnloadAudioStream(v.Stream);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
        if (v.Source.DeviceHandle == v) v.Source.DeviceHandle = null;
    }

    public void Dispose()
    {
        foreach (Voice v in _voices) Release(v);
        _voices.Clear();
        Raylib.CloseAudioDevice();
    }
}
