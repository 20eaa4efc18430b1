using BrawlLine.Platform;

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
