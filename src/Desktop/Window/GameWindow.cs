using System.Numerics;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Platform;
using BrawlLine.Platform.Storage;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace BrawlLine.Desktop.Window;

public sealed record WindowOptions(string Scene, string? DataDir, bool Windowed, bool Fullscreen, string? Size, bool Autoplay = false);

/// <summary>The game in a window: the frame loop, written out in one place.</summary>
public static class GameWindow
{
    public static int Run(WindowOptions o)
    {
        (int w, int h) = ParseSize(o.Size) ?? (1280, 720);
        using var log = new Log();
        log.AttachFile(Path.Combine(AppPaths.StateDirectory(), "brawlline.log"));
        using SavedStore store = SavedStore.Open(AppPaths.DataDirectory(o.DataDir), log);
        using Engine engine = BrawlGame.NewEngine(store, log, new EngineOptions { Seed = (ulong)Environment.TickCount64 });
        engine.Audio.RecordEvents = false;
        if (engine.SceneIndex(o.Scene) < 0)
        {
            Console.Error.WriteLine($"brawlline: no scene named '{o.Scene}'; scenes: {string.Join(", ", engine.SceneNames)}");
            return 2;
        }

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(w, h, "Brawl Line");
        // NOTE: Escape is the game's back key, never a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        if (o.Fullscreen && !o.Windowed) Raylib.ToggleFullscreen();

        engine.LoadSceneNow(o.Scene);
        var renderer = new SceneRenderer();
        AutoPilot? pilot = o.Autoplay ? new AutoPilot((ulong)Environment.TickCount64) : null;
        while (!Raylib.WindowShouldClose() && !engine.App.QuitRequested)
        {
            engine.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            DesktopInput.Poll(engine);
            pilot?.Drive(engine);
            engine.Frame(Raylib.GetFrameTime());

            Raylib.BeginDrawing();
            renderer.Draw(engine);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return 0;
    }

    internal static (int, int)? ParseSize(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return null;
        string[] p = s.ToLowerInvariant().Split('x');
        if (p.Length == 2 && int.TryParse(p[0], out int w) && int.TryParse(p[1], out int h) && w >= 320 && h >= 240 && w <= 16384 && h <= 16384)
            return (w, h);
        Console.Error.WriteLine($"brawlline: ignoring --size '{s}': expected WIDTHxHEIGHT, at least 320x240");
        return null;
    }
}

/// <summary>Keyboard and mouse into the engine's input model.</summary>
internal static class DesktopInput
{
    private static readonly (KeyboardKey rl, Key key)[] Keys =
    {
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.X, Key.X), (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S), (KeyboardKey.Tab, Key.Tab),
    };

    public static void Poll(Engine engine)
    {
        foreach ((KeyboardKey rl, Key key) in Keys)
        {
            if (Raylib.IsKeyPressed(rl)) engine.Input.KeyDown(key);
            if (Raylib.IsKeyReleased(rl)) engine.Input.KeyUp(key);
        }
        engine.Input.SetPointerPosition(Raylib.GetMousePosition());
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) engine.Input.PointerDown();
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) engine.Input.PointerUp();
    }
}

/// <summary>Draws the live camera's view of the scene's renderers, then the screen elements on top.</summary>
internal sealed class SceneRenderer
{
    public void Draw(Engine engine)
    {
        Platform.Camera? cam = engine.MainCamera;
        Raylib.ClearBackground(cam is null ? new RlColor(20, 20, 30, 255) : ToRl(cam.Background));
        if (cam is not null)
        {
            Raylib.BeginMode3D(ToCamera3D(cam));
            Rlgl.DisableBackfaceCulling();
            foreach (MeshRenderer r in engine.Renderers)
            {
                if (!r.IsLive) continue;
                DrawShape(r);
            }
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
        }
        DrawUi(engine);
    }

    /// <summary>
    /// NOTE: the game's world is left-handed (x to the right of a viewer facing +z); raylib's is
    /// right-handed, so every position and orientation is mirrored across x = 0 on the way in.
    /// </summary>
    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static Camera3D ToCamera3D(Platform.Camera cam)
    {
        Platform.Transform t = cam.Transform;
        return new Camera3D
        {
            Position = Mirror(t.Position),
            Target = Mirror(t.Position + t.Forward),
            Up = Mirror(t.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    private static void DrawShape(MeshRenderer r)
    {
        Platform.Transform t = r.Transform;
        Matrix4x4 world = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        var mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);
        Matrix4x4 m = mirror * world * mirror;
        Rlgl.PushMatrix();
        // NOTE: rlgl wants column-major data; System.Numerics keeps row vectors, so transpose.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(m));
        RlColor c = ToRl(r.Color);
        Vector3 s = r.Size, o = Mirror(r.Center);
        switch (r.Shape)
        {
            case MeshShape.Sphere:
                Raylib.DrawSphere(o, s.X / 2f, c);
                break;
            case MeshShape.Capsule:
            {
                float rad = s.X / 2f, half = MathF.Max(0f, s.Y / 2f - rad);
                Raylib.DrawCapsule(o - new Vector3(0, half, 0), o + new Vector3(0, half, 0), rad, 12, 6, c);
                break;
            }
            case MeshShape.Cylinder:
                Raylib.DrawCylinderEx(o - new Vector3(0, s.Y / 2f, 0), o + new Vector3(0, s.Y / 2f, 0), s.X / 2f, s.X / 2f, 16, c);
                break;
            case MeshShape.Plane:
                Raylib.DrawPlane(o, new Vector2(s.X, s.Z), c);
                break;
            default:
                Raylib.DrawCube(o, s.X, s.Y, s.Z, c);
                Raylib.DrawCubeWires(o, s.X, s.Y, s.Z, new RlColor(0, 0, 0, 60));
                break;
        }
        Rlgl.PopMatrix();
    }

    private static void DrawUi(Engine engine)
    {
        Vector2 screen = engine.ScreenSize;
        float k = UiElement.ScaleFor(screen);
        foreach (UiElement e in engine.Ui.Elements)
        {
            if (!e.IsLive) continue;
            Rect r = e.ScreenRect(screen);
            var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
            switch (e)
            {
                case UiImage img:
                    if (img.Roundness > 0) Raylib.DrawRectangleRounded(rect, img.Roundness, 8, ToRl(img.Color));
                    else Raylib.DrawRectangleRec(rect, ToRl(img.Color));
                    break;
                case UiButton b:
                {
                    Platform.Color col = b.Pressed ? Darken(b.Color) : b.Color;
                    Raylib.DrawRectangleRounded(rect, 0.3f, 8, ToRl(col));
                    int size = (int)(b.FontSize * k);
                    DrawCentered(b.Label, rect, size, ToRl(b.LabelColor));
                    break;
                }
                case UiText txt:
                {
                    int size = Math.Max(8, (int)(txt.FontSize * k));
                    int width = Raylib.MeasureText(txt.Text, size);
                    float x = txt.Align switch
                    {
                        TextAlign.Left => r.X,
                        TextAlign.Right => r.X + r.Width - width,
                        _ => r.X + (r.Width - width) / 2f,
                    };
                    Raylib.DrawText(txt.Text, (int)x, (int)(r.Y + (r.Height - size) / 2f), size, ToRl(txt.Color));
                    break;
                }
                case UiInputField f:
                    Raylib.DrawRectangleRounded(rect, 0.2f, 8, new RlColor(255, 255, 255, 230));
                    DrawCentered(f.Text.Length > 0 ? f.Text : f.Placeholder, rect, (int)(f.FontSize * k), new RlColor(20, 20, 30, 255));
                    break;
            }
        }
    }

    private static void DrawCentered(string text, Rectangle rect, int size, RlColor color)
    {
        size = Math.Max(8, size);
        int width = Raylib.MeasureText(text, size);
        Raylib.DrawText(text, (int)(rect.X + (rect.Width - width) / 2f), (int)(rect.Y + (rect.Height - size) / 2f), size, color);
    }

    private static Platform.Color Darken(Platform.Color c) => new((byte)(c.R * 0.75f), (byte)(c.G * 0.75f), (byte)(c.B * 0.75f), c.A);

    private static RlColor ToRl(Platform.Color c) => new(c.R, c.G, c.B, c.A);
}
