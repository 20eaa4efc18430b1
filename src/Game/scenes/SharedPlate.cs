using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>
/// A text that stands with its neighbours on one plate laid under them all (the run clock's seconds and its
/// hundredths, which are two texts so that the digits never shift): it gets no plate of its own, which would
/// cover the edge of the text beside it.
/// </summary>
public sealed class SharedPlate : Component
{
}
