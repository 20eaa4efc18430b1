using BrawlLine.Platform;

namespace BrawlLine.Game;

/// <summary>The daily task's progress: flips and coins against their targets.</summary>
public class mission : Component
{
    public UiText[] txt = Array.Empty<UiText>();

    protected override void OnFrame()
    {
        HudSlots.Show(txt, 0, "Flips" + Num.Text(dailytask.flip_count) + " / " + Num.Text(dailytask.flip_limit));
        HudSlots.Show(txt, 1, "Coins" + Num.Text(gameOn.coins) + " / " + Num.Text(dailytask.earn_coins));
    }
}
