namespace BrawlLine.Engine.Ghost;

/// <summary>Ghosts held in memory for the life of the engine.</summary>
public sealed class MemoryGhostShelf : GhostShelf
{
    private readonly Dictionary<string, byte[]> _ghosts = new(StringComparer.Ordinal);

    public override byte[]? Read(string name) => _ghosts.TryGetValue(name, out byte[]? d) ? d : null;

    public override void Write(string name, byte[] data) => _ghosts[name] = data;
}
