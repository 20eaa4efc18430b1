using BrawlLine.Engine;

namespace BrawlLine.Game;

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
