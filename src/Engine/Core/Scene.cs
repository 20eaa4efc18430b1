using System.Numerics;

namespace BrawlLine.Engine;

/// <summary>A loaded scene: its name, its build index and the objects it holds, in creation order.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
}
