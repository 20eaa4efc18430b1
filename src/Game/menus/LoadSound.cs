using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// The music player: one for the whole run. The first one created is kept across scene loads; one that
/// comes with a scene loaded later finds it and removes itself. It plays <see cref="sou1"/> or
/// <see cref="sou2"/>, or stops, as <see cref="destroysound1"/> asks, starting a clip only when the
/// request changes to it.
/// </summary>
public class LoadSound : Component
{
    /// <summary>The music the current scene wants: 0 stop, 1 the first clip, 2 the second; other values change nothing.</summary>
    public static float destroysound1;

    public AudioClip? sou1;
    public AudioClip? sou2;
    public float tim1;
    public float tim2;
    public float tim3;

    protected override void OnCreate()
    {
        if (Engine.FindComponent<LoadSound>() is { } first && first != this)
        {
            // A scene with a player in it was loaded again: the kept player goes on, this one goes.
            Enabled = false;
            Destroy(GameObject);
            return;
        }
        Engine.KeepAcrossLoads(GameObject);
        App.KeepScreenAwake = true;
    }

    protected override void OnFrame()
    {
        if (destroysound1 == 1f)
        {
            tim1 += 1f;
            if (tim1 == 1f)
            {
                Start(sou1);
                tim2 = 0f;
                tim3 = 0f;
            }
        }
        if (destroysound1 == 2f)
        {
            tim2 += 1f;
            if (tim2 == 1f)
            {
                Start(sou2);
                tim3 = 0f;
                tim1 = 0f;
            }
        }
        if (destroysound1 == 0f)
        {
            tim3 += 1f;
            if (tim3 == 1f)
            {
                GetComponent<AudioSource>()?.Stop();
                tim1 = 0f;
                tim2 = 0f;
            }
        }
    }

    private void Start(AudioClip? clip)
    {
        if (GetComponent<AudioSource>() is not { } source) return;
        if (clip is null)
        {
            // No clip set in the scene: silence rather than the previous tune under a missing one.
            source.Stop();
            source.Clip = null;
            return;
        }
        source.Clip = clip;
        source.Play();
    }
}
