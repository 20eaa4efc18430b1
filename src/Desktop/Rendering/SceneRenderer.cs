using System.Numerics;
using BrawlLine.Engine;
using Raylib_cs;
using static BrawlLine.Desktop.Rendering.ModelMatrices;
using PColor = BrawlLine.Engine.Color;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace BrawlLine.Desktop.Rendering;

/// <summary>
/// Draws the live camera's view of the scene, pass by pass: a sky fading to the horizon, every live renderer
/// lit by one sun and the sky, soft blob shadows under the figures and props that cast them, see-through
/// things last, then the screen elements on top. This class keeps the passes' order; the parts it holds do
/// the work: the view (<see cref="WorldView"/>), which mesh a renderer is (<see cref="RendererMeshes"/>), the
/// solid batches (<see cref="SolidBatches"/>), the shadows (<see cref="BlobShadows"/>), the glows
/// (<see cref="GlowPass"/>) and the screen (<see cref="UiRenderer"/>).
/// NOTE: the game's world is left-handed (x to the right of a viewer facing +z); the device's is
/// right-handed, so everything is mirrored across x = 0 on the way in. The built-in shapes are symmetric
/// across x = 0, so for them the mirror is applied on both sides of the model matrix and their winding
/// stays as uploaded; mesh data is mirrored once, after its model matrix, and drawn from both sides.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly ShapeMeshes _shapes;
    private readonly LitShader _shader;
    private readonly SkyShader _sky;
    private readonly FrameBatch _frameBatch;
    private readonly TextureLibrary _textures;
    private readonly TextureNames _textureNames;
    private readonly UiRenderer _ui;
    private readonly RendererMeshes _meshes;
    private readonly SolidBatches _solid = new();
    private readonly BlobShadows _shadows = new();
    private readonly GlowPass _glows = new();
    private Material _material;

    public SceneRenderer(Log log, FontSet fonts)
    {
        _shapes = new ShapeMeshes();
        _shader = new LitShader();
        if (!_shader.Valid) log.Warn("the lit shader did not build; drawing with the default one");
        _frameBatch = new FrameBatch();
        _sky = new SkyShader();
        if (!_sky.Valid) log.Warn("the sky shader did not build; drawing the sky as a backdrop");
        _textures = new TextureLibrary(log);
        _textureNames = new TextureNames(_textures);
        _material = Raylib.LoadMaterialDefault();
        if (_shader.Valid) _material.Shader = _shader.Shader;
        _ui = new UiRenderer(fonts, _textures);
        _meshes = new RendererMeshes(_shapes, log);
    }

    public UiRenderer Ui => _ui;

    /// <summary>Meshes handed to the device in the last frame (the bench draws as many on its own).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Device calls in the last frame.</summary>
    public int LastCallCount { get; private set; }

    public Material Material => _material;
    public LitShader Shader => _shader;

    /// <summary>Where moving things are drawn between the game's last two steps (null: where the latest step left them).</summary>
    internal StepBlend? Blend { get; set; }

    /// <summary>Draws the whole frame; call between BeginDrawing and EndDrawing. <paramref name="beneathOverlays"/> goes under any open dialog.</summary>
    public void Draw(GameEngine engine, Action? beneathOverlays = null)
    {
        Vector2 screen = engine.ScreenSize;
        Camera? cam = engine.MainCamera;
        PColor bg = cam?.Background ?? new PColor(20, 22, 34);
        (RlColor top, RlColor horizon) = Sky(bg);
        // The sky fades from its top colour to the horizon's over the upper part of the screen; below it, what
        // the ground does not cover reads as the ground's shadowed underside. With a world to draw, the sky
        // goes in behind it, in its pass (see SkyShader).
        Raylib.ClearBackground(Below(horizon));
        LastDrawCount = 0;
        if (cam is not null && _sky.Valid) DrawWorld(engine, cam, screen, top, horizon);
        else
        {
            Raylib.DrawRectangleGradientV(0, 0, (int)screen.X, (int)(screen.Y * SkyShader.HorizonAt) + 1, top, horizon);
            if (cam is not null) DrawWorld(engine, cam, screen, top, horizon);
        }
        _ui.Draw(engine, beneathOverlays);
    }

    /// <summary>The sky's colour at the top of the screen and at the horizon, from the camera's background.</summary>
    internal static (RlColor top, RlColor horizon) Sky(PColor bg)
    {
        RlColor top = new((byte)(bg.R * 0.78f), (byte)(bg.G * 0.8f), (byte)(bg.B * 0.88f), (byte)255);
        RlColor horizon = new((byte)(bg.R + (255 - bg.R) * 0.3f), (byte)(bg.G + (255 - bg.G) * 0.3f), (byte)(bg.B + (255 - bg.B) * 0.28f), (byte)255);
        return (top, horizon);
    }

    /// <summary>What the ground leaves uncovered below the horizon: the ground's shadowed underside.</summary>
    private static RlColor Below(RlColor horizon) => new((byte)(horizon.R * 0.42f), (byte)(horizon.G * 0.42f), (byte)(horizon.B * 0.42f), horizon.A);

    /// <summary>
    /// The world's passes: the solid meshes, then, with the depth mask off (they test against the solids' depth
    /// and write none), the sky behind them, the shadows on the ground and the glows.
    /// </summary>
    private void DrawWorld(GameEngine engine, Camera cam, Vector2 screen, RlColor top, RlColor horizon)
    {
        var view = WorldView.Of(cam, screen, Blend);
        _meshes.SeenFrom(view);
        Collect(engine, view.Eye);

        Raylib.BeginMode3D(view.Camera);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        WorldView.Light(_shader, view.Camera, view.Projection, WorldView.Fog(horizon));

        LastCallCount = 0;
        foreach (InstanceBatch b in _solid.Order) Submit(b);
        bool shadows = _shadows.Collect(engine.Physics, _shapes.Plane);
        if (_sky.Valid || shadows || _glows.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            if (_sky.Valid) _sky.Draw(top, horizon);
            if (shadows)
            {
                _shader.UseFlat(disc: true);
                Submit(_shadows.Discs);
            }
            if (_glows.Count > 0)
            {
                // Light, drawn flat, far to near.
                List<InstanceBatch> groups = _glows.Group(out int used);
                _shader.UseFlat(disc: false);
                for (int i = 0; i < used; i++) Submit(groups[i]);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            _shader.UseLit();
        }
        Raylib.EndMode3D();
    }

    /// <summary>Turns the live renderers into draws: solid ones into their batches, see-through ones into the glows, and casters into the shadows.</summary>
    private void Collect(GameEngine engine, Vector3 eye)
    {
        _solid.BeginFrame();
        _glows.Clear();
        _shadows.Clear();
        LastDrawCount = 0;
        List<MeshRenderer> list = engine.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            MeshRenderer r = list[i];
            if (!r.IsLive || r.Color.A == 0) continue;
            r.GameObject.Transform.GetWorldPose(out Vector3 position, out Quaternion rotation, out Vector3 scale);
            Blend?.Place(r.GameObject.Transform, ref position, ref rotation);
            if (MathF.Abs(scale.X) < 1e-5f || MathF.Abs(scale.Y) < 1e-5f || MathF.Abs(scale.Z) < 1e-5f) continue;
            if (!_meshes.Shape(r, position, scale, out RlMesh mesh, out Vector3 localScale, out bool custom)) continue;
            Matrix4x4 lw = Compose(localScale, r.Center, scale, rotation, position);
            Matrix4x4 model = custom ? MirrorAfter(lw) : MirrorAround(lw);
            Texture2D? tex = r.Texture is null ? null : _textureNames.Get(r.Texture);
            var uv = new Vector4(r.TextureTiling.X, r.TextureTiling.Y, r.TextureOffset.X, r.TextureOffset.Y);
            // The origin through the model matrix, mirrored back into the game's axes.
            var centre = new Vector3(-model.M41, model.M42, model.M43);
            Matrix4x4 packed = Pack(model, new RlColor(r.Color.R, r.Color.G, r.Color.B, r.Color.A));
            LastDrawCount++;
            if (r.Color.A < 255) _glows.Add(mesh, packed, tex, uv, custom, Vector3.Distance(MirrorV(centre), eye));
            else _solid.Add(mesh, tex, uv, custom, packed);
            if (r.CastShadow) _shadows.Add(r, centre, r.Size * RendererMeshes.Abs(scale));
        }
    }

    private unsafe void Submit(InstanceBatch b)
    {
        if (b.Count == 0) return;
        Shader sh = _shader.Current;
        Rlgl.EnableShader(sh.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(b.Texture?.Id ?? Rlgl.GetTextureIdDefault());
        _shader.SetUv(b.Uv);
        if (b.TwoSided) Rlgl.DisableBackfaceCulling();
        b.Buffer.Upload(b.Instances, b.Count);
        InstancedDraw.Draw(b.Mesh, b.Buffer, b.Count, sh.Locs[(int)ShaderLocationIndex.MatrixModel]);
        if (b.TwoSided) Rlgl.EnableBackfaceCulling();
        LastCallCount++;
    }

    // ---------------------------------------------------------------- the bench's bare loop

    /// <summary>Everything the last frame drew, copied out of the renderer for the bench's bare loop.</summary>
    internal sealed class BareFrame
    {
        public Camera3D Camera;
        public Matrix4x4 Projection;
        public Vector3 Eye, Fog;
        public RlColor Below, Top, Horizon;
        public readonly List<InstanceBatch> Solid = new();
        public readonly InstanceBatch Blobs = new();
        public readonly List<InstanceBatch> Glows = new();
    }

    /// <summary>The last frame's draws, copied (call right after a <see cref="Draw"/>).</summary>
    internal BareFrame TakeBareFrame(GameEngine engine)
    {
        Camera cam = engine.MainCamera ?? throw new InvalidOperationException("no camera");
        (RlColor top, RlColor horizon) = Sky(cam.Background);
        var view = WorldView.Of(cam, engine.ScreenSize, blend: null);
        var f = new BareFrame
        {
            Camera = view.Camera, Projection = view.Projection, Eye = view.Eye, Fog = WorldView.Fog(horizon),
            Below = Below(horizon), Top = top, Horizon = horizon,
        };
        foreach (InstanceBatch b in _solid.Order) if (b.Count > 0) f.Solid.Add(b.Copy());
        InstanceBatch discs = _shadows.Discs;
        f.Blobs.Mesh = discs.Mesh; f.Blobs.Uv = discs.Uv;
        for (int i = 0; i < discs.Count; i++) f.Blobs.Add(discs.Instances[i]);
        _glows.CopyEachInto(f.Glows);
        return f;
    }

    /// <summary>
    /// Draws a copied frame through the same passes as <see cref="Draw"/>, knowing nothing of the game: the
    /// clear, the solid meshes, the sky, the shadows and the glows with the depth mask off, then the screen's
    /// texts and buttons (<paramref name="ui"/>: the same drawing of the same screen). The bench's bare loop.
    /// </summary>
    internal void DrawBare(BareFrame f, GameEngine ui)
    {
        Raylib.ClearBackground(f.Below);
        Raylib.BeginMode3D(f.Camera);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(f.Projection));
        WorldView.Light(_shader, f.Camera, f.Projection, f.Fog);
        foreach (InstanceBatch b in f.Solid) Submit(b);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        if (_sky.Valid) _sky.Draw(f.Top, f.Horizon);
        if (f.Blobs.Count > 0)
        {
            _shader.UseFlat(disc: true);
            Submit(f.Blobs);
        }
        if (f.Glows.Count > 0)
        {
            _shader.UseFlat(disc: false);
            foreach (InstanceBatch b in f.Glows) Submit(b);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        _shader.UseLit();
        Raylib.EndMode3D();
        _ui.Draw(ui, null);
    }

    public void Dispose()
    {
        _solid.Dispose();
        _glows.Dispose();
        _shadows.Dispose();
        _ui.Dispose();
        _textures.Unload();
        _shader.Unload();
        _sky.Unload();
        _frameBatch.Dispose();
    }
}
