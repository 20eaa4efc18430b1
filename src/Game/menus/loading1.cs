using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>A loading bar that goes to the scene named in <see cref="lev"/> once it is full.</summary>
public class loading1 : Component
{
    public float load_speed;
    public string lev = "";

    protected override void OnCreate() => LoadingFill.Empty(Transform);

    protected override void OnFrame()
    {
        if (!LoadingFill.Step(Transform, load_speed)) return;
        App.LoadScene(lev);
        Time.TimeScale = 1f;
    }
}
