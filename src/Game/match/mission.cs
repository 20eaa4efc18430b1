using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>The daily task's progress: flips and coins against their targets.</summary>
public class mission : Component
{
    public UiText[] txt = Array.Empty<UiText>();

    /// <summary>The coin target the coin totals' texts were built ahead for (it is set by the daily task's own creation step, which may run after ours).</summary>
    private float _aheadFor = float.NaN;

    protected override void OnFrame()
    {
        if (dailytask.earn_coins != _aheadFor)
        {
            _aheadFor = dailytask.earn_coins;
            HudSlots.Ahead("Coins", gameOn.coins, getcoins.Worth, HudSlots.CoinsAhead, " / ", _aheadFor);
        }
        HudSlots.Show(txt, 0, "Flips", dailytask.flip_count, " / ", dailytask.flip_limit);
        HudSlots.Show(txt, 1, "Coins", gameOn.coins, " / ", dailytask.earn_coins);
    }
}
