using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>The daily task's progress: flips and coins against their targets.</summary>
public class mission : Component
{
    public UiText[] txt = Array.Empty<UiText>();

    protected override void OnFrame()
    {
        HudSlots.Show(txt, 0, "Flips", dailytask.flip_count, false, " / ", dailytask.flip_limit, false);
        HudSlots.Show(txt, 1, "Coins", gameOn.coins, false, " / ", dailytask.earn_coins, false);
    }
}
