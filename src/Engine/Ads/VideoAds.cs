namespace BrawlLine.Engine.Ads;

/// <summary>The engine's video-ad service as components see it.</summary>
public sealed class VideoAds
{
    private readonly AdSystem _ads;

    internal VideoAds(AdSystem ads) => _ads = ads;

    /// <summary>Where the video ads' events go: to <paramref name="handler"/>, while the scene that sets it lasts.</summary>
    public void SetEventHandler(AdEventHandler handler)
    {
        _ads.SetHandler(AdKind.Video, handler);
        _ads.Stamp(AdKind.Video);
    }

    public bool IsReady() => _ads.Call("video IsReady", _ads.VideoImplementation, static v => v.IsReady(), false);

    public void Show()
    {
        _ads.Stamp(AdKind.Video);
        _ads.Call("video Show", _ads.VideoImplementation, static v => v.Show());
    }
}
