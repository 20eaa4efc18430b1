using BrawlLine.Platform;

namespace BrawlLine.Game;

/// <summary>
/// Writes into the text and object slots a scene hands the screens. A slot the scene left out (a short
/// array or an empty entry) is skipped, so the other slots keep working.
/// </summary>
internal static class HudSlots
{
    public static void Show(UiText?[] txt, int slot, string text)
    {
        if (slot < txt.Length && txt[slot] is { } t) t.Text = text;
    }

    public static void Activate(GameObject?[] objs, int slot, bool active)
    {
        if (slot < objs.Length && objs[slot] is { } o) o.SetActive(active);
    }

    /// <summary>Shows the first <paramref name="count"/> of three stars (0 to 3); any other count changes nothing.</summary>
    public static void Stars(GameObject?[] stars, int count)
    {
        if (count < 0 || count > 3) return;
        for (int i = 0; i < 3; i++) Activate(stars, i, i < count);
    }
}
