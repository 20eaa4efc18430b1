using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>The daily task's progress: flips and coins against their targets.</summary>
public class mission : Component
{
    public UiText[] txt = Array.Empty<UiText>();

    protected override void OnFrame()
    {
        HudSlots.Show(txt, 0, "Flips", dailytask.flip_count, " / ", dailytask.flip_limit);
        HudSlots.Show(txt, 1, "Coins", gameOn.coins, " / ", dailytask.earn_coins);
    }
}
