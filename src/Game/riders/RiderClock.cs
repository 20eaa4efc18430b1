using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>The race's second-chance countdown: whichever rider's own window runs out first ends the race.</summary>
public class RiderClock : Component
{
    public UiText? txt;

    // The panel comes up showing the riders' count, never the text it was built with.
    protected override void OnCreate() => OnFrame();

    protected override void OnFrame()
    {
        if (txt is null) return;
        HudSlots.Show(txt, "", MathF.Ceiling(MathF.Min(playerrun.hurt_tim, enemyrun.hurt_tim)));
    }
}
