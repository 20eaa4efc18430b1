using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>The second-chance panel's labels: coins against the daily coin target, and the seconds left of the offer.</summary>
public class huds_ads : Component
{
    public UiText[] txt = Array.Empty<UiText>();

    protected override void OnFrame()
    {
        HudSlots.Show(txt, 0, "", gameOn.coins, "/", dailytask.earn_coins);
        // Whole seconds, rounded up: 4.2 seconds left reads 5.
        HudSlots.Show(txt, 1, "", MathF.Ceiling(gameOn.hurt_tim));
    }
}
