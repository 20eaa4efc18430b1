using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>Shows the engine's video ad when its scene starts, if one is ready.</summary>
public class video : Component
{
    protected override void OnCreate() => ShowAd();

    public void ShowAd()
    {
        if (Engine.Ads.Video.IsReady()) Engine.Ads.Video.Show();
    }
}
