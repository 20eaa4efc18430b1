namespace BrawlLine.Engine.Ghost;

/// <summary>
/// Where the best runs are kept between sessions, by name. The window keeps them as files in the data
/// folder; a headless run or a replay keeps them in memory. Nothing here reports a failure to the game:
/// a ghost that cannot be read is no ghost, one that cannot be written stays unwritten (and is logged).
/// </summary>
public abstract class GhostShelf
{
    /// <summary>The stored bytes of the ghost named <paramref name="name"/>, or null when there is none.</summary>
    public abstract byte[]? Read(string name);

    public abstract void Write(string name, byte[] data);

    /// <summary>A ghost handed in from outside, ridden against whatever the progress says (no best of its own needed).</summary>
    public virtual bool Pinned => false;

    /// <summary>Whether the ghosts read from here ride along (the player's setting); the bests are kept either way.
    /// The game asks it once a run, right after its read.</summary>
    public virtual bool Showing { get; set; } = true;
}
