using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>A prop that bursts when the object named "Player" runs into it: a blast, and the prop goes.</summary>
public class destroy_object : Component
{
    protected override void OnCollisionEnter(Collision c)
    {
        // The name, not the tag: only the living fighter bursts it.
        if (c.GameObject.Name != "Player") return;
        Destroy(GameObject);
        Instantiate("prefs/blast", Transform.Position, Transform.Rotation);
        GameObject.SetParent(null);
    }
}
