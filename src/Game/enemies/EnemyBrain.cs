using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>One attack of an enemy's move table: the move played, a step ahead (units per second, not scaled by the walking speed) and whether it hops.</summary>
internal readonly record struct EnemyMove(float Pos, float Ahead = 0f, bool Hop = false);

/// <summary>
/// The four points where the two enemy fighters differ; everything else they do alike.
/// </summary>
/// <param name="Moves">The attacks, by <c>attackpos</c>; their number is the range attackpos is drawn from.</param>
/// <param name="Lunge">Forward step, times the walking speed, as each attack starts (0: none).</param>
/// <param name="HurtFrames">A hurt reaction drifts on the frames its counter is below this.</param>
/// <param name="HurtLift">A hurt reaction also lifts the body by the walking speed.</param>
/// <param name="HurtBack">A hurt reaction drifts back by this times the walking speed.</param>
/// <param name="DeathBack">The first nine frames of a death also drift back by this times the walking speed.</param>
internal sealed record EnemyStyle(EnemyMove[] Moves, float Lunge, float HurtFrames, bool HurtLift, float HurtBack, float DeathBack)
{
    /// <summary><see cref="Enemy"/>: seven moves, no lunge, slides back while hurt, rises when it dies.</summary>
    public static readonly EnemyStyle Plain = new(
        new EnemyMove[]
        {
            new(Game.Moves.Punch), new(Game.Moves.Kick), new(Game.Moves.FlyKick, Hop: true), new(Game.Moves.LowPunch),
            new(Game.Moves.Sweep), new(Game.Moves.RisingKick, Hop: true), new(Game.Moves.Uppercut, Hop: true),
        },
        Lunge: 0f, HurtFrames: 20f, HurtLift: false, HurtBack: 2f, DeathBack: 0f);

    /// <summary><see cref="Enemy1"/>: six moves, a lunge, lifted and thrown back while hurt, flies back when it dies.</summary>
    public static readonly EnemyStyle Lunger = new(
        new EnemyMove[]
        {
            new(Game.Moves.Haymaker), new(Game.Moves.Kick), new(Game.Moves.RisingKick, Ahead: 6f, Hop: true),
            new(Game.Moves.Uppercut, Hop: true), new(Game.Moves.Sweep), new(Game.Moves.Haymaker),
        },
        Lunge: 5f, HurtFrames: float.PositiveInfinity, HurtLift: true, HurtBack: 3f, DeathBack: 2f);
}

/// <summary>
/// What an enemy fighter does, shared by <see cref="Enemy"/> and <see cref="Enemy1"/>: it turns to the object
/// named "Player", walks up to striking distance, plays an attack from its move table, reacts to blows, and
/// when its life bar is empty plays its death, drops a coin, lowers the spawner's count and removes itself
/// two seconds later. Its life is the life bar's scale x; a hurt marker collapsed to scale x 0 (and named
/// after the zone hit) starts a hurt reaction. The state is the enemy's own: each component shows it under
/// its own field names.
/// </summary>
internal sealed class EnemyBrain(Component owner, EnemyStyle style)
{
    public float timA;
    public float timC;
    public float timD;
    public GameObject lookat = null!;
    public GameObject lifebar = null!;
    public GameObject hurtbar = null!;
    public float hurttim;
    public bool attack;
    public float attacktim;
    public float attackpos;
    public RaycastHit hit_gro;
    public RaycastHit hit_f;
    public bool gro;
    public float speed = 2f;
    public float temspeed;
    public Animator ani = null!;
    public int hurtfall;
    public float life_bar = 1f;

    /// <summary>Striking distance: nearer than this (or exactly at it) the enemy attacks instead of walking.</summary>
    private const float Reach = 2.1f;

    private Transform Transform => owner.Transform;

    public void Create()
    {
        GameRandom random = owner.Random;
        speed = random.Range(2f, 4f);
        temspeed = speed;
        attack = false;
        hurtbar.Transform.LocalScale = new Vector3(1f, 1f, 1f);
        lifebar.Transform.LocalScale = new Vector3(life_bar, 1f, 1f);
        attackpos = random.Range(0, style.Moves.Length);
        hurtfall = random.Range(1, 4);
    }

    public void Frame()
    {
        // Everybody fights on the line x = 0.
        Vector3 p = Transform.Position;
        Transform.Position = new Vector3(0f, p.Y, p.Z);

        if (gameOn.Running && Life > 0f)
        {
            if (hurtbar.Transform.LocalScale.X > 0f) Behave();
            else HurtReaction();
        }

        // The match is over: the living stand idle.
        if (!gameOn.gameon && Life > 0f) ani?.SetFloat(Moves.Pos, Moves.Idle);

        if (Life <= 0f) Die();
    }

    private float Life => lifebar.Transform.LocalScale.X;

    private void Forward(float distance) => Transform.Translate(new Vector3(0f, 0f, distance));

    private void Behave()
    {
        float dt = owner.Time.FrameTime;
        GameObject? player = owner.Find("Player");
        if (player is not null)
        {
            if (gro)
            {
                Vector3 target = player.Transform.Position;
                lookat.Transform.LookAt(target);
                Transform.EulerAngles = new Vector3(0f, EulerMath.Yaw(lookat.Transform.Rotation), 0f);
                if (Vector3.Distance(Transform.Position, target) > Reach)
                {
                    Forward(speed * dt);
                    ani?.SetFloat(Moves.Pos, Moves.Walk);
                }
                else attack = true;
            }
            else
            {
                // In the air: drift on at half speed, no turning.
                Forward(0.5f * speed * dt);
            }
        }

        Probe();

        if (gro)
        {
            if (!attack && ani?.GetFloat(Moves.Pos) != Moves.Walk) ani?.SetFloat(Moves.Pos, Moves.Idle);
            if (attack) AttackStep();
        }
        else
        {
            owner.GetComponent<Rigidbody>()?.AddForce(new Vector3(0f, -20000f * dt, 0f));
            if (!attack) ani?.SetFloat(Moves.Pos, Moves.Air);
        }
    }

    /// <summary>One grounded frame of an attack: the move starts on its first frame, it ends after a second.</summary>
    private void AttackStep()
    {
        float dt = owner.Time.FrameTime;
        attacktim += dt;
        timC += 1f;
        if (timC < 10f) Forward(0.5f * speed * dt);
        if (timC == 1f)
        {
            // The lunge comes before the move.
            if (style.Lunge != 0f) Forward(style.Lunge * speed * dt);
            int i = (int)attackpos;
            if (i == attackpos && i >= 0 && i < style.Moves.Length)
            {
                EnemyMove move = style.Moves[i];
                ani?.SetFloat(Moves.Pos, move.Pos);
                owner.GetComponent<Art.SwingSound>()?.Swing(move.Pos);
                if (move.Ahead != 0f) Forward(move.Ahead * dt);
                if (move.Hop) Hop();
            }
        }
        if (attacktim > 1f)
        {
            attacktim = 0f;
            attack = false;
            timC = 0f;
            attackpos = owner.Random.Range(0, style.Moves.Length);
        }
    }

    private void Hop()
    {
        Rigidbody? rb = owner.GetComponent<Rigidbody>();
        if (rb is null) return;
        Vector3 v = rb.Velocity;
        rb.Velocity = new Vector3(v.X, 5f, v.Z);
    }

    /// <summary>Half a second of reeling from the first blow; later blows in it do not restart it.</summary>
    private void HurtReaction()
    {
        float dt = owner.Time.FrameTime;
        timA += 1f;
        if (timA == 1f)
        {
            switch (hurtbar.Name)
            {
                case "0": ani?.SetFloat(Moves.Pos, Moves.HurtHead); break;
                case "1": ani?.SetFloat(Moves.Pos, Moves.HurtBody); break;
                case "2":
                case "3": ani?.SetFloat(Moves.Pos, owner.Random.Range(Moves.HurtLegsA, Moves.HurtLegsB + 1)); break;
            }
        }
        if (timA < style.HurtFrames)
        {
            if (style.HurtLift) Transform.Translate(new Vector3(0f, speed * dt, 0f));
            Forward(-style.HurtBack * speed * dt);
        }
        hurttim += dt;
        if (hurttim > 0.5f)
        {
            hurttim = 0f;
            hurtbar.Transform.LocalScale = new Vector3(1f, 1f, 1f);
            timA = 0f;
        }
    }

    private void Die()
    {
        float dt = owner.Time.FrameTime;
        timD += 1f;
        if (timD == 1f)
        {
            gameOn.slowmotion = true;
            owner.Destroy(owner.GameObject, 2f);
            owner.Instantiate("Prefab/coin", Transform.Position, Transform.Rotation);
            ani?.SetInteger(Moves.DiePos, hurtfall);
            ani?.SetFloat(Moves.Pos, Moves.HurtHead);
            if (c_obj.e_count >= 1) c_obj.e_count -= 1;
        }
        if (timD < 10f)
        {
            float back = style.DeathBack != 0f ? -style.DeathBack * speed * dt : 0f;
            Transform.Translate(new Vector3(0f, speed * dt, back));
        }
        if (timD < 20f) Forward(-3f * speed * dt);
    }

    /// <summary>The probes: ground under the feet (and a fighter's head), a wall ahead.</summary>
    public void Probe()
    {
        if (Life <= 0f) return;
        float dt = owner.Time.FrameTime;
        PhysicsWorld physics = owner.Engine.Physics;
        GameObject self = owner.GameObject;

        if (physics.Raycast(Transform.Position, -Transform.Up, 1.2f, out hit_gro, ignore: self))
        {
            string tag = hit_gro.GameObject.Tag;
            if (tag == "ground") gro = true;
            if (tag == "Player")
            {
                // Landed on the fighter's head: hop off it forwards.
                Hop();
                Forward(2f * dt);
            }
        }
        else gro = false;

        if (physics.Raycast(Transform.Position, Transform.Forward, 2f, out hit_f, ignore: self))
        {
            if (hit_f.GameObject.Tag == "wall" && hit_f.Distance < 1f) Forward(-speed * dt);
        }
        else speed = temspeed;
    }

    public void TriggerStay(Collider other)
    {
        // Pressed against the fighter: back off at one unit per second. The hook runs once per physics
        // step, so the step is the time that passed.
        if (other.GameObject.Tag == "Player") Forward(-1f * Time.FixedStep);
    }
}
