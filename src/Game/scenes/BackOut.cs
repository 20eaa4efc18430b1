using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>
/// The back key on a screen: it closes the open overlay first (and nothing under it sees the key); with
/// none open it opens <see cref="fallback"/> (the quit dialog on the home screen) or goes to the scene
/// <see cref="scene"/> (home, from the level screen); on a match's result panel it presses HOME. It never
/// quits by itself. In the fight it sits ahead
/// of the match state, so closing a dialog of the pause does not also resume the match.
/// </summary>
public sealed class BackOut : Component
{
    public GameObject? fallback;
    public string scene = "";

    /// <summary>In a match: the result panels' HOME buttons, which the back key presses once the match is won or lost.</summary>
    public UiButton? wonHome, lostHome;

    protected override void OnCreate() => AddComponent<AudioSource>();

    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(Input.BackKey)) return;
        UiModal? top = Engine.Ui.TopModal;
        if (top is not null)
        {
            if (!top.ClosesOnBack) return;
            top.GameObject.SetActive(false);
            Input.Consume(Input.BackKey);
            gameOn.PlayClick(this);
            return;
        }
        UiButton? home = gameOn.gameWin ? wonHome : gameOn.gameOver ? lostHome : null;
        if (home is not null && home.IsLive)
        {
            Input.Consume(Input.BackKey);
            // HOME banks through a template whose first step would come after this frame's scene change,
            // so the key banks the coins itself, as that step does, before it presses HOME.
            if (gameOn.coins > 0f)
            {
                Store.SetFloat(SavedKeys.Coins, Store.GetFloat(SavedKeys.Coins) + gameOn.coins);
                gameOn.coins = 0f;
            }
            Engine.Click(home.GameObject);
            return;
        }
        if (fallback is not null)
        {
            fallback.SetActive(true);
            Input.Consume(Input.BackKey);
            gameOn.PlayClick(this);
        }
        else if (scene.Length > 0)
        {
            Input.Consume(Input.BackKey);
            gameOn.PlayClick(this);
            App.LoadScene(scene);
        }
    }
}
