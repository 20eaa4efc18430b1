using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>Puts the camera marker on the fighter every frame and keeps this rig facing the fighter.</summary>
public class campos : Component
{
    public GameObject? Player;
    public GameObject? pos;

    protected override void OnFrame()
    {
        if (Player is null) return;
        if (pos is not null) pos.Transform.Position = Player.Transform.Position;
        Transform.LookAt(Player.Transform.Position);
    }
}
