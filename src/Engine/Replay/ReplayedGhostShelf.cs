namespace BrawlLine.Engine.Replay;

/// <summary>Answers a replay's ghost reads as the recorded run found them, one after the other, showing or not
/// as they were then; what the playback keeps as a new best stays in memory.</summary>
internal sealed class ReplayedGhostShelf : Ghost.GhostShelf
{
    private readonly List<(string Name, byte[]? Data, bool Showing)> _reads;
    private readonly Ghost.MemoryGhostShelf _kept = new();
    private int _next;

    public ReplayedGhostShelf(List<(string Name, byte[]? Data, bool Showing)> reads) => _reads = reads;

    public override byte[]? Read(string name)
    {
        if (_next < _reads.Count && _reads[_next].Name == name)
        {
            (_, byte[]? data, bool showing) = _reads[_next++];
            Showing = showing;
            return data;
        }
        return _kept.Read(name);
    }

    public override void Write(string name, byte[] data) => _kept.Write(name, data);
}
