using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>The loss panel's SHOP: asks the home screen to open its shop when it comes up.</summary>
public sealed class ShopVisit : Component
{
    public static bool requested;

    /// <summary>On the home screen: the shop to open when asked.</summary>
    public PanelSwitch? shop;

    public void Ask() => requested = true;

    protected override void OnCreate()
    {
        if (shop is null || !requested) return;
        requested = false;
        shop.Show();
    }
}
