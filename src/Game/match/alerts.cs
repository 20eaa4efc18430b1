using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// A second popup, raised through its own <see cref="alertOn"/> and <see cref="alertString"/>. While the
/// match runs and a popup is wanted, its counter climbs to 10 and the popup shows on the second frame.
/// Nothing in the game raises it yet, and nothing hides it once shown.
/// </summary>
public class alerts : Component
{
    public static bool alertOn;
    public static string alertString = "";

    public GameObject? alert;

    /// <summary>Running frames since the popup was wanted, up to 10.</summary>
    public int tim;

    public UiText? alerttxt;

    protected override void OnFrame()
    {
        if (!gameOn.Running || !alertOn) return;
        if (tim < 10) tim++;
        if (tim == 2)
        {
            alert?.SetActive(true);
            if (alerttxt is not null) alerttxt.Text = alertString;
        }
    }
}
