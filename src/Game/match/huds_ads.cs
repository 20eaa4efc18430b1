using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>The second-chance panel's labels: coins against the daily coin target, and the seconds left of the offer.</summary>
public class huds_ads : Component
{
    public UiText[] txt = Array.Empty<UiText>();

    /// <summary>The coin target the coin totals' texts were built ahead for (it is set by the daily task's own creation step, which may run after ours).</summary>
    private float _aheadFor = float.NaN;

    protected override void OnFrame()
    {
        if (dailytask.earn_coins != _aheadFor)
        {
            _aheadFor = dailytask.earn_coins;
            HudSlots.Ahead("", gameOn.coins, getcoins.Worth, HudSlots.CoinsAhead, "/", _aheadFor);
        }
        HudSlots.Show(txt, 0, "", gameOn.coins, "/", dailytask.earn_coins);
        // Whole seconds, rounded up: 4.2 seconds left reads 5.
        HudSlots.Show(txt, 1, "", MathF.Ceiling(gameOn.hurt_tim));
    }
}
