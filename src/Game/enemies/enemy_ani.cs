using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>Sits with the enemy's animator: the end of an attack or hurt clip sends the enemy back to idle.</summary>
public class enemy_ani : Component
{
    public Animator ani = null!;

    /// <summary>Animation event at the end of a clip.</summary>
    public void ani_over() => ani.SetFloat(Moves.Pos, Moves.Idle);
}
