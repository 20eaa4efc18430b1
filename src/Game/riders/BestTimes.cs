using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// The best time of each listed track in the current level, on a menu: "RACE BEST 0:24.29", or "RACE: NO TIME
/// YET" before the first finished run ("BEST 0:24.29" alone for one track, on its button). Written only when a
/// time or the level changes.
/// </summary>
public class BestTimes : Component
{
    public UiText? txt;
    /// <summary>The tracks, by scene name ("Race", "Skate").</summary>
    public string[] tracks = Array.Empty<string>();
    /// <summary>Between two tracks' times.</summary>
    public string gap = "     ";

    private int _level = -1;
    private int[] _shown = Array.Empty<int>();

    protected override void OnFrame()
    {
        if (txt is null) return;
        int level = RunTimes.LevelOf(Engine.Store);
        if (_shown.Length != tracks.Length) _shown = new int[tracks.Length];
        bool same = level == _level;
        for (int i = 0; i < tracks.Length; i++)
        {
            int h = RunTimes.Hundredths(RunTimes.Best(Engine.Store, tracks[i], level));
            if (h != _shown[i] || _level < 0) same = false;
            _shown[i] = h;
        }
        if (same) return;
        _level = level;
        var parts = new string[tracks.Length];
        for (int i = 0; i < tracks.Length; i++)
        {
            // On a track's own button its name is the button's label already.
            string name = tracks.Length == 1 ? "" : tracks[i].ToUpperInvariant() + (_shown[i] > 0 ? " " : ": ");
            parts[i] = _shown[i] > 0 ? name + "BEST " + RunTimes.ClockOf(_shown[i]) : name + "NO TIME YET";
        }
        txt.Text = string.Join(gap, parts);
    }
}
