using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>A plain marker on track objects; it does nothing.</summary>
public class l_pos : Component
{
}
