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

/// <summary>
/// A text that stands with its neighbours on one plate laid under them all (the run clock's seconds and its
/// hundredths, which are two texts so that the digits never shift): it gets no plate of its own, which would
/// cover the edge of the text beside it.
/// </summary>
public sealed class SharedPlate : Component
{
}

/// <summary>
/// Marks shown in the world over a figure (an enemy's life bar) stand only over the play: while another panel
/// of the match is up (start, pause, second chance, a result) they are not drawn, so nothing of the world
/// stands over that panel's words.
/// </summary>
public sealed class WorldMark : Component
{
    private readonly List<MeshRenderer> _meshes = new();
    private bool _shown = true;

    protected override void OnCreate()
    {
        // A pooled enemy comes back through its creation step: its bar is gathered afresh.
        _meshes.Clear();
        Collect(GameObject);
        _shown = true;
        for (int i = 0; i < _meshes.Count; i++) _meshes[i].Enabled = true;
        OnFrame();
    }

    private void Collect(GameObject o)
    {
        if (o.GetComponent<MeshRenderer>() is { } r) _meshes.Add(r);
        foreach (GameObject child in o.Children) Collect(child);
    }

    protected override void OnFrame()
    {
        bool show = gameOn.gameScreen == 3;
        if (show == _shown) return;
        _shown = show;
        for (int i = 0; i < _meshes.Count; i++) _meshes[i].Enabled = show;
    }
}
