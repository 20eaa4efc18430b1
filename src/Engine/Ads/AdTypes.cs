using System.Numerics;

namespace BrawlLine.Engine.Ads;

/// <summary>An ad event as the game's handlers receive it: the event's name and a message.</summary>
public delegate void AdEventHandler(string eventName, string msg);

/// <summary>The kinds of ad, each with its own stream of events.</summary>
public enum AdKind { Banner, Interstitial, RewardedVideo, NativeBanner, Video }

/// <summary>Where a banner hangs: a point of the screen's edge or middle.</summary>
public enum AdPosition { TopLeft, TopCenter, TopRight, MiddleLeft, MiddleCenter, MiddleRight, BottomLeft, BottomCenter, BottomRight }

/// <summary>
/// A banner's size in density-independent units (one unit is <see cref="AdLayout.UnitToReference"/> units of
/// the 1920×1080 reference screen). The smart banner spans the screen's width at a height set by the network.
/// </summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize SmartBanner = new(-1, -2);
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);

    public bool IsSmart => Width < 0;
}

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

/// <summary>A banner or native banner on screen now.</summary>
public readonly record struct AdPlacement(AdKind Kind, AdSize Size, AdPosition Position, int MarginY, string InstanceName, int Creative);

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

/// <summary>The engine's own video ads: is one ready, and show it (default placement).</summary>
public interface IVideoAdService
{
    bool IsReady();
    void Show();
}

/// <summary>Where banners sit on a screen of a given size.</summary>
public static class AdLayout
{
    /// <summary>Reference-screen units per banner size unit.</summary>
    public const float UnitToReference = 1.5f;

    /// <summary>The smart banner's height, in reference units.</summary>
    public const float SmartBannerHeight = 90f;

    public static bool IsTop(AdPosition p) => p is AdPosition.TopLeft or AdPosition.TopCenter or AdPosition.TopRight;

    public static bool IsBottom(AdPosition p) => p is AdPosition.BottomLeft or AdPosition.BottomCenter or AdPosition.BottomRight;

    /// <summary>The height a placement takes from its edge, margin included, in reference units.</summary>
    public static float ReferenceHeight(in AdPlacement p) =>
        (p.Size.IsSmart ? SmartBannerHeight : p.Size.Height * UnitToReference) + Math.Max(0, p.MarginY) * UnitToReference;

    /// <summary>The placement's rectangle in pixels.</summary>
    public static Rect PixelRect(in AdPlacement p, Vector2 screen)
    {
        float s = UiElement.ScaleFor(screen);
        float w = p.Size.IsSmart ? screen.X : p.Size.Width * UnitToReference * s;
        float h = (p.Size.IsSmart ? SmartBannerHeight : p.Size.Height * UnitToReference) * s;
        float margin = Math.Max(0, p.MarginY) * UnitToReference * s;
        int col = (int)p.Position % 3, row = (int)p.Position / 3;
        float x = col switch { 0 => 0f, 1 => (screen.X - w) / 2f, _ => screen.X - w };
        float y = row switch { 0 => margin, 1 => (screen.Y - h) / 2f, _ => screen.Y - h - margin };
        return new Rect(x, y, w, h);
    }
}
