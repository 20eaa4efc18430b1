using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>The WATCH button of the second-chance panel answers only while a rewarded video is ready, and says so.</summary>
public class WatchButton : Component
{
    public UiButton? button;
    public string readyLabel = "WATCH AD";
    public string waitLabel = "NO VIDEO";

    // The panel shows the button as it stands from the first frame it comes up.
    protected override void OnCreate() => OnFrame();

    protected override void OnFrame()
    {
        if (button is null) return;
        bool ready = Engine.Ads.Network.IsRewardedVideoReady();
        if (button.Interactable == ready) return;
        button.Interactable = ready;
        button.Label = ready ? readyLabel : waitLabel;
    }
}
