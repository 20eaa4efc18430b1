using BrawlLine.Engine;

namespace BrawlLine.Game.Art;

/// <summary>
/// The hum of a rider on the move: a looping engine or wheels sound on its own object under the rider,
/// louder and higher as the rider's body goes faster, silent while the match is not running.
/// </summary>
public sealed class RideSound : Component
{
    public string Clip = Sounds.Wheels;

    /// <summary>Loudness at full speed.</summary>
    public float Level = 0.6f;

    /// <summary>The speed (m/s) at which the sound is at its loudest and highest.</summary>
    public float Top = 14f;

    /// <summary>Pitch at a standstill and at full speed.</summary>
    public float LowPitch = 0.7f, HighPitch = 1.35f;

    private AudioSource? _src;
    private Rigidbody? _body;

    protected override void OnCreate()
    {
        _body = GameObject.GetComponentInParent<Rigidbody>();
        _src = AddComponent<AudioSource>();
        _src.Clip = Audio.Load(Clip);
        _src.Loop = true;
        _src.Volume = 0f;
        _src.Spatial = true;
    }

    protected override void OnFrame()
    {
        if (_src is null) return;
        bool running = gameOn.gameon && gameOn.gameStart && !gameOn.re_chance && !gameOn.gamePause;
        float speed = _body is null ? 0f : _body.Velocity.Length();
        float k = float.IsFinite(speed) ? Math.Clamp(speed / Top, 0f, 1f) : 0f;
        _src.Volume = Level * (0.15f + 0.85f * MathF.Sqrt(k));
        _src.Pitch = LowPitch + (HighPitch - LowPitch) * k;
        if (running && !_src.IsPlaying) _src.Play();
        else if (!running && _src.IsPlaying) _src.Stop();
    }
}
