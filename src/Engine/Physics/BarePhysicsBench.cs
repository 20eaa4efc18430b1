using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace BrawlLine.Engine;

/// <summary>
/// The yardstick for the physics benchmark: the solver alone, with the fight scene's own bodies and
/// nothing of ours around it, stepped with the same settings as <see cref="PhysicsWorld"/>.
/// </summary>
internal static class BarePhysicsBench
{
    public const float Step = Time.FixedStep;

    /// <summary>
    /// The game's own bodies, bare: a world of the solver alone holding a copy of every body of a running
    /// scene (the same shapes, masses, damping and settings), and the states the scene gave them before each
    /// of its steps, recorded. Replayed, each step puts every body where and how the scene had it just before
    /// its step, then steps the solver: the same bodies moved as the game moves them, with nothing of ours
    /// around the solver (no closed-form contacts, triggers, hooks or transforms).
    /// </summary>
    public sealed class Recording
    {
        private readonly World _bare = new();
        private readonly Dictionary<RigidBody, RigidBody> _copies = new(ReferenceEqualityComparer.Instance);
        private readonly List<State[]> _steps = new();

        private struct State
        {
            public RigidBody Body;
            public JVector Position, Velocity, AngularVelocity;
            public JQuaternion Orientation;
            public bool Active;
        }

        public Recording() => PhysicsWorld.ConfigureSolver(_bare);

        /// <summary>Steps recorded so far.</summary>
        public int Steps => _steps.Count;

        /// <summary>Bodies copied (the scene's static ones included).</summary>
        public int Bodies => _copies.Count;

        /// <summary>Records the game world's bodies as they are about to be stepped.</summary>
        public void Capture(World game)
        {
            var states = new List<State>(game.RigidBodies.Count);
            foreach (RigidBody g in game.RigidBodies)
            {
                if (g == game.NullBody) continue;
                if (!_copies.TryGetValue(g, out RigidBody? copy)) _copies[g] = copy = CopyOf(g);
                states.Add(new State
                {
                    Body = copy, Position = g.Position, Orientation = g.Orientation, Velocity = g.Velocity,
                    AngularVelocity = g.AngularVelocity, Active = g.IsActive,
                });
            }
            _steps.Add(states.ToArray());
        }

        private RigidBody CopyOf(RigidBody g)
        {
            RigidBody b = _bare.CreateRigidBody();
            b.Position = g.Position;
            b.Orientation = g.Orientation;
            foreach (RigidBodyShape shape in g.Shapes) b.AddShape(Clone(shape), MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(g.InverseInertia, g.Mass > 0f ? 1f / g.Mass : 0f, setAsInverse: true);
            b.MotionType = g.MotionType;
            b.AllowedMotion = g.AllowedMotion;
            b.AffectedByGravity = g.AffectedByGravity;
            b.Damping = g.Damping;
            b.Friction = g.Friction;
            b.Restitution = g.Restitution;
            return b;
        }

        private static bool Same(in JVector a, in JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

        private static bool Same(in JQuaternion a, in JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

        private static RigidBodyShape Clone(RigidBodyShape s) => s switch
        {
            CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
            SphereShape c => new SphereShape(c.Radius),
            BoxShape c => new BoxShape(c.Size),
            TransformedShape c => new TransformedShape(Clone(c.OriginalShape), c.Translation, c.Transformation),
            _ => throw new NotSupportedException("the bare world has no copy of a " + s.GetType().Name),
        };

        /// <summary>
        /// One step of the recording (round and round): every body put as recorded, written only where the
        /// bare world has it otherwise, then the solver's step. <paramref name="hollow"/> leaves the solver out.
        /// </summary>
        public Action Replay(bool hollow = false)
        {
            if (_steps.Count == 0) throw new InvalidOperationException("nothing recorded");
            int k = 0;
            return () =>
            {
                State[] step = _steps[k];
                k = (k + 1) % _steps.Count;
                for (int i = 0; i < step.Length; i++)
                {
                    ref State s = ref step[i];
                    RigidBody b = s.Body;
                    if (!Same(b.Position, s.Position)) b.Position = s.Position;
                    if (b.MotionType == MotionType.Static) continue;
                    if (!Same(b.Orientation, s.Orientation)) b.Orientation = s.Orientation;
                    if (!Same(b.Velocity, s.Velocity)) b.Velocity = s.Velocity;
                    if (!Same(b.AngularVelocity, s.AngularVelocity)) b.AngularVelocity = s.AngularVelocity;
                    if (b.IsActive != s.Active) b.SetActivationState(s.Active);
                }
                if (!hollow) _bare.Step(Step, multiThread: false);
            };
        }
    }
}
