using BrawlLine.Engine;
using BrawlLine.Engine.Ads;
using BrawlLine.Game.Scenes;

namespace BrawlLine.Game;

/// <summary>
/// On the menus, a press on one of the game's own ads takes the player to what it shows: a mode's card to
/// that mode, a power-up's or the life bar's card to the shop, the daily task's card to the skate track
/// (where flips come easiest). A full-screen card closes first. The fight and the tracks carry none of this,
/// so a press on a banner never leaves a match being played. A press on a video, or on another network's
/// ad, is left to the network.
/// </summary>
public sealed class HouseAdAction : Component
{
    /// <summary>Where a press on the creative takes the player; null for a creative with no place of its own.</summary>
    public static string? Destination(string creative) => creative switch
    {
        "mode-fight" => BrawlGame.Level,
        "mode-race" => BrawlGame.Race,
        "mode-skate" or "daily-task" => BrawlGame.Skate,
        "power-whirlwind" or "power-blast" or "shop-life" => ShopPlace,
        _ => null,
    };

    /// <summary>The shop, which is an overlay of the home screen rather than a scene.</summary>
    public const string ShopPlace = "shop";

    /// <summary>On the home screen: its shop, opened in place.</summary>
    public PanelSwitch? shop;

    protected override void OnCreate() => Engine.Ads.TakePresses(Take);

    private void Take(AdKind kind, string creative)
    {
        if (kind is AdKind.RewardedVideo or AdKind.Video) return;
        if (Engine.Ads.Implementation is not HouseAdNetwork house) return;
        string? to = Destination(creative);
        if (to is null) return;
        if (house.FullScreenShowing) house.Close();
        Engine.Log.Info($"ad: the house card \"{creative}\" was pressed; to {to}");
        if (to == ShopPlace)
        {
            if (shop is not null) shop.Show();
            else
            {
                ShopVisit.requested = true;
                App.LoadScene(BrawlGame.Home);
            }
        }
        else if (Engine.CurrentScene?.Name != to) App.LoadScene(to);
    }
}
