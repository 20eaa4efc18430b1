using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>A button that takes the player to the scene named in <see cref="lev"/>.</summary>
public class goscene : Component
{
    public string lev = "";
    public AudioSource? aud;

    protected override void OnCreate() => aud = AddComponent<AudioSource>();

    protected override void OnPointerPressed()
    {
        MenuKit.Click(aud);
        Vector3 s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X + 0.1f, 1.1f, 1f);
    }

    protected override void OnPointerReleased()
    {
        App.LoadScene(lev);
        Vector3 s = Transform.LocalScale;
        // The press leaves y at 1.1 and so does the release.
        Transform.LocalScale = new Vector3(s.X - 0.1f, 1.1f, 1f);
    }

    public void onCLick()
    {
        App.LoadScene(lev);
        MenuKit.Click(aud);
    }
}
