using BrawlLine.Engine;

namespace BrawlLine.Game.Art;

/// <summary>Plays a sound once when its object appears (hit flashes, coin sparkles).</summary>
public sealed class EffectSound : Component
{
    public string Clip = "";
    public float Volume = 1f;

    protected override void OnCreate()
    {
        AudioSource src = AddComponent<AudioSource>();
        src.Clip = Audio.Load(Clip);
        src.Volume = Volume;
        src.Play();
    }
}
