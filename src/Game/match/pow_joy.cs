using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// Shows the on-screen control of each power-up the player owns, and the power bar as soon as either
/// is owned; the bar is never hidden again in the same scene.
/// </summary>
public class pow_joy : Component
{
    public GameObject[] joy = Array.Empty<GameObject>();
    public GameObject? pow_bar;

    protected override void OnCreate() => pow_bar?.SetActive(false);

    protected override void OnFrame()
    {
        if (Store.GetInt(SavedKeys.Power1) == 1)
        {
            HudSlots.Activate(joy, 0, true);
            pow_bar?.SetActive(true);
        }
        else HudSlots.Activate(joy, 0, false);

        if (Store.GetInt(SavedKeys.Power2) == 1)
        {
            HudSlots.Activate(joy, 1, true);
            pow_bar?.SetActive(true);
        }
        else HudSlots.Activate(joy, 1, false);
    }
}
