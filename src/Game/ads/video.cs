using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>Shows the engine's video ad when its scene starts, if one is ready.</summary>
public class video : Component
{
    protected override void OnCreate()
    {
        Engine.Ads.Video.SetEventHandler(onVideoEvent);
        ShowAd();
    }

    /// <summary>Every event of the video ad goes to the log, as the ad controller's handlers write theirs.</summary>
    public void onVideoEvent(string eventName, string msg) =>
        App.DebugLog("handler onVideoAdEvent---" + eventName + "   " + msg);

    public void ShowAd()
    {
        if (Engine.Ads.Video.IsReady()) Engine.Ads.Video.Show();
    }
}
