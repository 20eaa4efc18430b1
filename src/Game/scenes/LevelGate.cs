using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>
/// The way on from the level screen once all five fights of a level are won and the player left by HOME:
/// the level advances as the win panel's NEXT would have done it, and the screen shows the new level.
/// </summary>
public sealed class LevelGate : Component
{
    /// <summary>Shown while the current level is finished.</summary>
    public GameObject? gate;
    public UiText? hint;

    /// <summary>The level's fight buttons: none answers once the level is finished, so they step out of the focus.</summary>
    public UiButton[] fights = Array.Empty<UiButton>();
    private AudioSource? _aud;

    public const string OpenHint = "Win a fight to open the next one. Five wins finish the level.";

    private string SubLevelKey => SavedKeys.SubLevel(Store.GetInt(SavedKeys.Level));

    /// <summary>All five fights of the current level are won.</summary>
    public bool Finished => Store.GetInt(SubLevelKey) >= 6;

    protected override void OnCreate() => _aud = AddComponent<AudioSource>();

    protected override void OnFrame()
    {
        bool done = Finished;
        gate?.SetActive(done);
        foreach (UiButton f in fights) f.Interactable = !done;
        if (_noteFrames > 0) _noteFrames--;
        if (hint is not null)
        {
            string text = done ? "Level " + Num.Text(Store.GetInt(SavedKeys.Level)) + " is finished: go on to the next."
                : _noteFrames > 0 ? _note : OpenHint;
            if (hint.Text != text) hint.Text = text;
        }
    }

    /// <summary>How long a note about a pressed fight stands in for the hint: three seconds at 60 frames a second.</summary>
    public const int NoteFrames = 180;

    private string _note = "";
    private int _noteFrames;

    /// <summary>
    /// A fight button that cannot start its fight was pressed: the hint says why for a while, and the click
    /// sounds, so the press is never met with nothing.
    /// </summary>
    public void Refused(int fight)
    {
        int reached = Store.GetInt(SubLevelKey);
        if (fight == reached || Finished) return;
        _note = fight < reached
            ? "Fight " + Num.Text(fight) + " is won already: fight " + Num.Text(reached) + " is next."
            : "Fight " + Num.Text(fight) + " is locked: win fight " + Num.Text(reached) + " first.";
        _noteFrames = NoteFrames;
        if (hint is not null) hint.Text = _note;
        if (_aud is not null)
        {
            _aud.Clip = Audio.Load(gameOn.ClickSound);
            _aud.Play();
        }
    }

    public void Advance()
    {
        if (!Finished) return;
        string counter = SubLevelKey;
        Store.SetInt(SavedKeys.Level, Store.GetInt(SavedKeys.Level) + 1);
        if (Store.GetInt(SavedKeys.EnemyLimit) <= 9) Store.SetInt(SavedKeys.EnemyLimit, Store.GetInt(counter));
        Store.Save();
        if (_aud is not null)
        {
            _aud.Clip = Audio.Load(gameOn.ClickSound);
            _aud.Play();
        }
        App.LoadScene(App.CurrentSceneIndex);
    }
}
