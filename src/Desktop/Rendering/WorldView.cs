using System.Numerics;
using Raylib_cs;
using static BrawlLine.Desktop.Rendering.ModelMatrices;
using Camera = BrawlLine.Engine.Camera;

namespace BrawlLine.Desktop.Rendering;

/// <summary>
/// Where a frame is seen from: the game's camera turned into the device's (mirrored into its axes), its
/// projection, and the light and fog the lit shader draws the world with. Reads the camera; touches nothing.
/// </summary>
internal readonly struct WorldView
{
    /// <summary>Where the sun is, seen from the scene, in the game's axes.</summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.45f, 0.85f, -0.3f));

    public readonly Camera3D Camera;
    public readonly Matrix4x4 Projection;

    /// <summary>The eye in the device's axes, and in the game's.</summary>
    public readonly Vector3 Eye, EyeWorld;

    /// <summary>How many pixels one unit spans at a distance of one unit.</summary>
    public readonly float PixelsPerUnitAtOne;

    private WorldView(Camera3D camera, Matrix4x4 projection, Vector3 eyeWorld, float pixelsPerUnitAtOne)
    {
        Camera = camera;
        Projection = projection;
        Eye = camera.Position;
        EyeWorld = eyeWorld;
        PixelsPerUnitAtOne = pixelsPerUnitAtOne;
    }

    /// <summary>The view of <paramref name="cam"/> on a screen of this size, its pose blended between steps when <paramref name="blend"/> is given.</summary>
    public static WorldView Of(Camera cam, Vector2 screen, StepBlend? blend)
    {
        BrawlLine.Engine.Transform ct = cam.Transform;
        ct.GetWorldPose(out Vector3 at, out Quaternion turn, out _);
        blend?.Place(ct, ref at, ref turn);
        float fov = cam.FieldOfViewFor(screen);
        var c3 = new Camera3D
        {
            Position = MirrorV(at),
            Target = MirrorV(at + Vector3.Transform(Vector3.UnitZ, turn)),
            Up = MirrorV(Vector3.Transform(Vector3.UnitY, turn)),
            FovY = fov,
            Projection = CameraProjection.Perspective,
        };
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        Matrix4x4 projection = Perspective(fov, aspect, MathF.Max(0.01f, cam.Near), MathF.Max(cam.Near + 1f, cam.Far));
        return new WorldView(c3, projection, at, screen.Y / (2f * MathF.Tan(fov * MathF.PI / 360f)));
    }

    /// <summary>The fog's colour: the horizon's.</summary>
    public static Vector3 Fog(Color horizon) => new(horizon.R / 255f, horizon.G / 255f, horizon.B / 255f);

    /// <summary>Hands the shader this frame's view, sun, sky and ground light and fog.</summary>
    public static void Light(LitShader shader, in Camera3D camera, in Matrix4x4 projection, Vector3 fog)
    {
        shader.SetFrame(Matrix4x4.CreateLookAt(camera.Position, camera.Target, camera.Up) * projection, camera.Position, MirrorV(SunDirection),
            new Vector3(0.78f, 0.74f, 0.66f), new Vector3(0.56f, 0.6f, 0.7f), new Vector3(0.36f, 0.32f, 0.3f), fog, new Vector2(28f, 110f));
    }
}
