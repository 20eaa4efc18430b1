using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>A loading bar that loads its own scene again once it is full.</summary>
public class loading3 : Component
{
    public float load_speed;

    protected override void OnCreate() => LoadingFill.Empty(Transform);

    protected override void OnFrame()
    {
        if (!LoadingFill.Step(Transform, load_speed)) return;
        App.LoadScene(App.CurrentSceneIndex);
        Time.TimeScale = 1f;
    }
}
