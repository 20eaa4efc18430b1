using BrawlLine.Engine;

namespace BrawlLine.Game.Art;

/// <summary>The game's sounds, made in code at start: no sound files ship with the game.</summary>
public static class Sounds
{
    public const int Rate = 44100;

    public static void Register(AudioSystem audio)
    {
        audio.Register("sound/button", () => new AudioClip("sound/button", Click(), Rate));
        audio.Register("sound/hit", () => new AudioClip("sound/hit", Hit(), Rate));
        audio.Register("sound/coin", () => new AudioClip("sound/coin", Coin(), Rate));
        audio.Register("sound/skateroll2", () => new AudioClip("sound/skateroll2", Roll(), Rate));
        audio.Register("sound/ko", () => new AudioClip("sound/ko", Knockout(), Rate));
        audio.Register(MenuMusic, () => new AudioClip(MenuMusic, Music(bpm: 96, bars: 4, fight: false), MusicRate));
        audio.Register(FightMusic, () => new AudioClip(FightMusic, Music(bpm: 132, bars: 4, fight: true), MusicRate));
    }

    public const string MenuMusic = "music/menu";
    public const string FightMusic = "music/fight";

    /// <summary>Music is made at a lower rate: it is long, and soft highs are all it needs.</summary>
    public const int MusicRate = 22050;

    /// <summary>The fighter goes down: a falling tone over a low boom.</summary>
    public static float[] Knockout()
    {
        int n = Rate * 900 / 1000;
        var s = new float[n];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = 440f * MathF.Exp(-t * 2.2f) + 60f;
            phase += 2f * MathF.PI * f / Rate;
            float boom = MathF.Sin(2f * MathF.PI * 48f * t) * MathF.Exp(-t * 5f);
            s[i] = 0.35f * MathF.Sin(phase) * MathF.Exp(-t * 2.5f) + 0.5f * boom;
        }
        return s;
    }

    /// <summary>Wheels on a board: a low rumble of filtered noise with a slow wobble, for looping.</summary>
    public static float[] Roll()
    {
        int n = Rate;
        var s = new float[n];
        uint noise = 0x1234567u;
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
            float white = (noise & 0xFFFF) / 32768f - 1f;
            lp += (white - lp) * 0.04f;
            s[i] = 0.6f * lp * (0.8f + 0.2f * MathF.Sin(2f * MathF.PI * 3f * t));
        }
        return s;
    }

    /// <summary>
    /// A seamless loop of <paramref name="bars"/> bars: a bass line and chord stabs over a minor
    /// progression, with a kick, snare and hats when it is fight music.
    /// </summary>
    public static float[] Music(int bpm, int bars, bool fight)
    {
        int beatLen = MusicRate * 60 / bpm;
        int n = beatLen * 4 * bars;
        var s = new float[n];
        // A minor, F, C, G: roots in Hz, one chord a bar.
        float[] roots = { 110f, 87.31f, 130.81f, 98f };
        float[][] chords = { new[] { 1f, 1.189f, 1.498f }, new[] { 1f, 1.26f, 1.498f }, new[] { 1f, 1.26f, 1.498f }, new[] { 1f, 1.26f, 1.498f } };
        uint noise = 0xC0FFEEu;
        for (int i = 0; i < n; i++)
        {
            int beat = i / beatLen;
            int bar = beat / 4 % roots.Length;
            float tb = (i % beatLen) / (float)MusicRate;                  // seconds into the beat
            float t = i / (float)MusicRate;
            float root = roots[bar];

            // Bass: eighth notes on the root, an octave jump on the off-beats.
            int eighth = (i * 2 / beatLen) % 2;
            float bf = root * (eighth == 1 && fight ? 2f : 1f);
            float te = (i % (beatLen / 2)) / (float)MusicRate;
            float bass = MathF.Sin(2f * MathF.PI * bf * t) * MathF.Exp(-te * (fight ? 9f : 4f));

            // Pad or stabs: the chord an octave up.
            float pad = 0f;
            foreach (float r in chords[bar]) pad += MathF.Sin(2f * MathF.PI * root * 2f * r * t);
            pad *= fight ? MathF.Exp(-tb * 10f) * 0.18f : 0.09f * (0.7f + 0.3f * MathF.Sin(2f * MathF.PI * 0.25f * t));

            float drums = 0f;
            if (fight)
            {
                noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                float white = (noise & 0xFFFF) / 32768f - 1f;
                float kick = MathF.Sin(2f * MathF.PI * (50f + 90f * MathF.Exp(-tb * 30f)) * tb) * MathF.Exp(-tb * 14f);
                float snare = beat % 2 == 1 ? white * MathF.Exp(-tb * 22f) * 0.5f : 0f;
                float hat = white * MathF.Exp(-te * 80f) * 0.12f;
                drums = 0.7f * kick + snare + hat;
            }
            else
            {
                // A slow arpeggio of the chord for the menu.
                int step = (i * 2 / beatLen) % 3;
                float af = root * 4f * chords[bar][step];
                pad += 0.08f * MathF.Sin(2f * MathF.PI * af * t) * MathF.Exp(-te * 6f);
            }
            s[i] = 0.32f * bass + pad + 0.45f * drums;
        }
        // Keep clear of clipping.
        float peak = 0f;
        foreach (float v in s) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0.9f) for (int i = 0; i < n; i++) s[i] *= 0.9f / peak;
        return s;
    }

    /// <summary>A blow landing: a low thump under a burst of filtered noise.</summary>
    public static float[] Hit()
    {
        int n = Rate * 180 / 1000;
        var s = new float[n];
        uint noise = 0x2545F491u;
        float lp = 0f, phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
            float white = (noise & 0xFFFF) / 32768f - 1f;
            lp += (white - lp) * 0.25f;
            float freq = 140f * MathF.Exp(-t * 12f) + 45f;
            phase += 2f * MathF.PI * freq / Rate;
            s[i] = 0.8f * MathF.Exp(-t * 28f) * MathF.Sin(phase) + 0.5f * MathF.Exp(-t * 45f) * lp;
        }
        return s;
    }

    /// <summary>A coin picked up: two bright bell notes, a fifth apart.</summary>
    public static float[] Coin()
    {
        int n = Rate * 260 / 1000;
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = t < 0.07f ? 988f : 1319f;
            float env = t < 0.07f ? MathF.Exp(-t * 20f) : MathF.Exp(-(t - 0.07f) * 14f);
            s[i] = 0.35f * env * (MathF.Sin(2f * MathF.PI * f * t) + 0.3f * MathF.Sin(4f * MathF.PI * f * t));
        }
        return s;
    }

    /// <summary>A short, soft click: a decaying 1.4 kHz blip with a touch of noise.</summary>
    public static float[] Click()
    {
        int n = Rate * 60 / 1000;
        var s = new float[n];
        uint noise = 0x9E3779B9u;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * 90f);
            noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
            float white = (noise & 0xFFFF) / 32768f - 1f;
            s[i] = env * (0.55f * MathF.Sin(2f * MathF.PI * 1400f * t) + 0.12f * white);
        }
        return s;
    }
}
