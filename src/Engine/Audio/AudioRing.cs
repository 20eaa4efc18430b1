using System.Diagnostics;

namespace BrawlLine.Engine;

/// <summary>
/// Keeps the mix a little ahead of the sound device: a mixing thread renders into this ring until it holds
/// <see cref="AheadSeconds"/> of sound, and the device's thread only copies out of it, so a slow moment on either
/// side (a busy machine, the main thread handing over a frame's changes) is taken up by what is already made.
/// When the ring runs dry anyway the sound fades out over what is left instead of stopping on a step, each such
/// moment is counted, and the sound fades back in once there is more.
/// </summary>
/// <remarks>
/// One writer (the mixing thread, <see cref="Pump"/>) and one reader (the device, <see cref="Read"/>); neither
/// locks or allocates. Nothing here is read by the game: the ring follows the mix and never leads it.
/// </remarks>
public sealed class AudioRing : IDisposable
{
    /// <summary>How far ahead of the device the ring is kept: filled up to this, it is drawn down by one device pull at a time.</summary>
    public const float AheadSeconds = 0.06f;

    /// <summary>The ring is never let fall below this before it is filled again, unless the mixing thread is held up.</summary>
    public const float LowSeconds = 0.04f;

    /// <summary>A dropout fades out, and the sound after it fades in, over this (about 3 ms).</summary>
    public const int FadeFrames = 128;

    /// <summary>Frames the mixing thread renders at a time.</summary>
    private const int Block = 256;

    private readonly AudioMixer _mixer;
    private readonly float[] _ring;
    private readonly int _capacity;
    private readonly int _ahead;
    private long _written, _read;
    private long _underruns;
    private bool _dry;
    private int _fadeIn = FadeFrames;
    private Thread? _thread;
    private volatile bool _stop;
    private readonly AutoResetEvent _wake = new(false);

    public AudioRing(AudioMixer mixer, float aheadSeconds = AheadSeconds)
    {
        _mixer = mixer;
        _ahead = Math.Max(Block, (int)(aheadSeconds * AudioMixer.Rate));
        _capacity = 1;
        while (_capacity < _ahead * 2 + Block) _capacity <<= 1;
        _ring = new float[_capacity * 2];
    }

    /// <summary>Frames made and not yet taken by the device.</summary>
    public int Ahead => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

    /// <summary>Times the device found the ring empty (each dropout counts once, however long).</summary>
    public long Underruns => Interlocked.Read(ref _underruns);

    /// <summary>The fewest frames the ring held when the device came for more, since the last <see cref="TakeLowest"/>.</summary>
    private int _lowest = int.MaxValue;

    /// <summary>The lowest fill seen by the device since the last call, in frames (then it starts over).</summary>
    public int TakeLowest() => Interlocked.Exchange(ref _lowest, int.MaxValue);

    // ---------------------------------------------------------------- the mixing side

    /// <summary>Renders blocks of the mix until the ring is full to <see cref="AheadSeconds"/>; returns the frames made.</summary>
    public int Pump()
    {
        int made = 0;
        while (true)
        {
            long w = Volatile.Read(ref _written);
            long ahead = w - Volatile.Read(ref _read);
            if (ahead + Block > _ahead) return made;
            int at = (int)(w & (_capacity - 1));
            // The ring's size is a power of two and a multiple of the block: a block never wraps.
            _mixer.Render(_ring.AsSpan(at * 2, Block * 2));
            Volatile.Write(ref _written, w + Block);
            made += Block;
        }
    }

    /// <summary>Starts a thread of its own that keeps the ring full, woken by each device pull and every few ms.</summary>
    public void Start()
    {
        if (_thread is not null) return;
        Pump();
        _thread = new Thread(Run) { IsBackground = true, Name = "mix", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    private void Run()
    {
        while (!_stop)
        {
            try { Pump(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // NOTE: a fault in the mix must not end the thread that makes it; the device hears a fade and silence.
                Debug.WriteLine("mix: " + e.Message);
            }
            _wake.WaitOne(3);
        }
    }

    // ---------------------------------------------------------------- the device side

    /// <summary>Fills <paramref name="output"/> (interleaved stereo) from the ring; the device's thread calls this.</summary>
    public void Read(Span<float> output)
    {
        int frames = output.Length / 2;
        long r = Volatile.Read(ref _read);
        int held = (int)(Volatile.Read(ref _written) - r);
        if (held < _lowest) _lowest = held;
        // The last few ms are kept back as long as the ring is healthy, so that running dry can still fade them out.
        bool dry = held < frames + FadeFrames;
        int n = Math.Min(held, frames);
        for (int f = 0; f < n; f++)
        {
            int at = (int)((r + f) & (_capacity - 1));
            float k = 1f;
            if (_fadeIn < FadeFrames) k = ++_fadeIn / (float)FadeFrames;
            output[f * 2] = _ring[at * 2] * k;
            output[f * 2 + 1] = _ring[at * 2 + 1] * k;
        }
        if (dry)
        {
            // What there is fades out to zero instead of stopping on a step; the rest is silence until the mix catches up.
            int fade = Math.Min(n, FadeFrames);
            for (int i = 0; i < fade; i++)
            {
                float k = i / (float)fade;
                int f = n - 1 - i;
                output[f * 2] *= k;
                output[f * 2 + 1] *= k;
            }
            output[(n * 2)..].Clear();
            if (!_dry) Interlocked.Increment(ref _underruns);
            _fadeIn = 0;
        }
        _dry = dry;
        Volatile.Write(ref _read, r + n);
        _wake.Set();
    }

    public void Dispose()
    {
        _stop = true;
        _wake.Set();
        _thread?.Join(500);
        _thread = null;
    }
}
