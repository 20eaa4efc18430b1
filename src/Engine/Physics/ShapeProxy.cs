using System.Numerics;
using System.Runtime.CompilerServices;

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
}
