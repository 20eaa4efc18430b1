using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>
/// The words a match shows over the live scene (the play panel's HUD and the panels that dim the scene
/// without a card: start, pause, second chance) read on any sky or floor and at any window size: each sits
/// on a dark plate, is never drawn smaller than <see cref="MinPixels"/> and breaks onto two lines rather
/// than run off a narrow screen. The result panels' words, on their card, keep the same smallest size
/// (see <see cref="CardFlow"/> for how the card makes room for them).
/// </summary>
public sealed class HudLook : Component
{
    /// <summary>The letters' smallest size: their capitals stand about 12 pixels high.</summary>
    public const float MinPixels = 17f;

    public static readonly Color Plate = new(12, 14, 26, 200);

    public GameObject[] panels = Array.Empty<GameObject>();

    /// <summary>
    /// Panels whose words stand on their own dark card (the result panels): held at the same smallest size
    /// and broken onto lines, with no plate of their own; their buttons' labels too.
    /// </summary>
    public GameObject[] cards = Array.Empty<GameObject>();

    protected override void OnCreate()
    {
        foreach (GameObject p in panels) Dress(p, onCard: false);
        foreach (GameObject p in cards) Dress(p, onCard: true);
    }

    private static void Dress(GameObject o, bool onCard)
    {
        // A dialog's words stand on its own card.
        if (o.GetComponent<UiModal>() is not null) return;
        if (o.GetComponent<UiText>() is { } t)
        {
            t.MinPixels = MinPixels;
            if (onCard) t.Wrap = true;
            else if (o.GetComponent<SharedPlate>() is null)
            {
                t.Backing = Plate;
                t.Wrap = true;
            }
        }
        if (onCard && o.GetComponent<UiButton>() is { } b) b.MinPixels = MinPixels;
        foreach (GameObject child in o.Children) Dress(child, onCard);
    }
}
