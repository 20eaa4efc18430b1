namespace BrawlLine.Game;

/// <summary>
/// The animation parameters of the fighter and the enemies and the moves their float "pos" selects.
/// Every clip, every component that plays a move and every test names a move from here.
/// </summary>
public static class Moves
{
    /// <summary>The float parameter that selects the move.</summary>
    public const string Pos = "pos";

    /// <summary>The integer parameter that selects the fall: 0 while alive, 1 to 3 a fall.</summary>
    public const string DiePos = "diepos";

    /// <summary>Standing guard; also what <c>ani_over</c> returns to at the end of a clip.</summary>
    public const int Idle = 0;

    /// <summary>Walking on the ground; also the frame of a jump.</summary>
    public const int Walk = 1;

    /// <summary>In the air without an attack.</summary>
    public const int Air = 3;

    /// <summary>Straight punch.</summary>
    public const int Punch = 4;

    /// <summary>Straight kick.</summary>
    public const int Kick = 5;

    /// <summary>Hurt in the head (zone "0"); also the first frame of a fall.</summary>
    public const int HurtHead = 8;

    /// <summary>Guard held up (the block button).</summary>
    public const int Block = 9;

    /// <summary>Hurt in the body (zone "1").</summary>
    public const int HurtBody = 10;

    /// <summary>Fly kick.</summary>
    public const int FlyKick = 11;

    /// <summary>Crouching punch.</summary>
    public const int LowPunch = 12;

    /// <summary>Crouching sweep kick.</summary>
    public const int Sweep = 13;

    /// <summary>Hurt in the legs (zone "2", or an enemy hit by a power blow), first of two.</summary>
    public const int HurtLegsA = 14;

    /// <summary>Hurt in the legs, second of two.</summary>
    public const int HurtLegsB = 15;

    /// <summary>The fighter's power move A, the whirling kick.</summary>
    public const int PowerA = 16;

    /// <summary>The lunging enemy's haymaker: the same number as the fighter's power move A, in its own controller.</summary>
    public const int Haymaker = 16;

    /// <summary>Rising kick.</summary>
    public const int RisingKick = 17;

    /// <summary>Uppercut.</summary>
    public const int Uppercut = 18;

    /// <summary>The fighter's power move B, the double palm blast.</summary>
    public const int PowerB = 19;
}
