namespace BrawlLine.Engine.Ghost;

/// <summary>Tells <paramref name="listener"/> of every read of <paramref name="inner"/> and whether ghosts were showing
/// (a recording keeps what the game read).</summary>
public sealed class WatchedGhostShelf : GhostShelf
{
    private readonly GhostShelf _inner;
    private readonly Action<string, byte[]?, bool> _listener;

    public WatchedGhostShelf(GhostShelf inner, Action<string, byte[]?, bool> listener)
    {
        _inner = inner;
        _listener = listener;
    }

    public override byte[]? Read(string name)
    {
        byte[]? d = _inner.Read(name);
        _listener(name, d, _inner.Showing);
        return d;
    }

    public override bool Showing
    {
        get => _inner.Showing;
        set => _inner.Showing = value;
    }

    public override void Write(string name, byte[] data) => _inner.Write(name, data);

    public override bool Pinned => _inner.Pinned;
}
