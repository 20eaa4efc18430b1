using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BrawlLine.Desktop.Settings;
using BrawlLine.Engine;
using Raylib_cs;

namespace BrawlLine.Desktop.Audio;

/// <summary>
/// Sound through the machine's audio device: one stereo stream that the device's own thread fills from a ring
/// the mix is rendered into ahead of it, on a thread of its own (<see cref="AudioRing"/>). The main thread only
/// hands the player's volume settings over once a frame, and notes in the log when the device found the ring
/// empty; every voice, fade and the limiter live in the mix.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Frames the device asks for at a time: about 12 ms.</summary>
    private const int Chunk = 512;

    private static AudioRing? s_ring;
    private static long s_failures;
    private static long s_underruns;

    /// <summary>Times the sound ran dry since the game started (F3 shows it).</summary>
    public static long Underruns => Interlocked.Read(ref s_underruns) + (Volatile.Read(ref s_ring)?.Underruns ?? 0);

    /// <summary>The most frames the device asked for at once (for the log).</summary>
    private static int s_mostAsked;

    private Log? _log;
    private long _logged;
    private double _loggedAt = double.NegativeInfinity;

    private readonly DesktopSettings _settings;
    private AudioStream _stream;
    private bool _open;

    /// <summary>The player's volumes for the mix, from the first frame; nothing is heard until <see cref="OpenDevice"/>.</summary>
    public RaylibAudioBackend(DesktopSettings settings) => _settings = settings;

    /// <summary>
    /// Opens the audio device and starts the stream of <paramref name="audio"/>'s mix; without a device the game runs
    /// silently and says so once in the log. Any thread: the window's start hands it to a worker, so that a slow
    /// sound system (one probing for a card it does not have takes tens of milliseconds) does not hold the first frame.
    /// </summary>
    public bool OpenDevice(AudioSystem audio, Log log)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("no audio device; the game runs silently");
            return false;
        }
        Raylib.SetAudioStreamBufferSizeDefault(Chunk);
        _stream = Raylib.LoadAudioStream(AudioMixer.Rate, 32, 2);
        var ring = new AudioRing(audio.Mixer);
        ring.Start();
        _log = log;
        Volatile.Write(ref s_ring, ring);
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        // NOTE: the device layer pans every stream with a sine law that leaves 0.6875 on each side in the middle
        // (-3.25 dB); the mix is already placed, so this puts it back to unity.
        Raylib.SetAudioStreamVolume(_stream, 1f / 0.6875f);
        Raylib.PlayAudioStream(_stream);
        _open = true;
        return true;
    }

    /// <summary>The loudness a source is played at.</summary>
    public static float Gain(float listener, float master, float channel, float source)
    {
        float g = listener * AudioSystem.Gain(master, channel, source);
        return float.IsFinite(g) ? Math.Clamp(g, 0f, 1f) : 0f;
    }

    public void Update(AudioSystem audio)
    {
        audio.MasterVolume = _settings.MasterVolume;
        audio.MusicVolume = _settings.MusicVolume;
        audio.EffectsVolume = _settings.EffectsVolume;
        // A dropout goes into the log, at most once every ten seconds with the count so far.
        long n = Underruns + Interlocked.Read(ref s_failures);
        if (n != _logged && _log is not null && audio.Clock - _loggedAt >= 10.0)
        {
            _log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"sound ran dry {n - _logged} time(s), {n} since the start: the mix fell behind the device ({Interlocked.Read(ref s_failures)} failed pulls)"));
            _logged = n;
            _loggedAt = audio.Clock;
        }
    }

    /// <summary>Runs on the device's thread: the next frames of the mix, or silence if anything went wrong.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var out_ = new Span<float>(buffer, (int)frames * 2);
        if (frames > s_mostAsked) s_mostAsked = (int)frames;
        try
        {
            if (s_ring is { } r) r.Read(out_);
            else out_.Clear();
        }
        catch
        {
            // NOTE: an exception must never cross into the device's thread; silence is the safe answer.
            out_.Clear();
            Interlocked.Increment(ref s_failures);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        if (Interlocked.Exchange(ref s_ring, null) is { } ring)
        {
            _log?.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"sound: {ring.Underruns} dropouts, the device asked for up to {s_mostAsked} frames at a time, the ring held at least {ring.TakeLowest()} frames when asked"));
            Interlocked.Add(ref s_underruns, ring.Underruns);
            ring.Dispose();
        }
        Raylib.CloseAudioDevice();
    }
}
