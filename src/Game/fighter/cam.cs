using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>Keeps this object exactly on its marker; the view's offset comes from how the scene nests them.</summary>
public class cam : Component
{
    public GameObject? pos;

    protected override void OnFrame()
    {
        if (pos is not null) Transform.Position = pos.Transform.Position;
    }
}
