using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>
/// The words a match shows over the live scene (the play panel's HUD and the panels that dim the scene
/// without a card: start, pause, second chance) read on any sky or floor and at any window size: each sits
/// on a dark plate, is never drawn smaller than <see cref="MinPixels"/> and breaks onto two lines rather
/// than run off a narrow screen.
/// </summary>
public sealed class HudLook : Component
{
    /// <summary>The letters' smallest size: their capitals stand about 12 pixels high.</summary>
    public const float MinPixels = 17f;

    public static readonly Color Plate = new(12, 14, 26, 200);

    public GameObject[] panels = Array.Empty<GameObject>();

    protected override void OnCreate()
    {
        foreach (GameObject p in panels) Dress(p);
    }

    private static void Dress(GameObject o)
    {
        // A dialog's words stand on its own card.
        if (o.GetComponent<UiModal>() is not null) return;
        if (o.GetComponent<UiText>() is { } t)
        {
            t.MinPixels = MinPixels;
            if (o.GetComponent<SharedPlate>() is null)
            {
                t.Backing = Plate;
                t.Wrap = true;
            }
        }
        foreach (GameObject child in o.Children) Dress(child);
    }
}
