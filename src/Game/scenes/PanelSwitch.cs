using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>Shows and hides a dialog or panel from a button (the quit dialog, the shop, a confirmation).</summary>
public sealed class PanelSwitch : Component
{
    public GameObject? target;

    public void Show() => target?.SetActive(true);

    public void Hide() => target?.SetActive(false);

    public void Toggle() => target?.SetActive(!target.ActiveSelf);
}
