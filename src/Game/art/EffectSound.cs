using BrawlLine.Engine;

namespace BrawlLine.Game.Art;

/// <summary>
/// Plays a sound once when its object appears (hit flashes, coin sparkles, the knock-out banner). An object
/// that is hidden before its sound was heard (a banner switched off while its scene loads) plays it the first
/// time it is shown instead.
/// </summary>
public sealed class EffectSound : Component
{
    public string Clip = "";
    public float Volume = 1f;

    /// <summary>Placed left or right by where the object is on screen.</summary>
    public bool Spatial = true;

    /// <summary>Whose sound this is (a blow's flash: the struck fighter); the flash itself when not set. Set for each life.</summary>
    public GameObject? Owner;

    private AudioSource? _src;
    private bool _done;

    protected override void OnCreate()
    {
        // A copy handed out again keeps the source its first life added.
        _src = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        _src.Clip = Audio.Load(Clip);
        _src.Volume = Volume;
        _src.Spatial = Spatial;
        _src.Owner = Owner;
        // A copy handed out again gets its owner afresh from whoever makes it.
        Owner = null;
        _done = false;
        _src.Play();
    }

    protected override void OnFrame()
    {
        if (_done || _src is null) return;
        if (_src.Heard) _done = true;
        else if (!_src.IsPlaying) _src.Play();
    }
}
