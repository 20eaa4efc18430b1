using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// The lunging enemy fighter. It walks, probes, dies and drops its coin like <see cref="Enemy"/>, but
/// draws its move from six, lunges forward as each attack starts, is lifted and thrown back for the whole
/// of a hurt reaction, and flies back as well as up when it dies.
/// </summary>
public class Enemy1 : Component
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

    protected override void OnCreate()
    {
        speed = Random.Range(2f, 4f);
        temspeed = speed;
        attack = false;
        hurtbar.Transform.LocalScale = new Vector3(1f, 1f, 1f);
        lifebar.Transform.LocalScale = new Vector3(life_bar, 1f, 1f);
        attackpos = Random.Range(0, 6);
        hurtfall = Random.Range(1, 4);
    }

    protected override void OnFrame()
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
        float dt = Time.FrameTime;
        GameObject? player = Find("Player");
        if (player is not null)
        {
            if (gro)
            {
                Vector3 target = player.Transform.Position;
                lookat.Transform.LookAt(target);
                Transform.EulerAngles = new Vector3(0f, lookat.Transform.EulerAngles.Y, 0f);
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

        ray();

        if (gro)
        {
            if (!attack && ani?.GetFloat(Moves.Pos) != Moves.Walk) ani?.SetFloat(Moves.Pos, Moves.Idle);
            if (attack) AttackStep();
        }
        else
        {
            GetComponent<Rigidbody>()?.AddForce(new Vector3(0f, -20000f * dt, 0f));
            if (!attack) ani?.SetFloat(Moves.Pos, Moves.Air);
        }
    }

    /// <summary>One grounded frame of an attack: the move starts on its first frame, it ends after a second.</summary>
    private void AttackStep()
    {
        float dt = Time.FrameTime;
        attacktim += dt;
        timC += 1f;
        if (timC < 10f) Forward(0.5f * speed * dt);
        if (timC == 1f)
        {
            // The lunge comes before the move.
            Forward(5f * speed * dt);
            switch (attackpos)
            {
                case 0f: ani?.SetFloat(Moves.Pos, Moves.Haymaker); break;
                case 1f: ani?.SetFloat(Moves.Pos, Moves.Kick); break;
                case 2f:
                    ani?.SetFloat(Moves.Pos, Moves.RisingKick);
                    Forward(6f * dt);
                    Hop();
                    break;
                case 3f: ani?.SetFloat(Moves.Pos, Moves.Uppercut); Hop(); break;
                case 4f: ani?.SetFloat(Moves.Pos, Moves.Sweep); break;
                case 5f: ani?.SetFloat(Moves.Pos, Moves.Haymaker); break;
            }
        }
        if (attacktim > 1f)
        {
            attacktim = 0f;
            attack = false;
            timC = 0f;
            attackpos = Random.Range(0, 6);
        }
    }

    private void Hop()
    {
        Rigidbody? rb = GetComponent<Rigidbody>();
        if (rb is null) return;
        Vector3 v = rb.Velocity;
        rb.Velocity = new Vector3(v.X, 5f, v.Z);
    }

    /// <summary>Half a second of being lifted and thrown back from the first blow; later blows in it do not restart it.</summary>
    private void HurtReaction()
    {
        float dt = Time.FrameTime;
        timA += 1f;
        if (timA == 1f)
        {
            switch (hurtbar.Name)
            {
                case "0": ani?.SetFloat(Moves.Pos, Moves.HurtHead); break;
                case "1": ani?.SetFloat(Moves.Pos, Moves.HurtBody); break;
                case "2":
                case "3": ani?.SetFloat(Moves.Pos, Random.Range(Moves.HurtLegsA, Moves.HurtLegsB + 1)); break;
            }
        }
        Transform.Translate(new Vector3(0f, speed * dt, 0f));
        Forward(-3f * speed * dt);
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
        float dt = Time.FrameTime;
        timD += 1f;
        if (timD == 1f)
        {
            gameOn.slowmotion = true;
            Destroy(GameObject, 2f);
            Instantiate("Prefab/coin", Transform.Position, Transform.Rotation);
            ani?.SetInteger(Moves.DiePos, hurtfall);
            ani?.SetFloat(Moves.Pos, Moves.HurtHead);
            if (c_obj.e_count >= 1) c_obj.e_count -= 1;
        }
        if (timD < 10f) Transform.Translate(new Vector3(0f, speed * dt, -2f * speed * dt));
        if (timD < 20f) Forward(-3f * speed * dt);
    }

    /// <summary>The probes: ground under the feet (and a fighter's head), a wall ahead.</summary>
    public void ray()
    {
        if (Life <= 0f) return;
        float dt = Time.FrameTime;
        PhysicsWorld physics = Engine.Physics;

        if (physics.Raycast(Transform.Position, -Transform.Up, 1.2f, out hit_gro, ignore: GameObject))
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

        if (physics.Raycast(Transform.Position, Transform.Forward, 2f, out hit_f, ignore: GameObject))
        {
            if (hit_f.GameObject.Tag == "wall" && hit_f.Distance < 1f) Forward(-speed * dt);
        }
        else speed = temspeed;
    }

    protected override void OnTriggerStay(Collider other)
    {
        // Pressed against the fighter: back off at one unit per second. The hook runs once per physics
        // step, so the step is the time that passed.
        if (other.GameObject.Tag == "Player") Forward(-1f * Time.FixedStep);
    }
}
