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

/// <summary>Shows the resume window's count (3, 2, 1 over its 50 frames) on the play panel.</summary>
public class ResumeCount : Component
{
    /// <summary>The frames of the resume window, as the match state counts them.</summary>
    public const float WindowFrames = 50f;

    public gameOn? Match;
    public UiText? Text;

    protected override void OnFrame()
    {
        if (Match is null || Text is null) return;
        bool on = gameOn.on_resume;
        if (Text.GameObject.ActiveSelf != on) Text.GameObject.SetActive(on);
        if (!on) return;
        int left = Math.Clamp(3 - (int)(Match.timE * 3f / WindowFrames), 1, 3);
        Text.Text = Num.Text(left);
    }
}
