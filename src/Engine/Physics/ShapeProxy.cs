using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using static BrawlLine.Engine.JConvert;

namespace BrawlLine.Engine;

/// <summary>One collider's shape placed in the world, as the trigger tests see it.</summary>
internal struct ShapeProxy
{
    public Vector3 Min, Max;   // world box
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 Half;       // box half extents
    public Vector3 A, B;       // ends of the core segment (a point for a ball or a box)
    public float Radius;
    public float HalfLength;
    public ShapeKind Kind;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Set(ShapeKind kind, Vector3 center, Quaternion rotation, Vector3 half, float radius, float halfLength)
    {
        // Rotations come from products of unit quaternions, close enough to unit length for these tests.
        Kind = kind;
        Center = center;
        Rotation = rotation;
        Half = half;
        Radius = radius;
        HalfLength = halfLength;
        switch (kind)
        {
            case ShapeKind.Sphere:
                A = B = center;
                Min = center - new Vector3(radius);
                Max = center + new Vector3(radius);
                break;
            case ShapeKind.Capsule:
                {
                    Vector3 axis = ShapeMath.Rotate(Vector3.UnitY, rotation) * halfLength;
                    A = center - axis;
                    B = center + axis;
                    Min = Vector3.Min(A, B) - new Vector3(radius);
                    Max = Vector3.Max(A, B) + new Vector3(radius);
                    break;
                }
            default:
                {
                    A = B = center;
                    Vector3 x = Vector3.Abs(ShapeMath.Rotate(Vector3.UnitX, rotation));
                    Vector3 y = Vector3.Abs(ShapeMath.Rotate(Vector3.UnitY, rotation));
                    Vector3 z = Vector3.Abs(ShapeMath.Rotate(Vector3.UnitZ, rotation));
                    Vector3 extent = x * half.X + y * half.Y + z * half.Z;
                    Min = center - extent;
                    Max = center + extent;
                    break;
                }
        }
    }

    /// <summary>A collider that follows its transform (a trigger, or a static as its transform has it), at a world pose.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void OfTransform(Collider c, Vector3 position, Quaternion rotation, Vector3 scale, ref ShapeProxy p)
    {
        if (scale != c.DimScale)
        {
            // Sizes only change with the scale (a new size re-places the collider and clears DimScale).
            c.DimScale = scale;
            c.Dimensions(Vector3.Abs(scale), out c.DimHalf, out c.DimRadius, out c.DimHalfLength);
        }
        Vector3 center = position + ShapeMath.Rotate(c.Center * scale, rotation);
        p.Set(c.Kind, center, rotation, c.DimHalf, c.DimRadius, c.DimHalfLength);
    }

    /// <summary>A body's solid collider where the body's last pose puts it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void OfBodyPose(Collider c, ref ShapeProxy p)
    {
        Rigidbody rb = c.Owner!;
        Vector3 center = rb.PosePos + ShapeMath.Rotate(c.LocalPos, rb.PoseRot);
        p.Set(c.Kind, center, rb.PoseRot * c.LocalRot, c.BakedHalf, c.BakedRadius, c.BakedHalfLength);
    }

    /// <summary>A solid collider's shape where the solver has it now.</summary>
    public static void OfSolid(Collider c, ref ShapeProxy p)
    {
        if (c.Placed == Placement.BodyShape)
        {
            RigidBody body = c.Owner!.Body!;
            Vector3 bp = N(body.Position);
            Quaternion bq = N(body.Orientation);
            p.Set(c.Kind, bp + ShapeMath.Rotate(c.LocalPos, bq), bq * c.LocalRot, c.BakedHalf, c.BakedRadius, c.BakedHalfLength);
        }
        else
        {
            RigidBody body = c.StaticBody!;
            p.Set(c.Kind, N(body.Position), N(body.Orientation), c.BakedHalf, c.BakedRadius, c.BakedHalfLength);
        }
    }
}
