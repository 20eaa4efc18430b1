/*
 * Answers the ad interfaces without keeping any ad state: banner and load requests raise their
 * failure on the attached sink before they return, and the readiness and full-screen queries are
 * constantly false.
 */
namespace BrawlLine.Engine.Ads;

/// <summary>The network "none": it fills nothing. Nothing is ever ready and no banner shows; loads fail quietly with an event.</summary>
public sealed class NoAdNetwork : IAdNetwork
{
    public const string NetworkName = "none";

    /// <summary>
    /// Null until Attach runs, and until then failure events are dropped; a later Attach replaces
    /// the sink.
    /// </summary>
    private IAdEventSink? _sink;

    public string Name => NetworkName;
    public void Attach(IAdEventSink sink) => _sink = sink;
    public void Initialize(string appId, AdProperties properties) { }
    public void ShowBanner(string unitId, AdSize size, AdPosition position, int marginY, string instanceName) =>
        _sink?.Raise(AdKind.Banner, AdEvents.FailedToLoad, "no ads in this game");
    public void RemoveBanner(string instanceName) { }
    public void ShowNativeBanner(string unitId, AdSize size, AdPosition position, int marginY, string instanceName) =>
        _sink?.Raise(AdKind.NativeBanner, AdEvents.FailedToLoad, "no ads in this game");
    public void RemoveNativeBanner(string instanceName) { }
    /// <summary>
    /// Raised inside the call with no latency, so a sink that loads again directly from Raise would
    /// recurse without end.
    /// </summary>
    public void LoadInterstitial(string unitId) => _sink?.Raise(AdKind.Interstitial, AdEvents.FailedToLoad, "no ads in this game");
    public bool IsInterstitialReady() => false;
    /// <summary>
    /// Raises no event, so a caller must not wait for a closed event after it.
    /// </summary>
    public void ShowInterstitial() { }
    public void LoadRewardedVideo(string unitId) => _sink?.Raise(AdKind.RewardedVideo, AdEvents.FailedToLoad, "no ads in this game");
    public bool IsRewardedVideoReady() => false;
    public void ShowRewardedVideo() { }
    public bool FullScreenShowing => false;
    public void Placements(List<AdPlacement> into) { }
    public bool Update(float realSeconds, in AdInput input) => false;
}

/// <summary>No video ads: never ready.</summary>
public sealed class NoVideoAds : IVideoAdService
{
    /// <summary>
    /// Holds no state, so one instance can be shared.
    /// </summary>
    public static readonly NoVideoAds Instance = new();

    public bool IsReady() => false;
    public void Show() { }
}
