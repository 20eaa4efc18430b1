namespace BrawlLine.Engine;

/// <summary>What the mix is played through: a device on the desktop, nothing headless.</summary>
public interface IAudioBackend
{
    /// <summary>Called once per frame after the sources have advanced, before the mix takes the frame's changes.</summary>
    void Update(AudioSystem audio);
}

/// <summary>The headless backend: plays nothing (tests render the mix themselves).</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public void Update(AudioSystem audio) { }
}
