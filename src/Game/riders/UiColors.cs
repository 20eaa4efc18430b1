using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>The two colours of a time against another: ahead and behind.</summary>
public static class UiColors
{
    public static readonly Color Ahead = new(90, 230, 120);
    public static readonly Color Behind = new(255, 120, 90);
}
