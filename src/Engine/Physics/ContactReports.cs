using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using static BrawlLine.Engine.JConvert;

namespace BrawlLine.Engine;

/// <summary>
/// The hooks the components hear. Contacts the solver began in a step are gathered as it raises them; after
/// the step both these and the trigger pairs that entered, stayed or left are handed to the components, pair
/// by pair in registration order. It reads the solver's shape table and the trigger index's events, and calls
/// out to components only through the engine's guard.
/// </summary>
internal sealed class ContactReports
{
    private readonly GameEngine _engine;
    private readonly Dictionary<ulong, Collider> _byShape;

    public ContactReports(GameEngine engine, Dictionary<ulong, Collider> byShape)
    {
        _engine = engine;
        _byShape = byShape;
    }

    /// <summary>The solver is about to step (or has stepped): the next contact it raises is a new one.</summary>
    public void NewStep() => _lastArbiter = null;

    private Arbiter? _lastArbiter;
    private ContactRecord[] _contacts = new ContactRecord[32];
    private int _contactCount;
    private readonly Collision _collision = new();

    private struct ContactRecord
    {
        public ulong Key;
        public Collider A;
        public Collider B;
        public Vector3 Point;
        public Vector3 NormalTowardsA;
        public Vector3 VelocityA;
        public Vector3 VelocityB;
    }

    private struct ContactOrder : IComparer<ContactRecord>
    {
        public readonly int Compare(ContactRecord x, ContactRecord y) => x.Key.CompareTo(y.Key);
    }

    // Raised by the solver for each body of a pair whose contact just began: both calls carry the same arbiter.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void OnBeginCollide(Arbiter arbiter)
    {
        if (ReferenceEquals(arbiter, _lastArbiter)) return;
        _lastArbiter = arbiter;
        if (arbiter.Handle.IsZero) return;
        ref ContactData cd = ref arbiter.Handle.Data;
        if (!_byShape.TryGetValue(cd.Key.Key1, out Collider? c1) || !_byShape.TryGetValue(cd.Key.Key2, out Collider? c2)) return;
        RigidBody b1 = arbiter.Body1;
        RigidBody b2 = arbiter.Body2;
        if (c1.Shape?.RigidBody != b1) (c1, c2) = (c2, c1);

        Vector3 p1 = N(b1.Position), p2 = N(b2.Position);
        Vector3 point = Vector3.Zero, normal = Vector3.Zero;
        int n = 0;
        AddContactPoint(cd.UsageMask, ContactData.MaskContact0, ref cd.Contact0, p1, p2, ref point, ref normal, ref n);
        AddContactPoint(cd.UsageMask, ContactData.MaskContact1, ref cd.Contact1, p1, p2, ref point, ref normal, ref n);
        AddContactPoint(cd.UsageMask, ContactData.MaskContact2, ref cd.Contact2, p1, p2, ref point, ref normal, ref n);
        AddContactPoint(cd.UsageMask, ContactData.MaskContact3, ref cd.Contact3, p1, p2, ref point, ref normal, ref n);
        if (n > 0)
        {
            point /= n;
            normal = -normal; // the solver's normal points from body 1 towards body 2 (it pushes body 2 along it)
        }
        else
        {
            point = (p1 + p2) * 0.5f;
            normal = p1 - p2;
        }
        // From here on the normal points towards the first collider.
        float len = normal.Length();
        normal = len > 1e-12f ? normal / len : Vector3.UnitY;

        Vector3 v1 = N(b1.Data.Velocity), v2 = N(b2.Data.Velocity);
        bool firstIsA = c1.Serial < c2.Serial;
        if (_contactCount == _contacts.Length) Array.Resize(ref _contacts, _contacts.Length * 2);
        _contacts[_contactCount++] = new ContactRecord
        {
            Key = Collider.PairKey(c1, c2),
            A = firstIsA ? c1 : c2,
            B = firstIsA ? c2 : c1,
            Point = point,
            NormalTowardsA = firstIsA ? normal : -normal,
            VelocityA = firstIsA ? v1 : v2,
            VelocityB = firstIsA ? v2 : v1,
        };
    }

    private static void AddContactPoint(uint mask, uint bit, ref ContactData.Contact c, Vector3 p1, Vector3 p2,
        ref Vector3 point, ref Vector3 normal, ref int n)
    {
        if ((mask & bit) == 0) return;
        point += (p1 + N(c.RelativePosition1) + p2 + N(c.RelativePosition2)) * 0.5f;
        if (n == 0) normal = N(c.Normal);
        n++;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DispatchContacts()
    {
        if (_contactCount == 0) return;
        int count = _contactCount;
        _contactCount = 0;
        Sorting.Sort(_contacts, count, new ContactOrder());
        for (int i = 0; i < count; i++)
        {
            ContactRecord r = _contacts[i];
            _contacts[i] = default;
            if (!r.A.IsLiveCollider || !r.B.IsLiveCollider) continue;
            NotifyCollision(r.A, r.B, r.Point, r.NormalTowardsA, r.VelocityB - r.VelocityA);
            if (!r.A.IsLiveCollider || !r.B.IsLiveCollider) continue;
            NotifyCollision(r.B, r.A, r.Point, -r.NormalTowardsA, r.VelocityA - r.VelocityB);
        }
    }

    // Which contact hooks a collider's object has a handler for, so that a pair nobody listens to costs
    // nothing to report. Worked out per component type once, and per collider again whenever its object
    // has gained components (they are never taken off one by one).
    internal const byte HookTriggerEnter = 1, HookTriggerStay = 2, HookTriggerExit = 4, HookCollisionEnter = 8;
    private readonly Dictionary<Type, byte> _hooksOfType = new();
    private static readonly Type[] s_colliderArg = { typeof(Collider) };
    private static readonly Type[] s_collisionArg = { typeof(Collision) };

    private byte HookMask(Collider c) => HookMask(c.GameObject, ref c.HookMask, ref c.HookComponents);

    private byte BodyHookMask(Rigidbody rb) => HookMask(rb.GameObject, ref rb.HookMask, ref rb.HookComponents);

    /// <summary>The hooks the object's components handle, worked out again only when its count of components changed.</summary>
    private byte HookMask(GameObject obj, ref byte mask, ref int seenComponents)
    {
        IReadOnlyList<Component> comps = obj.Components;
        if (comps.Count == seenComponents) return mask;
        byte found = 0;
        for (int i = 0; i < comps.Count; i++) found |= HooksOf(comps[i].GetType());
        mask = found;
        seenComponents = comps.Count;
        return found;
    }

    private byte HooksOf(Type type)
    {
        if (_hooksOfType.TryGetValue(type, out byte mask)) return mask;
        const System.Reflection.BindingFlags flags =
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        if (Overrides(type, nameof(Component.OnTriggerEnter), s_colliderArg)) mask |= HookTriggerEnter;
        if (Overrides(type, nameof(Component.OnTriggerStay), s_colliderArg)) mask |= HookTriggerStay;
        if (Overrides(type, nameof(Component.OnTriggerExit), s_colliderArg)) mask |= HookTriggerExit;
        if (Overrides(type, nameof(Component.OnCollisionEnter), s_collisionArg)) mask |= HookCollisionEnter;
        _hooksOfType[type] = mask;
        return mask;

        static bool Overrides(Type t, string name, Type[] args) =>
            t.GetMethod(name, flags, null, args, null)?.DeclaringType != typeof(Component);
    }

    // A collision is reported to the components on the collider's own object and then, when the collider
    // is a shape of a body carried by another object (a torso or a wheel on a child of the rider), to the
    // components on the body's object too: a body's rules hear every part of it. Always in that order.
    private void NotifyCollision(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relative)
    {
        if ((HookMask(self) & HookCollisionEnter) != 0)
            NotifyCollision(self.GameObject, other, point, normal, relative);
        if (self.Owner is not { } body || ReferenceEquals(body.GameObject, self.GameObject)) return;
        if (!body.IsLive || !self.IsLiveCollider || !other.IsLiveCollider) return;
        if ((BodyHookMask(body) & HookCollisionEnter) != 0)
            NotifyCollision(body.GameObject, other, point, normal, relative);
    }

    private void NotifyCollision(GameObject self, Collider other, Vector3 point, Vector3 normal, Vector3 relative)
    {
        IReadOnlyList<Component> comps = self.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c is Collider or Rigidbody || !c.Created || !c.IsLive) continue;
            // Refilled for every call: a hook may have changed the shared instance.
            Collision info = _collision;
            info.GameObject = other.GameObject;
            info.Collider = other;
            info.Point = point;
            info.Normal = normal;
            info.RelativeVelocity = relative;
            _engine.Guard(c, "collision enter", s_collisionEnter, new CollisionCall(c, info));
        }
    }

    private readonly struct CollisionCall(Component target, Collision info)
    {
        public readonly Component Target = target;
        public readonly Collision Info = info;
    }

    private static readonly Action<CollisionCall> s_collisionEnter = static c => c.Target.OnCollisionEnter(c.Info);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DispatchTriggers(TriggerIndex triggers)
    {
        ReadOnlySpan<TriggerIndex.Event> events = triggers.TakeEvents();
        for (int i = 0; i < events.Length; i++)
        {
            TriggerIndex.Event e = events[i];
            triggers.PairOf(in e, out Collider a, out Collider b);
            if (!a.IsLiveCollider || !b.IsLiveCollider) continue;
            byte bit = HookBit(e.Hook);
            if ((HookMask(a) & bit) != 0) NotifyTrigger(a, b, e.Hook);
            if (!a.IsLiveCollider || !b.IsLiveCollider) continue;
            if ((HookMask(b) & bit) != 0) NotifyTrigger(b, a, e.Hook);
        }
    }

    private static byte HookBit(TriggerIndex.Hook hook) => hook switch
    {
        TriggerIndex.Hook.Enter => HookTriggerEnter,
        TriggerIndex.Hook.Stay => HookTriggerStay,
        _ => HookTriggerExit,
    };

    private void NotifyTrigger(Collider self, Collider other, TriggerIndex.Hook hook)
    {
        IReadOnlyList<Component> comps = self.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c is Collider or Rigidbody || !c.Created || !c.IsLive) continue;
            var call = new TriggerCall(c, other);
            switch (hook)
            {
                case TriggerIndex.Hook.Enter: _engine.Guard(c, "trigger enter", s_triggerEnter, call); break;
                case TriggerIndex.Hook.Stay: _engine.Guard(c, "trigger stay", s_triggerStay, call); break;
                default: _engine.Guard(c, "trigger exit", s_triggerExit, call); break;
            }
        }
    }

    private readonly struct TriggerCall(Component target, Collider other)
    {
        public readonly Component Target = target;
        public readonly Collider Other = other;
    }

    private static readonly Action<TriggerCall> s_triggerEnter = static c => c.Target.OnTriggerEnter(c.Other);
    private static readonly Action<TriggerCall> s_triggerStay = static c => c.Target.OnTriggerStay(c.Other);
    private static readonly Action<TriggerCall> s_triggerExit = static c => c.Target.OnTriggerExit(c.Other);
}
