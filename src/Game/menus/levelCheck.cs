using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// One sub-level button of the level selection: locked above the sub-level the saved progress has
/// reached, green at it, and only that one starts a fight.
/// </summary>
public class levelCheck : Component
{
    public int levelnumber;
    public GameObject? lockscreen;
    public UiText? leveltext;
    public string sub_level = "";
    private AudioSource? aud;

    private static readonly Color Reached = new(0, 255, 0, 255);

    protected override void OnCreate()
    {
        aud = AddComponent<AudioSource>();
        // The level is read as saved, unrepaired: with none saved the key is 0Sublevel.
        sub_level = SavedKeys.SubLevel(Store.GetInt(SavedKeys.Level));
        if (Store.GetInt(sub_level) <= 0) Store.SetInt(sub_level, 1);
    }

    protected override void OnFrame()
    {
        int reached = Store.GetInt(sub_level);
        if (leveltext is not null) HudSlots.Show(leveltext, "", levelnumber);
        lockscreen?.SetActive(levelnumber > reached);
        // Turned green once and left so.
        if (levelnumber == reached) Paint();
    }

    public void Oncick()
    {
        if (levelnumber != Store.GetInt(sub_level)) return;
        App.LoadScene("Game");
        MenuKit.Click(aud);
    }

    // The button's image; in this game a plain button draws its own face, so that colour stands in.
    private void Paint()
    {
        if (GetComponent<UiImage>() is { } image) image.Color = Reached;
        else if (GetComponent<UiButton>() is { } button) button.Color = Reached;
    }
}
