using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// Shows on the win panel who crossed first: when the win comes, the rider ahead along the track has
/// crossed the line, and the title reads the player's placing.
/// </summary>
public class RaceResult : Component
{
    public GameObject? rider;
    public GameObject? rival;
    public UiText? title;
    /// <summary>1 or 2 once the race is decided; 0 before.</summary>
    public int place;

    protected override void OnFrame()
    {
        if (!gameOn.gameWin)
        {
            place = 0;
            return;
        }
        if (place != 0 || rider is null || rival is null) return;
        place = rider.Transform.Position.X >= rival.Transform.Position.X ? 1 : 2;
        if (title is not null) title.Text = place == 1 ? "1ST PLACE!" : "2ND PLACE";
    }
}
