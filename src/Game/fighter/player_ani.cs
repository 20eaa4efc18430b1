using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>The fighter's animation events: back to idle at the end of a move, and the power bar emptied by a power clip.</summary>
public class player_ani : Component
{
    public Animator? ani;

    /// <summary>Raised at the end of attack and hurt clips.</summary>
    public void ani_over() => ani?.SetFloat(Moves.Pos, Moves.Idle);

    /// <summary>Raised by the power-move clips.</summary>
    public void powerstop() => gameOn.power_tim = 0f;
}
