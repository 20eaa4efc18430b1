using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>A restart button: clicks when pressed and loads the current scene again when let go.</summary>
public class reload : Component
{
    protected override void OnCreate() => AddComponent<AudioSource>();

    protected override void OnPointerPressed() => gameOn.PlayClick(this);

    // The new scene's creation steps put the time scale and the match flags back.
    protected override void OnPointerReleased() => App.LoadScene(App.CurrentSceneIndex);
}
