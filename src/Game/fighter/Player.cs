using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// The fighter the player steers. It lives on the line x = 0, walks along z, faces 0 or 180 degrees,
/// and plays every move through the animator's "pos" (a float) and "diepos" (an int). Each running frame
/// it reads the stick and the buttons, probes ground and walls, times attacks, power moves and blocks,
/// plays the hurt reaction its zones report through the hurt marker, and once its life is gone plays the
/// fall and counts down the second-chance offer.
/// </summary>
public class Player : Component
{
    public float timA;
    public float timC;
    public float timD;
    public GameObject? lifebar;
    public GameObject? hurtbar;
    public float hurttim;
    public bool attack;
    public float attacktim;
    public float attackpos;
    public string kick = "kick";
    public string punch = "punch";
    public string block = "block";
    public string powA = "powA";
    public string powB = "powB";
    public string joyx = "joy_x";
    public string joyy = "joy_y";
    public string rkick = "rkick";
    public string flykick = "flykick";
    public float joy_x;
    public float joy_y;
    public RaycastHit hit_gro;
    public RaycastHit hit_f;
    public RaycastHit hit_b;
    public bool gro;
    public float speed;
    public float temspeed;
    public Animator? ani;
    public bool pow;
    public float powtim;

    protected override void OnCreate()
    {
        speed = 5f;
        temspeed = 5f;
        attack = false;
        if (hurtbar is not null) hurtbar.Transform.LocalScale = Vector3.One;
        gameOn.hurt_tim = 0f;
        powtim = 0f;
        pow = false;
    }

    protected override void OnFrame()
    {
        if (lifebar is not null) lifebar.Transform.LocalScale = new Vector3(gameOn.life, 1f, 1f);

        Vector3 at = Transform.Position;
        Transform.Position = new Vector3(0f, at.Y, at.Z);

        if (!gameOn.gameon && gameOn.life > 0f) SetPos(Moves.Idle);

        if (gameOn.Running)
        {
            joy_x = Controls.GetAxis(joyx);
            joy_y = Controls.GetAxis(joyy);
            if (gameOn.life > 0f)
            {
                ani?.SetInteger(Moves.DiePos, 0);
                GameObject.Name = "Player";
                // Back on our feet after a revival: the next fall plays its knock-down again.
                timD = 0f;
                float marker = hurtbar is null ? 1f : hurtbar.Transform.LocalScale.X;
                if (marker > 0f) Act();
                else Hurt();
            }
        }

        if (gameOn.life <= 0f) Die();
    }

    // ------------------------------------------------------------------ free, attacking, power moves

    private void Act()
    {
        float dt = Time.FrameTime;

        // Ground and walls first: everything below reads what they found.
        ray();

        // Idle unless something below says otherwise.
        if (!attack && PosNow != Moves.PowerA && !pow) SetPos(Moves.Idle);

        TimePowerMove();
        TimeAttack(dt);

        // Whatever starts below from here on is heard at once (see the end of this step).
        bool wasAttacking = attack;

        Walk(dt);
        StartPowerMove();
        StartButtonAttack();
        Block(dt);
        StickUp();
        StickDown();

        // In the air the body is pulled down hard.
        if (!gro)
        {
            GetComponent<Rigidbody>()?.AddForce(new Vector3(0f, -20000f * dt, 0f));
            if (!attack && PosNow != Moves.PowerA) SetPos(Moves.Air);
        }

        // An attack that started in this step swings now, landed or not; its pose follows on the next frame.
        if (attack && !wasAttacking) GetComponent<Art.SwingSound>()?.Swing(pow ? PosNow : AttackPose(attackpos));
    }

    /// <summary>A power move holds for 50 frames.</summary>
    private void TimePowerMove()
    {
        if (!pow) return;
        powtim += 1f;
        if (powtim > 50f)
        {
            powtim = 0f;
            pow = false;
        }
    }

    /// <summary>The attack drifts forward for 19 frames, takes its pose on its first, and is over after half a second.</summary>
    private void TimeAttack(float dt)
    {
        if (!attack || pow) return;
        attacktim += dt;
        timC += 1f;
        if (timC < 20f) Forward(attackpos >= 2f ? dt * 1f : dt * 0.5f);
        if (timC == 1f)
        {
            float pose = AttackPose(attackpos);
            if (pose >= 0f) SetPos(pose);
        }
        if (attacktim > 0.5f)
        {
            attacktim = 0f;
            attack = false;
            timC = 0f;
        }
    }

    /// <summary>Walking: the step is taken before the turn.</summary>
    private void Walk(float dt)
    {
        if (joy_x > 0.5f && PosNow != Moves.PowerA && !attack && !pow)
        {
            if (gro) SetPos(Moves.Walk);
            Forward(speed * dt);
            Transform.EulerAngles = new Vector3(0f, 0f, 0f);
        }
        if (joy_x < -0.5f && PosNow != Moves.PowerA && !attack && !pow)
        {
            if (gro) SetPos(Moves.Walk);
            Forward(speed * dt);
            Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        }
    }

    /// <summary>Power moves spend a full bar.</summary>
    private void StartPowerMove()
    {
        if (Controls.GetButton(powA) && gro && !attack && !pow && gameOn.power_tim >= 1f)
        {
            attack = true;
            SetPos(Moves.PowerA);
            gameOn.power_tim = 0f;
            pow = true;
        }
        if (Controls.GetButton(powB) && gro && !attack && !pow && gameOn.power_tim >= 1f)
        {
            attack = true;
            SetPos(Moves.PowerB);
            gameOn.power_tim = 0f;
            pow = true;
        }
    }

    /// <summary>The attack buttons, in their order: the lifting kick, the punch, the fly kick, the kick.</summary>
    private void StartButtonAttack()
    {
        // The lifting kick.
        if (Controls.GetButton(rkick) && gro && PosNow != Moves.PowerA && !pow && !attack)
        {
            attack = true;
            attackpos = 5f;
            SetVerticalVelocity(5f);
        }

        // Punch, only with the stick dead level.
        if (Controls.GetButton(punch) && gro && PosNow != Moves.PowerA && !pow && !attack && joy_y == 0f)
        {
            attack = true;
            attackpos = 0f;
        }

        // Fly kick.
        if (Controls.GetButton(flykick) && gro && PosNow != Moves.PowerA && !pow && !attack)
        {
            attack = true;
            attackpos = 7f;
        }

        // Kick, on the ground or in the air.
        if (Controls.GetButton(kick) && PosNow != Moves.PowerA && !pow && !attack && joy_y == 0f)
        {
            attack = true;
            attackpos = 1f;
        }
    }

    /// <summary>Block, edging forward.</summary>
    private void Block(float dt)
    {
        if (Controls.GetButton(block) && gro && PosNow != Moves.PowerA && !attack && !pow)
        {
            SetPos(Moves.Block);
            Forward(speed * dt);
        }
    }

    /// <summary>Stick up: high punch, high kick or a jump; it may replace the kind of a running attack.</summary>
    private void StickUp()
    {
        if (!(joy_y > 0.4f && PosNow != Moves.PowerA && !pow)) return;
        if (Controls.GetButton(punch) || Input.GetKey(Key.X))
        {
            if (gro) SetVerticalVelocity(1f);
            attack = true;
            attackpos = 6f;
        }
        else if (Controls.GetButton(kick) || Input.GetKey(Key.W))
        {
            if (gro) SetVerticalVelocity(1f);
            attack = true;
            attackpos = 7f;
        }
        else if (gro)
        {
            SetPos(Moves.Walk);
            SetVerticalVelocity(10f);
        }
    }

    /// <summary>Stick down: the low attacks, started again whenever one ends.</summary>
    private void StickDown()
    {
        if (joy_y < -0.4f && PosNow != Moves.PowerA && !pow)
        {
            attackpos = Controls.GetButton(kick) || Input.GetKey(Key.S) ? 3f : 2f;
            attack = true;
        }
    }

    /// <summary>The pose an attack's first frame sets, by its kind; -1 for a kind with no pose.</summary>
    private static float AttackPose(float kind) => kind switch
    {
        0f => Moves.Punch,
        1f => Moves.Kick,
        2f => Moves.LowPunch,
        3f => Moves.Sweep,
        5f => Moves.RisingKick,
        6f => Moves.Uppercut,
        7f => Moves.FlyKick,
        _ => -1f,
    };

    // ------------------------------------------------------------------ hurt

    private void Hurt()
    {
        float dt = Time.FrameTime;

        timA += 1f;
        if (timA == 1f && hurtbar is not null)
        {
            switch (hurtbar.Name)
            {
                case "0": SetPos(Moves.HurtHead); break;
                case "1": SetPos(Moves.HurtBody); break;
                case "2": SetPos(Random.Range(Moves.HurtLegsA, Moves.HurtLegsB + 1)); break;
            }
        }

        // Knocked back for nine frames.
        if (timA < 10f) Forward(-speed * dt);

        hurttim += dt;
        if (hurttim > 0.2f)
        {
            hurttim = 0f;
            if (hurtbar is not null) hurtbar.Transform.LocalScale = Vector3.One;
            timA = 0f;
            powtim = 0f;
            pow = false;
        }
    }

    // ------------------------------------------------------------------ down

    private void Die()
    {
        float dt = Time.FrameTime;

        GameObject.Name = "Pdead";

        timD += 1f;
        if (timD == 1f)
        {
            ani?.SetInteger(Moves.DiePos, Random.Range(1, 3));
            SetPos(Moves.HurtHead);
        }

        // Thrown up and back for nine frames.
        if (timD < 10f) Transform.Translate(new Vector3(0f, speed * dt, -2f * speed * dt));

        gameOn.re_chance = true;
        if (gameOn.hurt_tim > 0f) gameOn.hurt_tim -= dt;
        if (gameOn.hurt_tim <= 0f)
        {
            gameOn.hurt_tim = 5f;
            gameOn.re_chance = false;
            gameOn.gameOver = true;
        }
    }

    // ------------------------------------------------------------------ probes

    /// <summary>Ground below, a wall ahead, anything behind; the fighter's own colliders are not seen.</summary>
    public void ray()
    {
        float dt = Time.FrameTime;
        Vector3 from = Transform.Position;
        PhysicsWorld physics = Engine.Physics;

        if (physics.Raycast(from, Transform.TransformDirection(-Vector3.UnitY), 1.2f, out hit_gro, ignore: GameObject))
        {
            if (hit_gro.GameObject.Tag == "ground") gro = true;
            else if (hit_gro.GameObject.Tag == "Enemy") Forward(-2f * speed * dt);
        }
        else gro = false;

        if (physics.Raycast(from, Transform.TransformDirection(Vector3.UnitZ), 13f, out hit_f, ignore: GameObject))
        {
            if (hit_f.GameObject.Tag == "wall") speed = hit_f.Distance < 2f ? 0f : temspeed;
        }
        else speed = temspeed;

        if (!physics.Raycast(from, Transform.TransformDirection(-Vector3.UnitZ), 200f, out hit_b, ignore: GameObject))
            speed = temspeed;
    }

    // ------------------------------------------------------------------ helpers

    private float PosNow => ani?.GetFloat(Moves.Pos) ?? 0f;

    private void SetPos(float value) => ani?.SetFloat(Moves.Pos, value);

    private void Forward(float distance) => Transform.Translate(new Vector3(0f, 0f, distance));

    private void SetVerticalVelocity(float vy)
    {
        Rigidbody? rb = GetComponent<Rigidbody>();
        if (rb is null) return;
        Vector3 v = rb.Velocity;
        rb.Velocity = new Vector3(v.X, vy, v.Z);
    }
}
