using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>The link to the game's social page.</summary>
public class url_go : Component
{
    protected override void OnPointerPressed() => gourl();

    public void gourl() => App.OpenUrl(GameSettings.SocialPageUrl);
}
