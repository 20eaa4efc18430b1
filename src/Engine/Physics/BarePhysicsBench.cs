using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace BrawlLine.Engine;

/// <summary>
/// The yardstick for the physics benchmark: the solver alone, with the fight scene's bodies and nothing of
/// ours around it. The layout matches the fight scene's arena: a ground box 8 wide and 60 long, a wall at
/// each end of the line (z = ±27), and the bodies standing in four rows along the line, each a capsule 0.35
/// in radius and 1.7 tall standing on its feet (offset by half its height, as the enemy template does), of
/// mass 70, turning only about y, with the same damping and solver settings as <see cref="PhysicsWorld"/>.
/// </summary>
internal static class BarePhysicsBench
{
    public const float Step = Time.FixedStep;

    /// <summary>
    /// Builds the world and returns one physics step of it. With <paramref name="walk"/> every body is given a
    /// walking speed along the line before each step, turning back every second, as game logic would (so
    /// that the bodies stay awake); without it they just stand and soon sleep.
    /// </summary>
    public static Action MakeBare(int bodies, bool walk = true)
    {
        var world = new World();
        PhysicsWorld.ConfigureSolver(world);

        Fixed(world, new JVector(0f, -0.5f, 0f), new BoxShape(8f, 1f, 60f));
        Fixed(world, new JVector(0f, 2f, -27f), new BoxShape(8f, 4f, 1f));
        Fixed(world, new JVector(0f, 2f, 27f), new BoxShape(8f, 4f, 1f));

        const float radius = 0.35f, height = 1.7f;
        var list = new RigidBody[bodies];
        int perRow = Math.Max(1, (bodies + 3) / 4);
        float linearDamping = 0f;
        float angularDamping = 0.05f * Step / (1f + 0.05f * Step);
        for (int i = 0; i < bodies; i++)
        {
            RigidBody b = world.CreateRigidBody();
            int row = i / perRow, slot = i % perRow;
            b.Position = new JVector(-3f + 2f * row, 0f, -25f + 50f * (slot + 0.5f) / perRow);
            b.AllowedMotion = MotionAxes.Linear | MotionAxes.AngularY;
            b.AddShape(new TransformedShape(new CapsuleShape(radius, height - 2f * radius), new JVector(0f, height / 2f, 0f)),
                MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(70f);
            b.Damping = (linearDamping, angularDamping);
            list[i] = b;
        }

        int frame = 0;
        return () =>
        {
            if (walk)
            {
                int second = frame / 50;
                for (int i = 0; i < list.Length; i++)
                {
                    RigidBody b = list[i];
                    float dir = ((second + i) & 1) == 0 ? 1f : -1f;
                    JVector v = b.Velocity;
                    b.Velocity = new JVector(v.X, v.Y, 1.5f * dir);
                }
            }
            frame++;
            world.Step(Step, multiThread: false);
        };
    }

    /// <summary>
    /// The fight's pile, bare: the same bodies start spread along the line x = 0 and every step each one is
    /// stepped towards the middle (at 2 to 4 units a second, held on the line) by moving its pose, the way
    /// the enemies' own code walks them through their transforms. Once they meet they press into each other
    /// for the rest of the run, which is what makes a big wave's physics step cost what it does.
    /// </summary>
    public static Action MakeBareCrowd(int bodies)
    {
        var world = new World();
        PhysicsWorld.ConfigureSolver(world);
        Fixed(world, new JVector(0f, -0.5f, 0f), new BoxShape(8f, 1f, 60f));
        Fixed(world, new JVector(0f, 2f, -27f), new BoxShape(8f, 4f, 1f));
        Fixed(world, new JVector(0f, 2f, 27f), new BoxShape(8f, 4f, 1f));

        const float radius = 0.35f, height = 1.7f;
        var list = new RigidBody[bodies];
        var speeds = new float[bodies];
        float angularDamping = 0.05f * Step / (1f + 0.05f * Step);
        for (int i = 0; i < bodies; i++)
        {
            RigidBody b = world.CreateRigidBody();
            float z = -25f + 50f * (i + 0.5f) / bodies;
            b.Position = new JVector(0f, 0f, z);
            b.AllowedMotion = MotionAxes.Linear | MotionAxes.AngularY;
            b.AddShape(new TransformedShape(new CapsuleShape(radius, height - 2f * radius), new JVector(0f, height / 2f, 0f)),
                MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(70f);
            b.Damping = (0f, angularDamping);
            list[i] = b;
            speeds[i] = 2f + 2f * ((i * 37) % 100) / 100f;
        }

        return () =>
        {
            for (int i = 0; i < list.Length; i++)
            {
                RigidBody b = list[i];
                JVector p = b.Position;
                float toward = p.Z > 0f ? -1f : 1f;
                var next = new JVector(0f, p.Y, p.Z + toward * speeds[i] * Step);
                if (b.IsActive)
                {
                    ref RigidBodyData data = ref b.Data;
                    data.Position = next;
                }
                else
                {
                    b.Position = next;
                }
            }
            world.Step(Step, multiThread: false);
        };
    }

    private static void Fixed(World world, JVector position, RigidBodyShape shape)
    {
        RigidBody b = world.CreateRigidBody();
        b.MotionType = MotionType.Static;
        b.Position = position;
        b.AddShape(shape, MassInertiaUpdateMode.Preserve);
    }
}
