namespace BrawlLine.Game;

/// <summary>
/// The one name of every move of the fighter, by the on-screen control that starts it: the buttons, the
/// start hint, the controls screen and the shop all say the same.
/// </summary>
public static class MoveNames
{
    /// <summary>A move: its control, its name, and two lines on what it does (for the shop).</summary>
    public sealed record Move(string Control, string Name, string Line1 = "", string Line2 = "")
    {
        /// <summary>The name as a button or a title writes it.</summary>
        public string Title => Name.ToUpperInvariant();

        /// <summary>The name within a sentence.</summary>
        public string Lower => Name.ToLowerInvariant();
    }

    public static readonly Move Punch = new("punch", "Punch");
    public static readonly Move Kick = new("kick", "Kick");
    public static readonly Move Block = new("block", "Block");
    public static readonly Move LiftKick = new("rkick", "Lift kick");
    public static readonly Move FlyKick = new("flykick", "Fly kick");
    public static readonly Move PowA = new("powA", "Whirlwind", "A spinning kick that sweeps", "everyone around you.");
    public static readonly Move PowB = new("powB", "Blast", "A double palm strike that", "hits hard and wide.");

    public static readonly Move[] All = { Punch, Kick, Block, LiftKick, FlyKick, PowA, PowB };

    public static Move? Of(string control)
    {
        foreach (Move m in All) if (m.Control == control) return m;
        return null;
    }
}
