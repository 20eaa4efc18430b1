using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>Tells the player, for a few seconds, that the community page could not be opened.</summary>
public sealed class LinkNote : Component
{
    public const float ShowSeconds = 4f;
    public GameObject? note;
    private int _failures;
    private float _left;

    protected override void OnCreate()
    {
        _failures = App.UrlFailures;
        note?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (App.UrlFailures != _failures)
        {
            _failures = App.UrlFailures;
            _left = ShowSeconds;
            note?.SetActive(true);
        }
        else if (_left > 0f)
        {
            _left -= Time.UnscaledFrameTime;
            if (_left <= 0f) note?.SetActive(false);
        }
    }
}
