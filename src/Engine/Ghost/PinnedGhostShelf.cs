namespace BrawlLine.Engine.Ghost;

/// <summary>
/// One ghost handed in from outside (sim --ghost): every read answers with it, whatever the name; the runs'
/// own bests are kept in memory and never replace it.
/// </summary>
public sealed class PinnedGhostShelf : GhostShelf
{
    private readonly byte[] _data;

    public PinnedGhostShelf(byte[] data) => _data = data;

    public override byte[]? Read(string name) => _data;

    public override void Write(string name, byte[] data) { }

    public override bool Pinned => true;
}
