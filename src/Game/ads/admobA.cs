using BrawlLine.Engine;
using BrawlLine.Engine.Ads;

namespace BrawlLine.Game;

/// <summary>
/// The ad controller. A scene sets its switches: at creation it starts the ad network, places or removes
/// the banners the scene wants and asks for an interstitial and a rewarded video ahead of time; during the
/// scene it shows the interstitial at the end of a match on two turns out of four (<see cref="show_ads"/>
/// 0 and 1), shows one at once on a splash screen, and shows ads when its object or a bound button is
/// pressed. A rewarded video watched to its end revives a fallen fighter.
/// </summary>
public class admobA : Component
{
    /// <summary>The turn of the end-of-match ads: every controller created adds one; the first frame that finds 4 makes it 0.</summary>
    public static int show_ads;

    public AdNetwork? ad;
    public string appID = "";
    public string bannerID = "";
    public string interstitialID = "";
    public string videoID = "";
    public string nativeBannerID = "";
    public float timA;

    public bool inter_load;
    public bool bannerup_load;
    public bool bannerdown_load;
    public bool netiveup_load;
    public bool netivedown_load;
    public bool netivecenter_load;
    public bool video_load;
    public bool remove_banner;
    public bool removenative;
    public bool onspalash;
    public bool demoads = true;

    // The coin reward for a watched video: built, but no step of the game starts it.
    private bool coinreward;
    private float timB;

    public const string BannerName = "defaultBanner";
    public const string OtherBannerName = "mybanner";
    public const string NativeBannerName = "defaultNativeBanner";
    public const string RewardCoins = "Prefab/coins3";

    protected override void OnCreate()
    {
        demoads = false;
        show_ads += 1;
        timA = 0f;
        initAdmob();
        AdNetwork net = ad!;
        if (inter_load && !net.IsInterstitialReady()) net.LoadInterstitial(interstitialID);
        if (bannerup_load) net.ShowBannerRelative(bannerID, AdSize.SmartBanner, AdPosition.TopCenter, 0, BannerName);
        if (bannerdown_load) net.ShowBannerRelative(bannerID, AdSize.SmartBanner, AdPosition.BottomCenter, 0, BannerName);
        if (netiveup_load) net.ShowNativeBannerRelative(nativeBannerID, new AdSize(320, 280), AdPosition.TopCenter, 0, NativeBannerName);
        if (netivedown_load) net.ShowNativeBannerRelative(nativeBannerID, new AdSize(320, 280), AdPosition.BottomCenter, 0, NativeBannerName);
        if (netivecenter_load) net.ShowNativeBannerRelative(nativeBannerID, new AdSize(200, 200), AdPosition.MiddleCenter, 0, NativeBannerName);
        if (remove_banner)
        {
            net.RemoveBanner(BannerName);
            net.RemoveBanner(OtherBannerName);
        }
        if (removenative) net.RemoveNativeBanner(NativeBannerName);
        LoadVideo();
    }

    // A video once shown is gone: the next is asked for at creation and again each time one leaves the
    // screen, so a second fall in the same fight can be watched through too. A failed load still waits for
    // the next controller.
    private void LoadVideo()
    {
        if (video_load && !ad!.IsRewardedVideoReady()) ad.LoadRewardedVideo(videoID);
    }

    public void initAdmob()
    {
        GameSettings.AdIdSet ids = demoads ? GameSettings.TestAdIds : GameSettings.OwnAdIds;
        appID = ids.AppId;
        bannerID = ids.Banner;
        interstitialID = ids.Interstitial;
        videoID = ids.RewardedVideo;
        nativeBannerID = ids.NativeBanner;
        var properties = new AdProperties { IsTesting = demoads };
        ad = Engine.Ads.Network;
        ad.SetBannerEventHandler(onBannerEvent);
        ad.SetInterstitialEventHandler(onInterstitialEvent);
        ad.SetRewardedVideoEventHandler(onRewardedVideoEvent);
        ad.SetNativeBannerEventHandler(onNativeBannerEvent);
        ad.Initialize(appID, properties);
    }

    protected override void OnFrame()
    {
        if (show_ads > 3) show_ads = 0;
        CoinReward();
        if (!inter_load) return;
        AdNetwork net = ad!;
        if (onspalash && net.IsInterstitialReady()) net.ShowInterstitial();
        if (gameOn.gameWin && show_ads <= 1)
        {
            if (timA < 11f) timA += 1f;
            if (timA == 10f && net.IsInterstitialReady()) net.ShowInterstitial();
        }
        if (gameOn.gameOver && show_ads <= 1)
        {
            if (timA < 11f) timA += 1f;
            if (timA == 10f && net.IsInterstitialReady()) net.ShowInterstitial();
        }
    }

    private void CoinReward()
    {
        if (!coinreward || onspalash) return;
        if (timB < 100f) timB += 1f;
        if (timB == 15f && Find("coinpos") is { } at) Instantiate(RewardCoins, at.Transform.Position, at.Transform.Rotation);
        if (timB == 30f)
        {
            coinreward = false;
            Find("WatchAds_but")?.SetActive(false);
        }
    }

    protected override void OnPointerPressed()
    {
        AdNetwork net = ad!;
        if (video_load && net.IsRewardedVideoReady()) net.ShowRewardedVideo();
        if (inter_load && net.IsInterstitialReady()) net.ShowInterstitial();
    }

    public void adclick()
    {
        if (inter_load && ad!.IsInterstitialReady()) ad.ShowInterstitial();
    }

    public void rewarded_video()
    {
        if (video_load && ad!.IsRewardedVideoReady()) ad.ShowRewardedVideo();
    }

    public void onBannerEvent(string eventName, string msg) =>
        App.DebugLog("handler onAdmobBannerEvent---" + eventName + "   " + msg);

    public void onInterstitialEvent(string eventName, string msg) =>
        App.DebugLog("handler onAdmobEvent---" + eventName + "   " + msg);

    public void onRewardedVideoEvent(string eventName, string msg)
    {
        App.DebugLog("handler onRewardedVideoEvent---" + eventName + "  rewarded: " + msg);
        // Only a video watched to its end while the second-chance offer is open revives: a completion that
        // comes twice, after the revival, after a win or after the match is lost changes nothing.
        if (eventName == ad!.RewardedVideoCompleted && gameOn.re_chance && !gameOn.gameOver && !gameOn.reset_A)
            gameOn.reset_A = true;
        if (eventName == ad!.RewardedVideoClosed) LoadVideo();
    }

    public void onNativeBannerEvent(string eventName, string msg) =>
        App.DebugLog("handler onAdmobNativeBannerEvent---" + eventName + "   " + msg);
}
