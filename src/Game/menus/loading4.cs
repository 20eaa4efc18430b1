using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>A loading bar that loads its own scene again at the next level once it is full.</summary>
public class loading4 : Component
{
    public float load_speed;

    protected override void OnCreate() => LoadingFill.Empty(Transform);

    protected override void OnFrame()
    {
        if (!LoadingFill.Step(Transform, load_speed)) return;
        App.LoadScene(App.CurrentSceneIndex);
        // Once per full frame step until the scene changes.
        gameOn.level += 1;
        Time.TimeScale = 1f;
    }
}
