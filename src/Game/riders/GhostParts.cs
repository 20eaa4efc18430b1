using System.Numerics;
using BrawlLine.Engine;
using static BrawlLine.Game.Art.Figure.Bones;

namespace BrawlLine.Game;

/// <summary>
/// What a ghost is recorded from and drawn with: the parts of a rider that move (its root in the world, the
/// figure's bones against their parents), the fingerprint of a track's solid layout, and the translucent
/// copy of a rider that the ghost rides.
/// </summary>
public static class GhostParts
{
    /// <summary>The figure's bones, under the object that carries its animator.</summary>
    public static readonly string[] Bones =
    {
        Hips, Spine, Chest, Head, ArmL, ForearmL, ArmR, ForearmR, ThighL, ShinL, ThighR, ShinR,
    };

    /// <summary>The recorded parts of <paramref name="rider"/>: "" (the root), then its figure's bones.</summary>
    public static string[] Of(GameObject rider)
    {
        var parts = new List<string> { "" };
        if (rider.GetComponentInChildren<Animator>(includeInactive: true) is { } ani)
        {
            string model = PathUnder(rider, ani.GameObject);
            foreach (string bone in Bones)
            {
                string path = model.Length == 0 ? bone : model + "/" + bone;
                if (Walk(rider, path) is not null) parts.Add(path);
            }
        }
        return parts.ToArray();
    }

    /// <summary>The transforms of <paramref name="parts"/> under <paramref name="root"/> (null where one is missing).</summary>
    public static Transform?[] Resolve(GameObject root, IReadOnlyList<string> parts)
    {
        var t = new Transform?[parts.Count];
        for (int i = 0; i < parts.Count; i++) t[i] = Walk(root, parts[i])?.Transform;
        return t;
    }

    /// <summary>The path of <paramref name="obj"/> under <paramref name="root"/> ("" for the root itself).</summary>
    public static string PathUnder(GameObject root, GameObject obj)
    {
        var names = new List<string>();
        for (GameObject? o = obj; o is not null && o != root; o = o.Parent) names.Add(o.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>The object at <paramref name="path"/> under <paramref name="root"/>, by direct children only.</summary>
    public static GameObject? Walk(GameObject root, string path)
    {
        if (path.Length == 0) return root;
        GameObject? at = root;
        foreach (string step in path.Split('/'))
        {
            GameObject? next = null;
            foreach (GameObject c in at!.Children)
                if (c.Name == step) { next = c; break; }
            if (next is null) return null;
            at = next;
        }
        return at;
    }

    /// <summary>
    /// The fingerprint of the track as laid out: every object tagged ground, crate, bar or finish that has a
    /// collider, with its place, turn and the collider's size, in creation order. A ghost ridden on another
    /// layout would ride through the air or into the new pieces, so it is not shown there.
    /// </summary>
    public static ulong Layout(GameEngine engine)
    {
        ulong h = 14695981039346656037UL;
        void Mix(float f)
        {
            uint bits = BitConverter.SingleToUInt32Bits(f);
            for (int i = 0; i < 4; i++)
            {
                h ^= (bits >> (i * 8)) & 0xFF;
                h *= 1099511628211UL;
            }
        }
        IReadOnlyList<GameObject> all = engine.Objects;
        for (int i = 0; i < all.Count; i++)
        {
            GameObject o = all[i];
            if (o.Tag is not (RiderPoses.Ground or RiderPoses.BlockA or RiderPoses.BlockB or RiderPoses.Finish)) continue;
            Collider? c = o.GetComponent<Collider>();
            if (c is null) continue;
            foreach (char ch in o.Tag)
            {
                h ^= ch;
                h *= 1099511628211UL;
            }
            Vector3 p = o.Transform.Position;
            Quaternion q = o.Transform.Rotation;
            Mix(p.X); Mix(p.Y); Mix(p.Z);
            Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
            Vector3 size = c switch { BoxCollider b => b.Size, SphereCollider s => new Vector3(s.Radius), _ => Vector3.Zero };
            Mix(size.X); Mix(size.Y); Mix(size.Z);
        }
        return h;
    }

    /// <summary>How the ghost's shapes are coloured: the rider's own colours washed towards a pale blue, see-through.</summary>
    public static Color Wash(Color c)
    {
        static byte Mix(byte a, int b) => (byte)((a * 35 + b * 65) / 100);
        return new Color(Mix(c.R, 200), Mix(c.G, 235), Mix(c.B, 255), 150);
    }

    /// <summary>
    /// A see-through copy of <paramref name="rider"/>'s looks, named "ghost" and hidden until a ghost is shown:
    /// the same objects down to every shape, in the same places, and nothing else. It has no collider, no body,
    /// no sound and no animator (its poses come from the recording), so it touches nothing and nothing touches it.
    /// </summary>
    public static GameObject BuildCopy(SceneBuilder b, GameObject rider)
    {
        GameObject root = b.Object("ghost", active: false);
        root.Phantom = true;
        root.Transform.Position = rider.Transform.Position;
        root.Transform.Rotation = rider.Transform.Rotation;
        CopyShapes(b, rider, root, root);
        return root;
    }

    private static void CopyShapes(SceneBuilder b, GameObject from, GameObject to, GameObject ghostRoot)
    {
        foreach (Component c in from.Components)
        {
            if (c is MeshRenderer r)
            {
                b.Add<MeshRenderer>(to, m =>
                {
                    m.Shape = r.Shape; m.Mesh = r.Mesh; m.Size = r.Size; m.Center = r.Center;
                    m.Color = Wash(r.Color); m.CastShadow = false;
                });
            }
            else if (c is WheelSpin w) b.Add<WheelSpin>(to, s => { s.body = ghostRoot; s.along = w.along; s.radius = w.radius; });
        }
        foreach (GameObject child in from.Children)
        {
            if (!HasShapes(child)) continue;
            GameObject copy = b.Object(child.Name, to, active: child.ActiveSelf);
            copy.Phantom = true;
            copy.Transform.LocalPosition = child.Transform.LocalPosition;
            copy.Transform.LocalRotation = child.Transform.LocalRotation;
            copy.Transform.LocalScale = child.Transform.LocalScale;
            CopyShapes(b, child, copy, ghostRoot);
        }
    }

    private static bool HasShapes(GameObject o)
    {
        // Strikers and their glows are shown only during blows, which riders never strike.
        if (!o.ActiveSelf) return false;
        if (o.GetComponent<MeshRenderer>() is not null) return true;
        foreach (GameObject c in o.Children) if (HasShapes(c)) return true;
        return false;
    }
}
