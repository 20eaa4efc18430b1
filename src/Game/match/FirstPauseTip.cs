using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// Takes the first pause's tip away once its pause panel closes, however it closes: the tip sits on the pause
/// panel, which is hidden (the resume window shows the play panel) before the pause itself is lifted, so the
/// tip's own end-of-pause check never runs and the tip would come back with every later pause.
/// </summary>
public class FirstPauseTip : Component
{
    public GameObject? Tip;
    private bool _seen;

    protected override void OnFrame()
    {
        if (Tip is null || Tip.Destroyed) return;
        if (Tip.ActiveInHierarchy) _seen = true;
        else if (_seen) Destroy(Tip);
    }
}
