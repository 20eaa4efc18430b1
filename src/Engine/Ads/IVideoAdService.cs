namespace BrawlLine.Engine.Ads;

/// <summary>The engine's own video ads: is one ready, and show it (default placement).</summary>
public interface IVideoAdService
{
    bool IsReady();
    void Show();
}
