using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>Removes its object <see cref="tim"/> seconds after it is created.</summary>
public class autodest : Component
{
    public float tim = 1f;

    protected override void OnCreate() => Destroy(GameObject, tim);
}
