using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>The button click of the menu, shop and sound components.</summary>
internal static class MenuKit
{
    /// <summary>The button click on <paramref name="aud"/>, the source a component added to its own object.</summary>
    public static void Click(AudioSource? aud)
    {
        if (aud is null) return;
        aud.Clip = aud.Engine.Audio.Load(gameOn.ClickSound);
        aud.Play();
    }
}
