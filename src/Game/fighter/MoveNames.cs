namespace BrawlLine.Game;

/// <summary>
/// The one name of every move of the fighter, by the on-screen control that starts it: the buttons, the
/// start hint, the controls screen and the shop all say the same.
/// </summary>
public static class MoveNames
{
    /// <summary>A move: its control, its name in a sentence, its short label on a button, and two lines on what it does.</summary>
    public sealed record Move(string Control, string Name, string Label, string Line1 = "", string Line2 = "")
    {
        public string Title => Name.ToUpperInvariant();
    }

    public static readonly Move Punch = new("punch", "Punch", "PUNCH");
    public static readonly Move Kick = new("kick", "Kick", "KICK");
    public static readonly Move Block = new("block", "Block", "BLOCK");
    public static readonly Move LiftKick = new("rkick", "Lift kick", "LIFT");
    public static readonly Move FlyKick = new("flykick", "Fly kick", "FLY");
    public static readonly Move PowA = new("powA", "Whirlwind", "WHIRL", "A spinning kick that sweeps", "everyone around you.");
    public static readonly Move PowB = new("powB", "Blast", "BLAST", "A double palm strike that", "hits hard and wide.");

    public static readonly Move[] All = { Punch, Kick, Block, LiftKick, FlyKick, PowA, PowB };

    public static Move? Of(string control)
    {
        foreach (Move m in All) if (m.Control == control) return m;
        return null;
    }
}
