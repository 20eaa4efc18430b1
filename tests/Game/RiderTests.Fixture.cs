using System.Numerics;
using BrawlLine.Game;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Game;

/// <summary>
/// A bare stretch of track: a ground box whose top is y = 0 along x and z, a rider body resting on it
/// with a ball of radius 0.5 (its origin 0.5 above the ground), and a live, started match with life to
/// spare but no match component, so each test sets the flags it needs.
/// </summary>
internal sealed class Track : IDisposable
{
    public const float Dt = GameRig.Dt;

    public GameRig Rig { get; } = new();
    public GameObject Body { get; private set; } = null!;
    public Rigidbody Rb { get; private set; } = null!;
    public Animator Ani { get; private set; } = null!;
    public GameObject? Ground { get; private set; }

    /// <param name="ground">Tag of the ground box; null for no ground (the rider hangs in the air).</param>
    /// <param name="rider">Adds the rider's component to the body.</param>
    /// <param name="extra">Adds more objects to the scene.</param>
    public Track(Action<SceneBuilder, Track> rider, string? ground = "ground", Vector3? at = null, Action<SceneBuilder, Track>? extra = null)
    {
        Rig.Engine.AddScene("track", b =>
        {
            if (ground is not null)
            {
                Ground = b.Object("ground", tag: ground, position: new Vector3(0f, -0.5f, 0f));
                b.Add<BoxCollider>(Ground, c => c.Size = new Vector3(400f, 1f, 400f));
            }
            Body = b.Object("rider", tag: "Player", position: at ?? new Vector3(0f, 0.5f, 0f));
            Rb = b.Add<Rigidbody>(Body, r => { r.Mass = 1f; r.FreezeRotation = RotationLock.Y | RotationLock.Z; });
            b.Add<SphereCollider>(Body, c => c.Radius = 0.5f);
            b.Add<AudioSource>(Body);
            var ctl = new AnimatorController("rider-test").Int("pos").Float("posani").Float("sitpos");
            ctl.State("idle", new AnimationClip("idle", 1f, loop: true));
            Ani = b.Add<Animator>(b.Object("model", Body), a => a.Controller = ctl);
            rider(b, this);
            extra?.Invoke(b, this);
        });
        Rig.Load("track");
        gameOn.gameon = true;
        gameOn.gameStart = true;
        gameOn.life = 0.5f;
    }

    public static Track Race(string? ground = "ground", Vector3? at = null, Action<SceneBuilder, Track>? extra = null) =>
        new((b, t) => b.Add<playerrun>(t.Body, p => p.ani = t.Ani), ground, at, extra);

    public static Track Rival(string? ground = "ground", Vector3? at = null, Action<SceneBuilder, Track>? extra = null) =>
        new((b, t) => b.Add<enemyrun>(t.Body, p => p.ani = t.Ani), ground, at, extra);

    public static Track Skate(string? ground = "ground", Vector3? at = null, Action<SceneBuilder, Track>? extra = null) =>
        new((b, t) => b.Add<player1>(t.Body, p => { p.ani = t.Ani; p.Player = t.Body; }), ground, at, extra);

    public playerrun Rider => Body.GetComponent<playerrun>()!;
    public enemyrun RivalRider => Body.GetComponent<enemyrun>()!;
    public player1 Skater => Body.GetComponent<player1>()!;

    public void Frame() => Rig.Frame();
    public void Frames(int n) => Rig.Frames(n);

    public void Stick(float x, float y)
    {
        Rig.Engine.Controls.SetAxis("joyX", x);
        Rig.Engine.Controls.SetAxis("joyY", y);
    }

    public void Hold(bool held)
    {
        if (held) Rig.Engine.Input.PointerDown();
        else Rig.Engine.Input.PointerUp();
    }

    public int PosNow => Ani.GetInteger("pos");
    public float PosAni => Ani.GetFloat("posani");

    /// <summary>A box with a tag, centred at <paramref name="at"/>.</summary>
    public static GameObject Box(SceneBuilder b, string name, string tag, Vector3 at, Vector3 size, bool trigger = false)
    {
        GameObject o = b.Object(name, tag: tag, position: at);
        b.Add<BoxCollider>(o, c => { c.Size = size; c.IsTrigger = trigger; });
        return o;
    }

    public void Dispose() => Rig.Dispose();
}
