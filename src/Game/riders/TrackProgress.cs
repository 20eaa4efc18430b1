using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>A strip at the top of the screen with a marker per rider and the finish flag, so the player
/// always sees how far the finish is and who leads.</summary>
public class TrackProgress : Component
{
    public GameObject? rider;
    public GameObject? rival;
    public GameObject? riderMark;
    public GameObject? rivalMark;
    public Vector3 along = Vector3.UnitX;
    public float start;
    public float finish = 1f;
    /// <summary>The strip's width in reference pixels; a marker's offset moves across it.</summary>
    public float width = 600f;
    public Vector2 origin;

    protected override void OnFrame()
    {
        Place(rider, riderMark);
        Place(rival, rivalMark);
    }

    private void Place(GameObject? who, GameObject? mark)
    {
        if (who is null || mark?.GetComponent<UiImage>() is not { } img) return;
        float f = Math.Clamp((Vector3.Dot(who.Transform.Position, along) - start) / (finish - start), 0f, 1f);
        var at = new Vector2(origin.X - width / 2f + f * width, origin.Y);
        if (img.Offset != at) img.Offset = at;
    }
}
