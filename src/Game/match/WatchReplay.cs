using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>WATCH REPLAY on the result panels: asks the window to show the match just played (a run without one ignores it).</summary>
public class WatchReplay : Component
{
    public void Onclick() => App.RequestReplay();
}
