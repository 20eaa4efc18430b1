using BrawlLine.Engine;

namespace BrawlLine.Game.Art;

/// <summary>
/// The whoosh of an attack as it starts, hit or miss, so that a press is heard at once: each move has its own
/// (a jab is short and bright, a kick longer and lower, the power moves their own), well under a landed blow.
/// It sits on the fighter's or an enemy's body, which calls <see cref="Swing"/> on the frame the attack starts.
/// </summary>
public sealed class SwingSound : Component
{
    /// <summary>Loudness of this body's swings (an enemy's are a little quieter than the player's own).</summary>
    public float Volume = 1f;

    /// <summary>The player's fighter, whose move numbers 16 and 19 are its power moves; an enemy's 16 is the lunger's haymaker.</summary>
    public bool PowerMoves = true;

    private AudioSource? _src;

    protected override void OnCreate()
    {
        _src = AddComponent<AudioSource>();
        _src.Spatial = true;
    }

    /// <summary>Plays the swing of <paramref name="move"/> (one of <see cref="Moves"/>); a move without one is silent.</summary>
    public void Swing(float move)
    {
        if (_src is null || !Of(move, PowerMoves, out string clip, out float pitch)) return;
        _src.Clip = Audio.Load(clip);
        _src.Pitch = pitch;
        _src.Volume = Volume;
        _src.Play();
    }

    /// <summary>The swing clip of a move and the pitch it is played at: the punches high, the sweeps low.</summary>
    public static bool Of(float move, bool powerMoves, out string clip, out float pitch)
    {
        if (!powerMoves && move == Moves.Haymaker)
        {
            // A big round arm: a punch's swing, slower and lower.
            (clip, pitch) = (Sounds.SwingPunch, 0.78f);
            return true;
        }
        (clip, pitch) = move switch
        {
            Moves.Punch => (Sounds.SwingPunch, 1f),
            Moves.LowPunch => (Sounds.SwingPunch, 0.9f),
            Moves.Uppercut => (Sounds.SwingPunch, 1.12f),
            Moves.Kick => (Sounds.SwingKick, 1f),
            Moves.Sweep => (Sounds.SwingKick, 0.86f),
            Moves.RisingKick => (Sounds.SwingKick, 1.1f),
            Moves.FlyKick => (Sounds.SwingKick, 0.95f),
            Moves.PowerA => (Sounds.SwingWhirl, 1f),
            Moves.PowerB => (Sounds.SwingCharge, 1f),
            _ => ("", 1f),
        };
        return clip.Length > 0;
    }
}
