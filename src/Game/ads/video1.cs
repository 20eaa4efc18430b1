using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>Shows the engine's video ad on the first frame after a match ends, on the turn <see cref="admobA.show_ads"/> = 3.</summary>
public class video1 : Component
{
    public float tim;

    protected override void OnCreate()
    {
        tim = 0f;
        Engine.Ads.Video.SetEventHandler(onVideoEvent);
    }

    /// <summary>Every event of the video ad goes to the log, as the ad controller's handlers write theirs.</summary>
    public void onVideoEvent(string eventName, string msg) =>
        App.DebugLog("handler onVideoAdEvent---" + eventName + "   " + msg);

    protected override void OnFrame()
    {
        if (gameOn.gameWin && admobA.show_ads == 3)
        {
            if (tim < 10f) tim += 1f;
            if (tim == 1f) ShowAd();
        }
        if (gameOn.gameOver && admobA.show_ads == 3)
        {
            if (tim < 10f) tim += 1f;
            if (tim == 1f) ShowAd();
        }
    }

    public void ShowAd()
    {
        if (!Engine.Ads.Video.IsReady()) return;
        Engine.Ads.Video.Show();
        Store.SetFloat(SavedKeys.ShowAds, 0f);
    }
}
