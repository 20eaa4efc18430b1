using System.Numerics;

namespace BrawlLine.Engine.Ads;

/// <summary>An ad event as the game's handlers receive it: the event's name and a message.</summary>
public delegate void AdEventHandler(string eventName, string msg);

/// <summary>The kinds of ad, each with its own stream of events.</summary>
public enum AdKind { Banner, Interstitial, RewardedVideo, NativeBanner, Video }

/// <summary>What the game tells the network when it starts it.</summary>
public sealed class AdProperties
{
    /// <summary>Requests are tests: test creatives only, nothing counts.</summary>
    public bool IsTesting;

    /// <summary>The game's own sound is off while an ad plays its own.</summary>
    public bool IsAppMuted;
}

/// <summary>The names of the events a network raises, as the game's handlers see them.</summary>
public static class AdEvents
{
    public const string Loaded = "loaded";
    public const string FailedToLoad = "failed_to_load";
    public const string Opened = "opened";
    public const string Started = "started";
    public const string Rewarded = "rewarded";
    public const string Completed = "completed";
    public const string Closed = "closed";
    public const string Clicked = "clicked";
}

/// <summary>The pointer and keys as a full-screen ad or a banner sees them in one frame.</summary>
public readonly record struct AdInput(Vector2 Screen, Vector2 Pointer, bool PointerPressed, bool BackPressed);

/// <summary>Where a network sends its events; any thread may call it.</summary>
public interface IAdEventSink
{
    void Raise(AdKind kind, string eventName, string message);
}

/// <summary>
/// An ad network: banners and native banners placed relative to a screen position and removed by
/// instance name; interstitials and rewarded videos loaded by ad-unit ID, tested for readiness and shown.
/// Its events go to the sink it is attached to. <see cref="Update"/> runs once per frame on the main thread,
/// in frames the game runs and in those a full-screen ad holds.
/// </summary>
public interface IAdNetwork
{
    string Name { get; }
    void Attach(IAdEventSink sink);
    void Initialize(string appId, AdProperties properties);
    void ShowBanner(string unitId, AdSize size, AdPosition position, int marginY, string instanceName);
    void RemoveBanner(string instanceName);
    void ShowNativeBanner(string unitId, AdSize size, AdPosition position, int marginY, string instanceName);
    void RemoveNativeBanner(string instanceName);
    void LoadInterstitial(string unitId);
    bool IsInterstitialReady();
    void ShowInterstitial();
    void LoadRewardedVideo(string unitId);
    bool IsRewardedVideoReady();
    void ShowRewardedVideo();

    /// <summary>An interstitial or a video covers the screen: the game's frames wait.</summary>
    bool FullScreenShowing { get; }

    /// <summary>The banners on screen now.</summary>
    void Placements(List<AdPlacement> into);

    /// <summary>Advances the network by <paramref name="realSeconds"/>; true when the pointer's press was taken by an ad.</summary>
    bool Update(float realSeconds, in AdInput input);
}
