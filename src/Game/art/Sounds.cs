using System.Collections.Concurrent;
using System.Diagnostics;
using BrawlLine.Engine;
using static BrawlLine.Game.Art.Synth;

namespace BrawlLine.Game.Art;

/// <summary>
/// The game's sounds, made in code: no sound files ship with the game. Every clip is registered at once and
/// made on worker threads (once per process); a clip still being made plays from its start as soon as it is
/// there. Blows come in several takes, and each play is pitched a little differently.
/// </summary>
public static class Sounds
{
    public const int Rate = 44100;

    /// <summary>Music is made at the rate it is played at: nothing is resampled on its way out, so nothing folds back.</summary>
    public const int MusicRate = Rate;

    public const string Click = "sound/button";
    /// <summary>An impact: the skater's landing, and any blow without a sound of its own.</summary>
    public const string Hit = "sound/hit";
    public const string Punch = "sound/punch";
    public const string Kick = "sound/kick";
    public const string Block = "sound/block";
    public const string Power = "sound/power";
    /// <summary>An enemy's blow landing on the fighter.</summary>
    public const string EnemyBlow = "sound/enemy_hit";
    public const string Blast = "sound/blast";
    public const string Coin = "sound/coin";
    public const string Knockout = "sound/ko";
    /// <summary>The skater's flip: a whoosh with the wheels spinning.</summary>
    public const string Flip = "sound/skateroll2";
    /// <summary>Wheels rolling on the track, for looping (pitch it with the speed).</summary>
    public const string Wheels = "sound/wheels";
    /// <summary>A motor running, for looping (pitch it with the speed).</summary>
    public const string Engine = "sound/engine";
    /// <summary>A rider or board coming down on the track.</summary>
    public const string Land = "sound/land";

    /// <summary>The swing of a punch as it starts, landed or not.</summary>
    public const string SwingPunch = "sound/swing_punch";
    /// <summary>The swing of a kick.</summary>
    public const string SwingKick = "sound/swing_kick";
    /// <summary>The whirling kick's power move: air torn round and round.</summary>
    public const string SwingWhirl = "sound/swing_whirl";
    /// <summary>The palm blast's power move: a charge that rushes forward.</summary>
    public const string SwingCharge = "sound/swing_charge";

    public const string MenuMusic = "music/menu";
    public const string FightMusic = "music/fight";

    /// <param name="Pcm16">Kept as 16-bit samples: the tunes, some 25 MB each as floats.</param>
    private sealed record Def(string Path, int Rate, int Channels, float PitchSpread, float Gain, Func<float[][]> Make, bool Pcm16 = false);

    private static readonly Def[] Defs =
    {
        new(Click, Rate, 1, 0.03f, 0.8f, () => Takes(3, ClickTake)),
        new(Punch, Rate, 1, 0.06f, 1f, () => Takes(5, s => Impact(s, ImpactKind.Punch))),
        new(Kick, Rate, 1, 0.06f, 1f, () => Takes(4, s => Impact(s, ImpactKind.Kick))),
        new(Block, Rate, 1, 0.05f, 0.85f, () => Takes(3, s => Impact(s, ImpactKind.Block))),
        new(Power, Rate, 1, 0.04f, 1f, () => Takes(3, s => Impact(s, ImpactKind.Power))),
        new(EnemyBlow, Rate, 1, 0.06f, 1f, () => Takes(4, s => Impact(s, ImpactKind.Enemy))),
        new(Hit, Rate, 1, 0.06f, 0.9f, () => Takes(4, s => Impact(s, ImpactKind.Plain))),
        new(Land, Rate, 1, 0.06f, 0.9f, () => Takes(3, s => Impact(s, ImpactKind.Land))),
        new(Blast, Rate, 1, 0.05f, 1f, () => Takes(2, BlastTake)),
        new(Coin, Rate, 1, 0.015f, 0.7f, () => Takes(2, CoinTake)),
        new(Knockout, Rate, 1, 0f, 1f, () => new[] { KnockoutSting() }),
        new(Flip, Rate, 1, 0.05f, 0.8f, () => Takes(2, FlipTake)),
        new(SwingPunch, Rate, 1, 0.05f, 0.4f, () => Takes(3, s => SwingTake(s, 0.13f, 1500f, 2600f))),
        new(SwingKick, Rate, 1, 0.05f, 0.45f, () => Takes(3, s => SwingTake(s, 0.22f, 750f, 1700f))),
        new(SwingWhirl, Rate, 1, 0.03f, 0.45f, () => Takes(2, WhirlTake)),
        new(SwingCharge, Rate, 1, 0.03f, 0.45f, () => Takes(2, ChargeTake)),
        new(Wheels, Rate, 1, 0f, 0.7f, () => new[] { WheelsLoop() }),
        new(Engine, Rate, 1, 0f, 0.6f, () => new[] { EngineLoop() }),
        new(MenuMusic, MusicRate, 2, 0f, 1f, () => new[] { Music.Menu(MusicRate) }, Pcm16: true),
        new(FightMusic, MusicRate, 2, 0f, 1f, () => new[] { Music.Fight(MusicRate) }, Pcm16: true),
    };

    /// <summary>Every asset path this class makes.</summary>
    public static IEnumerable<string> Paths => Defs.Select(d => d.Path);

    /// <summary>What each made clip is filled with, kept for the process: the samples are made once, whatever the engines.</summary>
    private static readonly ConcurrentDictionary<string, Lazy<Task<Action<AudioClip>>>> s_made = new(StringComparer.Ordinal);

    /// <summary>Registers every clip; their samples are made off the calling thread (once per process).</summary>
    /// <param name="make">False: the clips are registered and never made (nobody will hear them).</param>
    public static void Register(AudioSystem audio, bool make = true)
    {
        foreach (Def d in Defs)
        {
            var clip = new AudioClip(d.Path, d.Rate, d.Channels) { PitchSpread = d.PitchSpread, Gain = d.Gain };
            audio.Register(clip);
            if (!make) continue;
            Made(d).ContinueWith(t => FillFrom(clip, t, d), TaskContinuationOptions.ExecuteSynchronously);
        }
    }

    /// <summary>Starts making the clips registered without their samples (see <see cref="Register"/>), off the calling thread.</summary>
    public static void Make(AudioSystem audio)
    {
        foreach (AudioClip clip in audio.Clips)
        {
            Def? d = Array.Find(Defs, x => x.Path == clip.Path);
            if (d is null || clip.IsReady) continue;
            Made(d).ContinueWith(t => FillFrom(clip, t, d), TaskContinuationOptions.ExecuteSynchronously);
        }
    }

    private static Task<Action<AudioClip>> Made(Def d) =>
        s_made.GetOrAdd(d.Path, _ => new Lazy<Task<Action<AudioClip>>>(() => Task.Run(() => Filler(d)))).Value;

    /// <summary>Makes a clip's samples, in the form it keeps them.</summary>
    private static Action<AudioClip> Filler(Def d)
    {
        float[][] made = d.Make();
        return d.Pcm16 ? Pcm16Filler(made.Select(AudioClip.ToPcm16).ToArray()) : c => c.Fill(made);
    }

    // NOTE: a closure of its own: one that shared Filler's scope would keep the floats alive beside the 16-bit copy.
    private static Action<AudioClip> Pcm16Filler(short[][] pcm) => c => c.FillPcm16(pcm);

    /// <summary>A clip whose making failed plays silence rather than waiting for ever.</summary>
    private static void FillFrom(AudioClip clip, Task<Action<AudioClip>> made, Def d)
    {
        if (made.IsCompletedSuccessfully) made.Result(clip);
        else clip.Fill(new[] { new float[d.Channels] });
    }

    /// <summary>Makes every sound and tune afresh on worker threads, as at start; the time until the last is done.</summary>
    /// <param name="slowest">The clip that took longest, and its time.</param>
    public static TimeSpan MakeAll(out long samples, out (string path, TimeSpan time) slowest)
    {
        long t0 = Stopwatch.GetTimestamp();
        var times = new TimeSpan[Defs.Length];
        Task<float[][]>[] tasks = Defs.Select((d, i) => Task.Run(() =>
        {
            long s0 = Stopwatch.GetTimestamp();
            float[][] r = d.Make();
            times[i] = Stopwatch.GetElapsedTime(s0);
            return r;
        })).ToArray();
        Task.WaitAll(tasks);
        TimeSpan all = Stopwatch.GetElapsedTime(t0);
        samples = tasks.Sum(t => t.Result.Sum(v => (long)v.Length));
        int worst = Array.IndexOf(times, times.Max());
        slowest = (Defs[worst].Path, times[worst]);
        return all;
    }

    private static float[][] Takes(int n, Func<uint, float[]> make)
    {
        var v = new float[n][];
        for (int i = 0; i < n; i++) v[i] = make((uint)(i * 7919 + 17));
        return v;
    }

    // ---------------------------------------------------------------- blows

    private enum ImpactKind { Punch, Kick, Block, Power, Enemy, Plain, Land }

    /// <summary>The recipe of a blow: a pitched thump, a bright crack of noise, a mid slap and a tick on top.</summary>
    private readonly record struct Recipe(
        float Length, float BodyFrom, float BodyTo, float BodySweep, float BodyDecay, float Body,
        float CrackHz, float CrackQ, float CrackDecay, float Crack,
        float SlapHz, float SlapDecay, float Slap, float Tick, float Drive);

    private static Recipe RecipeOf(ImpactKind k) => k switch
    {
        // A jab: quick, snappy, the crack well up the top.
        ImpactKind.Punch => new(0.22f, 190f, 75f, 0.025f, 0.045f, 0.9f, 3000f, 0.5f, 0.016f, 1.0f, 1200f, 0.028f, 0.55f, 0.5f, 1.6f),
        // A kick: more weight, a lower, longer crack. (Every thump ends above 60 Hz: below that small speakers play nothing.)
        ImpactKind.Kick => new(0.3f, 150f, 64f, 0.04f, 0.085f, 1.0f, 2200f, 0.6f, 0.024f, 1.05f, 750f, 0.05f, 0.7f, 0.35f, 1.8f),
        // A block: a muffled knock on the guard, woody, hardly any top.
        ImpactKind.Block => new(0.2f, 260f, 170f, 0.02f, 0.03f, 0.55f, 950f, 0.25f, 0.03f, 0.8f, 480f, 0.04f, 0.7f, 0.15f, 1.2f),
        // A power move: a deep boom under a hard crack.
        ImpactKind.Power => new(0.8f, 140f, 62f, 0.08f, 0.24f, 1.1f, 3400f, 0.5f, 0.035f, 1.3f, 1500f, 0.08f, 0.6f, 0.6f, 2.2f),
        // The enemy landing one on the fighter: darker and heavier.
        ImpactKind.Enemy => new(0.28f, 130f, 64f, 0.03f, 0.08f, 1.1f, 2000f, 0.55f, 0.022f, 1.2f, 820f, 0.04f, 0.7f, 0.3f, 2.0f),
        ImpactKind.Land => new(0.26f, 130f, 66f, 0.03f, 0.07f, 1.0f, 1500f, 0.4f, 0.018f, 0.55f, 600f, 0.05f, 0.9f, 0.2f, 1.5f),
        _ => new(0.25f, 150f, 66f, 0.03f, 0.06f, 1.0f, 2300f, 0.5f, 0.014f, 0.65f, 650f, 0.045f, 0.8f, 0.3f, 1.6f),
    };

    private static float[] Impact(uint seed, ImpactKind kind)
    {
        var rnd = new Noise(seed * 2654435761u + (uint)kind * 97u + 1u);
        Recipe r = RecipeOf(kind);
        // Each take moves the recipe a little: pitch, brightness and balance.
        float jb = rnd.Range(0.85f, 1.15f), jc = rnd.Range(0.8f, 1.25f), js = rnd.Range(0.85f, 1.2f);
        float mixBody = r.Body * rnd.Range(0.85f, 1.1f), mixCrack = r.Crack * rnd.Range(0.8f, 1.2f), mixSlap = r.Slap * rnd.Range(0.8f, 1.2f);
        int n = (int)(r.Length * Rate);
        var s = new float[n];
        var crack = new Svf();
        var slap = new Svf();
        var air = new Svf();
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = r.BodyTo * jb + (r.BodyFrom - r.BodyTo) * jb * MathF.Exp(-t / r.BodySweep);
            phase += Tau * f / Rate;
            if (phase > Tau) phase -= Tau;
            float body = MathF.Sin(phase) * Env(t, 0.0012f, r.BodyDecay, 0f, r.Length, 0.001f);

            float white = rnd.Next();
            crack.Run(white, r.CrackHz * jc, r.CrackQ, Rate);
            float ck = crack.Band * Env(t, 0.0004f, r.CrackDecay, 0f, r.Length, 0.001f);
            slap.Run(white, r.SlapHz * js, 0.8f, Rate);
            float sl = slap.Band * Env(t, 0.0008f, r.SlapDecay, 0f, r.Length, 0.001f);
            float tick = t < 0.002f ? MathF.Sin(Tau * 4200f * jc * t) * (1f - t / 0.002f) * MathF.Min(1f, t / 0.0002f) : 0f;

            float x = mixBody * body + mixCrack * 2.2f * ck + mixSlap * 1.6f * sl + r.Tick * tick;
            if (kind == ImpactKind.Power)
            {
                // A rising zap and a rushing tail that darkens as it dies.
                float zf = 220f + 1300f * MathF.Min(1f, t / 0.22f);
                float zap = MathF.Sin(Tau * zf * t + 2f * MathF.Sin(Tau * 31f * t)) * Env(t, 0.01f, 0.12f, 0f, 0.3f, 0.1f);
                air.Run(white, 200f + 5000f * MathF.Exp(-t / 0.12f), 1.2f, Rate);
                x += 0.25f * zap + 0.6f * air.Low * Env(t, 0.005f, 0.25f, 0f, r.Length - 0.1f, 0.1f);
            }
            // A touch of drive gives the blow its grit.
            s[i] = MathF.Tanh(x * r.Drive) / r.Drive;
        }
        Edges(s, Rate, 0.0002f, 0.015f);
        Normalize(s, 0.8f);
        return s;
    }

    private static float[] BlastTake(uint seed)
    {
        var rnd = new Noise(seed + 0xB1A57u);
        int n = (int)(0.95f * Rate);
        var s = new float[n];
        var lp = new Svf();
        var hp = new Svf();
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float white = rnd.Next();
            lp.Run(white, 260f + 6000f * MathF.Exp(-t / 0.09f), 1.1f, Rate);
            hp.Run(white, 3000f, 0.7f, Rate);
            phase += Tau * (60f + 90f * MathF.Exp(-t / 0.06f)) / Rate;
            float boom = MathF.Sin(phase) * Env(t, 0.002f, 0.28f, 0f, 0.85f, 0.1f);
            // Crackle: sparse bright pops through the first half second.
            float crackle = (rnd.NextUInt() & 0x3FF) == 0 ? rnd.Range(-1f, 1f) : 0f;
            float x = 1.1f * boom + 1.4f * lp.Low * Env(t, 0.003f, 0.3f, 0f, 0.85f, 0.1f)
                + 0.25f * hp.High * Env(t, 0.001f, 0.03f, 0f, 0.85f, 0.1f) + 0.5f * crackle * MathF.Exp(-t / 0.25f);
            s[i] = MathF.Tanh(x * 1.8f) / 1.8f;
        }
        Edges(s, Rate, 0.0003f, 0.03f);
        Normalize(s, 0.8f);
        return s;
    }

    // ---------------------------------------------------------------- swings

    /// <summary>
    /// A limb cutting the air: noise through a band that rises from <paramref name="lowHz"/> to <paramref name="highHz"/>
    /// and falls back as the limb slows, swelling and dying over <paramref name="length"/> seconds.
    /// </summary>
    private static float[] SwingTake(uint seed, float length, float lowHz, float highHz)
    {
        var rnd = new Noise(seed + 0x5A1Bu);
        int n = (int)(length * Rate);
        var s = new float[n];
        var bp = new Svf();
        var air = new Svf();
        float peakAt = rnd.Range(0.3f, 0.42f), jitter = rnd.Range(0.9f, 1.12f);
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)n;
            // Fast up to the limb's top speed, slower down.
            float speed = u < peakAt ? MathF.Sin(MathF.PI * 0.5f * u / peakAt) : MathF.Cos(MathF.PI * 0.5f * (u - peakAt) / (1f - peakAt));
            float white = rnd.Next();
            bp.Run(white, (lowHz + (highHz - lowHz) * speed) * jitter, 0.35f, Rate);
            air.Run(white, 5500f, 0.7f, Rate);
            s[i] = (bp.Band + 0.15f * air.High) * speed * speed;
        }
        Edges(s, Rate, 0.002f, 0.01f);
        Normalize(s, 0.6f);
        return s;
    }

    /// <summary>The whirling kick: three turns of the leg, each a whoosh higher than the last.</summary>
    private static float[] WhirlTake(uint seed)
    {
        var rnd = new Noise(seed + 0x3E1Fu);
        const float length = 0.6f;
        int n = (int)(length * Rate);
        var s = new float[n];
        var bp = new Svf();
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float turn = t / 0.2f, within = turn - MathF.Floor(turn);
            float speed = MathF.Sin(MathF.PI * within);
            bp.Run(rnd.Next(), (600f + 300f * MathF.Floor(turn)) + 1400f * speed, 0.35f, Rate);
            s[i] = bp.Band * speed * speed * (0.7f + 0.3f * MathF.Min(1f, turn));
        }
        Edges(s, Rate, 0.002f, 0.02f);
        Normalize(s, 0.6f);
        return s;
    }

    /// <summary>The palm blast: a rising hum of gathered force under rushing air.</summary>
    private static float[] ChargeTake(uint seed)
    {
        var rnd = new Noise(seed + 0xC4A6u);
        const float length = 0.45f;
        int n = (int)(length * Rate);
        var s = new float[n];
        var bp = new Svf();
        float ph = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate, u = t / length;
            float rise = MathF.Sin(MathF.PI * 0.5f * MathF.Min(1f, u / 0.7f));
            float fall = u < 0.7f ? 1f : MathF.Cos(MathF.PI * 0.5f * (u - 0.7f) / 0.3f);
            ph += Tau * (180f + 420f * u) / Rate;
            bp.Run(rnd.Next(), 900f + 2200f * u, 0.5f, Rate);
            s[i] = (0.35f * MathF.Sin(ph) + 0.3f * MathF.Sin(2f * ph) + bp.Band) * rise * fall;
        }
        Edges(s, Rate, 0.002f, 0.01f);
        Normalize(s, 0.6f);
        return s;
    }

    // ---------------------------------------------------------------- pickups and interface

    /// <summary>A coin: two bell strikes a fourth apart (B5 then E6) that ring on, each under its own envelope.</summary>
    private static float[] CoinTake(uint seed)
    {
        var rnd = new Noise(seed + 0xC011u);
        int n = (int)(0.95f * Rate);
        var s = new float[n];
        float bright = rnd.Range(0.8f, 1.2f);
        float[] ratio = { 1f, 2f, 3.01f, 4.23f, 6.1f };
        float[] amp = { 1f, 0.45f * bright, 0.18f * bright, 0.1f * bright, 0.05f * bright };
        float[] decay = { 0.36f, 0.22f, 0.12f, 0.07f, 0.04f };
        (float at, float hz, float level)[] strikes = { (0f, 987.77f, 0.75f), (0.075f, 1318.51f, 1f) };
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float x = 0f;
            foreach ((float at, float hz, float level) in strikes)
            {
                float u = t - at;
                if (u <= 0f) continue;
                for (int k = 0; k < ratio.Length; k++)
                    x += level * amp[k] * MathF.Sin(Tau * hz * ratio[k] * u) * Env(u, 0.0015f, decay[k], 0f, 0.95f - at - 0.25f, 0.25f);
            }
            s[i] = x;
        }
        Edges(s, Rate, 0.0005f, 0.02f);
        Normalize(s, 0.7f);
        return s;
    }

    /// <summary>A button: a short, rounded tick.</summary>
    private static float[] ClickTake(uint seed)
    {
        var rnd = new Noise(seed + 0xC1Cu);
        int n = (int)(0.05f * Rate);
        var s = new float[n];
        var bp = new Svf();
        float f = rnd.Range(1700f, 1900f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            bp.Run(rnd.Next(), 4500f, 0.6f, Rate);
            float tone = MathF.Sin(Tau * f * t) + 0.25f * MathF.Sin(Tau * 2f * f * t);
            s[i] = tone * Env(t, 0.0004f, 0.008f, 0f, 0.035f, 0.012f) + 0.35f * bp.Band * Env(t, 0.0002f, 0.002f, 0f, 0.02f, 0.005f);
        }
        Edges(s, Rate);
        Normalize(s, 0.55f);
        return s;
    }

    /// <summary>The fighter goes down: a hit, a falling groan over a low boom, and a dark chord that fades.</summary>
    private static float[] KnockoutSting()
    {
        var rnd = new Noise(0x0C0FFEEu);
        int n = (int)(1.8f * Rate);
        var s = new float[n];
        var lp = new Svf();
        var crack = new Svf();
        float ph = 0f, boomPh = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = 110f + 330f * MathF.Exp(-t / 0.35f);
            ph += f / Rate;
            if (ph >= 1f) ph -= 1f;
            lp.Run(Saw(ph, f / Rate), 2400f * MathF.Exp(-t / 0.6f) + 300f, 0.5f, Rate);
            float groan = lp.Low * Env(t, 0.01f, 0.5f, 0f, 1.2f, 0.5f);
            boomPh += Tau * (60f + 60f * MathF.Exp(-t / 0.08f)) / Rate;
            float boom = MathF.Sin(boomPh) * Env(t, 0.002f, 0.45f, 0f, 1.2f, 0.5f);
            crack.Run(rnd.Next(), 2600f, 0.5f, Rate);
            float hit = crack.Band * Env(t, 0.0004f, 0.03f, 0f, 0.3f, 0.05f);
            float chord = 0f;
            foreach (float hz in new[] { 110f, 130.81f, 164.81f, 220f })
                chord += MathF.Sin(Tau * hz * t) * Env(t - 0.08f, 0.03f, 0.7f, 0f, 1.1f, 0.55f);
            s[i] = MathF.Tanh(0.5f * groan + 0.9f * boom + 1.8f * hit + 0.16f * chord);
        }
        Edges(s, Rate, 0.0003f, 0.05f);
        Normalize(s, 0.85f);
        return s;
    }

    // ---------------------------------------------------------------- riders

    /// <summary>A flip: air rushing past, rising then falling, with the wheels spinning.</summary>
    private static float[] FlipTake(uint seed)
    {
        var rnd = new Noise(seed + 0xF11Bu);
        int n = (int)(0.5f * Rate);
        var s = new float[n];
        var bp = new Svf();
        float spin = rnd.Range(170f, 210f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float u = t / 0.5f;
            bp.Run(rnd.Next(), 500f + 2200f * MathF.Sin(MathF.PI * u), 0.45f, Rate);
            float whoosh = bp.Band * MathF.Sin(MathF.PI * u) * MathF.Sin(MathF.PI * u);
            float wheel = Pulse((spin * t) % 1f, spin / Rate, 0.3f) * (0.6f + 0.4f * MathF.Sin(Tau * 28f * t)) * Env(t, 0.02f, 0.2f, 0f, 0.35f, 0.15f);
            s[i] = 1.2f * whoosh + 0.06f * wheel;
        }
        Edges(s, Rate);
        Normalize(s, 0.7f);
        return s;
    }

    /// <summary>Wheels on the track: a low rumble with grit and the tick of the joints, two seconds, seamless.</summary>
    private static float[] WheelsLoop()
    {
        var rnd = new Noise(0x5EEDu);
        int n = 2 * Rate, extra = Rate / 10;
        var s = new float[n + extra];
        var lp = new Svf();
        var grit = new Svf();
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float w = rnd.Next();
            lp.Run(w, 320f, 0.8f, Rate);
            grit.Run(w, 1400f, 0.7f, Rate);
            float joint = (t % 0.5f) < 0.03f ? MathF.Sin(Tau * 90f * (t % 0.5f)) * Env(t % 0.5f, 0.001f, 0.012f, 0f, 0.03f, 0.005f) : 0f;
            s[i] = 1.6f * lp.Low * (0.85f + 0.15f * MathF.Sin(Tau * 3f * t)) + 0.12f * grit.Band + 0.25f * joint;
        }
        float[] loop = Seamless(s, n, extra);
        Normalize(loop, 0.6f);
        return loop;
    }

    /// <summary>
    /// A motor at a steady speed, one second, seamless: a firing note of 55 Hz whose harmonics are shaped into a
    /// hump over 100 to 400 Hz (the growl small speakers can play; the note itself is hardly there), a pulse of
    /// loudness with each firing, and a little intake noise over the same band.
    /// </summary>
    private static float[] EngineLoop()
    {
        var rnd = new Noise(0xE61Eu);
        const float f0 = 55f;
        int n = Rate, extra = Rate / 20;
        var s = new float[n + extra];
        var band = new Svf();
        var amp = new float[40];
        for (int k = 1; k < amp.Length; k++)
        {
            // Loudest around 220 Hz, an octave either way down by 6 dB or so, and the odd harmonics a little rougher.
            float octaves = MathF.Log2(k * f0 / 220f);
            amp[k] = MathF.Exp(-octaves * octaves / 1.3f) * (k % 2 == 0 ? 0.8f : 1f);
        }
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float x = 0f;
            for (int k = 1; k < amp.Length; k++) x += amp[k] * MathF.Sin(Tau * f0 * k * t + k * 0.7f);
            float fire = 0.75f + 0.25f * MathF.Sin(Tau * f0 * t);
            band.Run(rnd.Next(), 260f, 0.9f, Rate);
            s[i] = 0.3f * x * fire + 0.5f * band.Band;
        }
        float[] loop = Seamless(s, n, extra);
        Normalize(loop, 0.6f);
        return loop;
    }

    /// <summary>The first <paramref name="n"/> samples, with the <paramref name="extra"/> after them faded into the start so the loop has no seam.</summary>
    private static float[] Seamless(float[] s, int n, int extra)
    {
        var loop = new float[n];
        Array.Copy(s, loop, n);
        for (int i = 0; i < extra; i++)
        {
            float k = i / (float)extra;
            loop[i] = s[i] * k + s[n + i] * (1f - k);
        }
        return loop;
    }
}
