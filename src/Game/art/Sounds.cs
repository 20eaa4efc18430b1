using BrawlLine.Platform;

namespace BrawlLine.Game.Art;

/// <summary>The game's sounds, made in code at start: no sound files ship with the game.</summary>
public static class Sounds
{
    public const int Rate = 44100;

    public static void Register(AudioSystem audio)
    {
        audio.Register("sound/button", () => new AudioClip("sound/button", Click(), Rate));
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
