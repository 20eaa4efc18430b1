/*
 * Forwards the game's ad requests to the network that AdSystem currently holds, and keeps no state
 * but that AdSystem. A request that shows, loads or removes an ad first stamps its ad kind with
 * the current scene, then makes the guarded call into the network. Events come back through
 * AdSystem's queue, which passes them to the kind's handler only while the stamped scene is still
 * current.
 */
namespace BrawlLine.Engine.Ads;

/// <summary>
/// The ad network's single instance as the game's components hold it. Every call reaches the chosen
/// network; a network that throws is logged once and treated as having nothing to show.
/// </summary>
public sealed class AdNetwork
{
    private readonly AdSystem _ads;

    internal AdNetwork(AdSystem ads) => _ads = ads;

    /// <summary>
    /// Read afresh on each call, so a network chosen later through AdSystem.Use serves the next
    /// request.
    /// </summary>
    private IAdNetwork Net => _ads.Implementation;

    /// <summary>The network's name for a rewarded video watched to its end.</summary>
    public string RewardedVideoCompleted => AdEvents.Completed;

    /// <summary>The event name of a rewarded video leaving the screen, watched to its end or not.</summary>
    public string RewardedVideoClosed => AdEvents.Closed;

    public string Name => Net.Name;

    /// <summary>
    /// Each kind has one handler slot, so setting a handler replaces the previous one; AdSystem
    /// empties the slot on delivery if the handler's component has been removed.
    /// </summary>
    public void SetBannerEventHandler(AdEventHandler handler) => _ads.SetHandler(AdKind.Banner, handler);
    public void SetInterstitialEventHandler(AdEventHandler handler) => _ads.SetHandler(AdKind.Interstitial, handler);
    public void SetRewardedVideoEventHandler(AdEventHandler handler) => _ads.SetHandler(AdKind.RewardedVideo, handler);
    public void SetNativeBannerEventHandler(AdEventHandler handler) => _ads.SetHandler(AdKind.NativeBanner, handler);

    public void Initialize(string appId, AdProperties properties)
    {
        _ads.Call("Initialize", (net: Net, appId: appId ?? "", properties: properties ?? new AdProperties()), static s => s.net.Initialize(s.appId, s.properties));
    }

    public void ShowBannerRelative(string unitId, AdSize size, AdPosition position, int marginY, string instanceName)
    {
        // Stamped before the call because a network may raise events inside it, and Raise reads
        // the stamp at that moment.
        _ads.Stamp(AdKind.Banner);
        // Room is kept even if the call then throws. A 320×50 banner with marginY 10 takes 50 ×
        // 1.5 + 10 × 1.5 = 90 reference units from its edge.
        _ads.Asked(AdKind.Banner, size, position, marginY, instanceName ?? "");
        _ads.Call("ShowBanner", (net: Net, unitId: unitId ?? "", size, position, marginY, instanceName: instanceName ?? ""),
            static s => s.net.ShowBanner(s.unitId, s.size, s.position, s.marginY, s.instanceName));
    }

    public void RemoveBanner(string instanceName)
    {
        _ads.Stamp(AdKind.Banner);
        // Gives the room back whether or not the network's own removal succeeds.
        _ads.Withdrawn(AdKind.Banner, instanceName ?? "");
        _ads.Call("RemoveBanner", (net: Net, instanceName: instanceName ?? ""), static s => s.net.RemoveBanner(s.instanceName));
    }

    public void ShowNativeBannerRelative(string unitId, AdSize size, AdPosition position, int marginY, string instanceName)
    {
        _ads.Stamp(AdKind.NativeBanner);
        _ads.Asked(AdKind.NativeBanner, size, position, marginY, instanceName ?? "");
        _ads.Call("ShowNativeBanner", (net: Net, unitId: unitId ?? "", size, position, marginY, instanceName: instanceName ?? ""),
            static s => s.net.ShowNativeBanner(s.unitId, s.size, s.position, s.marginY, s.instanceName));
    }

    public void RemoveNativeBanner(string instanceName)
    {
        _ads.Stamp(AdKind.NativeBanner);
        _ads.Withdrawn(AdKind.NativeBanner, instanceName ?? "");
        _ads.Call("RemoveNativeBanner", (net: Net, instanceName: instanceName ?? ""), static s => s.net.RemoveNativeBanner(s.instanceName));
    }

    public void LoadInterstitial(string unitId)
    {
        _ads.Stamp(AdKind.Interstitial);
        _ads.Call("LoadInterstitial", (net: Net, unitId: unitId ?? ""), static s => s.net.LoadInterstitial(s.unitId));
    }

    /// <summary>
    /// Answers false if the network throws. Passing Net as state keeps the lambda static, so
    /// polling every frame allocates nothing.
    /// </summary>
    public bool IsInterstitialReady() => _ads.Call("IsInterstitialReady", Net, static n => n.IsInterstitialReady(), false);

    public void ShowInterstitial()
    {
        _ads.Stamp(AdKind.Interstitial);
        _ads.Call("ShowInterstitial", Net, static n => n.ShowInterstitial());
    }

    public void LoadRewardedVideo(string unitId)
    {
        _ads.Stamp(AdKind.RewardedVideo);
        _ads.Call("LoadRewardedVideo", (net: Net, unitId: unitId ?? ""), static s => s.net.LoadRewardedVideo(s.unitId));
    }

    public bool IsRewardedVideoReady() => _ads.Call("IsRewardedVideoReady", Net, static n => n.IsRewardedVideoReady(), false);

    public void ShowRewardedVideo()
    {
        // Stamps again, so a video loaded in one scene and shown in another reports its end to the
        // scene that showed it.
        _ads.Stamp(AdKind.RewardedVideo);
        _ads.Call("ShowRewardedVideo", Net, static n => n.ShowRewardedVideo());
    }
}
