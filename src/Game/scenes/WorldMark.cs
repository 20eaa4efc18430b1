using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>
/// Marks shown in the world over a figure (an enemy's life bar) stand only over the play: while another panel
/// of the match is up (start, pause, second chance, a result) they are not drawn, so nothing of the world
/// stands over that panel's words.
/// </summary>
public sealed class WorldMark : Component
{
    private readonly List<MeshRenderer> _meshes = new();
    private bool _shown = true;

    protected override void OnCreate()
    {
        // A pooled enemy comes back through its creation step: its bar is gathered afresh.
        _meshes.Clear();
        Collect(GameObject);
        _shown = true;
        for (int i = 0; i < _meshes.Count; i++) _meshes[i].Enabled = true;
        OnFrame();
    }

    private void Collect(GameObject o)
    {
        if (o.GetComponent<MeshRenderer>() is { } r) _meshes.Add(r);
        foreach (GameObject child in o.Children) Collect(child);
    }

    protected override void OnFrame()
    {
        bool show = gameOn.gameScreen == 3;
        if (show == _shown) return;
        _shown = show;
        for (int i = 0; i < _meshes.Count; i++) _meshes[i].Enabled = show;
    }
}
