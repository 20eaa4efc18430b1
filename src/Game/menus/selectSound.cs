using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>The music this scene asks the music player for.</summary>
public class selectSound : Component
{
    public float soundnum;

    protected override void OnCreate() => LoadSound.destroysound1 = soundnum;

    protected override void OnFrame() => LoadSound.destroysound1 = soundnum;
}
