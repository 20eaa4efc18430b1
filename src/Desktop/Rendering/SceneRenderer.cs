using System.Numerics;
using System.Runtime.InteropServices;
using BrawlLine.Engine;
using Raylib_cs;
using PColor = BrawlLine.Engine.Color;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace BrawlLine.Desktop.Rendering;

/// <summary>
/// Draws the live camera's view of the scene: a sky fading to the horizon, every live renderer lit by one
/// sun and the sky, soft blob shadows under the figures and props that cast them, see-through things last,
/// then the screen elements on top.
/// NOTE: the game's world is left-handed (x to the right of a viewer facing +z); the device's is
/// right-handed, so everything is mirrored across x = 0 on the way in. The built-in shapes are symmetric
/// across x = 0, so for them the mirror is applied on both sides of the model matrix and their winding
/// stays as uploaded; mesh data is mirrored once, after its model matrix, and drawn from both sides.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    /// <summary>Where the sun is, seen from the scene, in the game's axes.</summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.45f, 0.85f, -0.3f));

    private readonly ShapeMeshes _shapes;
    private readonly LitShader _shader;
    private readonly SkyShader _sky;
    private readonly FrameBatch _frameBatch;
    private readonly TextureLibrary _textures;
    private readonly UiRenderer _ui;
    private readonly Log _log;
    private Material _material;
    private readonly List<DrawItem> _transparent = new(64);
    private readonly Dictionary<GameObject, ShadowGroup> _groups = new(64);
    private readonly List<GameObject> _groupOrder = new(64);
    private readonly HashSet<string> _badMeshes = new(StringComparer.Ordinal);

    private struct DrawItem
    {
        public RlMesh Mesh;
        public Matrix4x4 Model; // mirrored, colour in the spare column, laid out as the shader reads it
        public Texture2D? Texture;
        public Vector4 Uv;
        public bool TwoSided;
        public float Distance;
    }

    /// <summary>Draws that differ only in their matrix and colour, sent to the device in one call.</summary>
    internal sealed class Batch
    {
        public RlMesh Mesh;
        public Texture2D? Texture;
        public Vector4 Uv;
        public bool TwoSided;
        public Matrix4x4[] Instances = new Matrix4x4[16];
        public int Count;
        public readonly InstancedDraw.InstanceBuffer Buffer = new();

        public void Add(in Matrix4x4 m)
        {
            if (Count == Instances.Length) Array.Resize(ref Instances, Count * 2);
            Instances[Count++] = m;
        }
    }

    private readonly record struct BatchKey(uint Vao, uint Texture, Vector4 Uv, bool TwoSided)
    {
        // Looked up for every mesh of every frame: compared and hashed field by field, without the general comparers.
        public bool Equals(BatchKey o) => Vao == o.Vao && Texture == o.Texture && TwoSided == o.TwoSided && Uv.Equals(o.Uv);

        public override int GetHashCode() => HashCode.Combine(Vao, Texture, Uv.GetHashCode(), TwoSided);
    }

    /// <summary>
    /// The texture of each texture name seen, by the name's own string: renderers share their names' strings,
    /// so this is one reference hash a mesh where the library hashes the whole name.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textureByName = new(ReferenceEqualityComparer.Instance);

    /// <summary>More names than any scene has: a game that makes a new string every frame empties the table, never grows it.</summary>
    private const int MaxTextureNames = 256;

    private Texture2D? TextureFor(string name)
    {
        if (_textureByName.TryGetValue(name, out Texture2D? tex)) return tex;
        if (_textureByName.Count >= MaxTextureNames) _textureByName.Clear();
        tex = _textures.Get(name);
        _textureByName[name] = tex;
        return tex;
    }

    private readonly Dictionary<BatchKey, Batch> _batches = new();
    private readonly List<Batch> _batchOrder = new();
    private readonly List<Batch> _spare = new();
    private readonly List<Batch> _singles = new();
    private readonly Dictionary<BatchKey, Batch> _transparentGroups = new();
    private readonly Batch _blobs = new();

    private struct ShadowGroup
    {
        public Vector3 Min, Max;
    }

    public SceneRenderer(Log log, FontSet fonts)
    {
        _log = log;
        _shapes = new ShapeMeshes();
        _shader = new LitShader();
        if (!_shader.Valid) log.Warn("the lit shader did not build; drawing with the default one");
        _frameBatch = new FrameBatch();
        _sky = new SkyShader();
        if (!_sky.Valid) log.Warn("the sky shader did not build; drawing the sky as a backdrop");
        _textures = new TextureLibrary(log);
        _material = Raylib.LoadMaterialDefault();
        if (_shader.Valid) _material.Shader = _shader.Shader;
        _ui = new UiRenderer(fonts, _textures);
    }

    public UiRenderer Ui => _ui;

    /// <summary>Meshes handed to the device in the last frame (the bench draws as many on its own).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Device calls in the last frame.</summary>
    public int LastCallCount { get; private set; }

    public Material Material => _material;
    public LitShader Shader => _shader;

    /// <summary>Draws the whole frame; call between BeginDrawing and EndDrawing. <paramref name="beneathOverlays"/> goes under any open dialog.</summary>
    /// <summary>Where moving things are drawn between the game's last two steps (null: where the latest step left them).</summary>
    internal StepBlend? Blend { get; set; }

    public void Draw(GameEngine engine, Action? beneathOverlays = null)
    {
        Vector2 screen = engine.ScreenSize;
        Camera? cam = engine.MainCamera;
        PColor bg = cam?.Background ?? new PColor(20, 22, 34);
        (RlColor top, RlColor horizon) = Sky(bg);
        // The sky fades from its top colour to the horizon's over the upper part of the screen; below it, what
        // the ground does not cover reads as the ground's shadowed underside. With a world to draw, the sky
        // goes in behind it, in its pass (see SkyShader).
        RlColor below = Scale(horizon, 0.42f);
        Raylib.ClearBackground(below);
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

    private static RlColor Scale(RlColor c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);

    private void DrawWorld(GameEngine engine, Camera cam, Vector2 screen, RlColor top, RlColor horizon)
    {
        BrawlLine.Engine.Transform ct = cam.Transform;
        ct.GetWorldPose(out Vector3 camAt, out Quaternion camTurn, out _);
        Blend?.Place(ct, ref camAt, ref camTurn);
        Vector3 eye = MirrorV(camAt);
        var c3 = new Camera3D
        {
            Position = eye,
            Target = MirrorV(camAt + Vector3.Transform(Vector3.UnitZ, camTurn)),
            Up = MirrorV(Vector3.Transform(Vector3.UnitY, camTurn)),
            FovY = cam.FieldOfViewFor(screen),
            Projection = CameraProjection.Perspective,
        };
        _eyeWorld = camAt;
        _pixelsPerUnitAtOne = screen.Y / (2f * MathF.Tan(cam.FieldOfViewFor(screen) * MathF.PI / 360f));
        Collect(engine, eye);

        Raylib.BeginMode3D(c3);
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        Matrix4x4 projection = Perspective(cam.FieldOfViewFor(screen), aspect, MathF.Max(0.01f, cam.Near), MathF.Max(cam.Near + 1f, cam.Far));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));

        var fog = new Vector3(horizon.R / 255f, horizon.G / 255f, horizon.B / 255f);
        _shader.SetFrame(Matrix4x4.CreateLookAt(c3.Position, c3.Target, c3.Up) * projection, eye, MirrorV(SunDirection),
            new Vector3(0.78f, 0.74f, 0.66f), new Vector3(0.56f, 0.6f, 0.7f), new Vector3(0.36f, 0.32f, 0.3f), fog, new Vector2(28f, 110f));

        LastCallCount = 0;
        foreach (Batch b in _batchOrder) Submit(b);
        // What follows the solid meshes (the sky behind them, the shadows on the ground and the glows) tests
        // against their depth and writes none: the depth mask is switched off once for all of it.
        bool shadows = CollectShadows(engine);
        if (_sky.Valid || shadows || _transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            if (_sky.Valid) _sky.Draw(top, horizon);
            if (shadows)
            {
                _shader.UseFlat(disc: true);
                Submit(_blobs);
            }
            if (_transparent.Count > 0) DrawGlows();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            _shader.UseLit();
        }
        Raylib.EndMode3D();
    }

    /// <summary>
    /// The see-through things, the game's glows and flashes: light, drawn flat, far to near; those of one
    /// mesh and look share a call, in the order their farthest member comes. Call with the depth mask off.
    /// </summary>
    private void DrawGlows()
    {
        _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        _shader.UseFlat(disc: false);
        int used = 0;
        _transparentGroups.Clear();
        foreach (DrawItem d in _transparent)
        {
            var key = new BatchKey(d.Mesh.VaoId, d.Texture?.Id ?? 0, d.Uv, d.TwoSided);
            if (!_transparentGroups.TryGetValue(key, out Batch? g))
            {
                // Each group has its own buffer: one refilled while the device still reads it would stall the frame.
                if (used == _singles.Count) _singles.Add(new Batch());
                g = _singles[used++];
                g.Mesh = d.Mesh;
                g.Texture = d.Texture;
                g.Uv = d.Uv;
                g.TwoSided = d.TwoSided;
                g.Count = 0;
                _transparentGroups[key] = g;
            }
            g.Add(d.Model);
        }
        for (int i = 0; i < used; i++) Submit(_singles[i]);
    }

    private unsafe void Submit(Batch b)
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

    /// <summary>Everything the last frame drew, copied out of the renderer for the bench's bare loop.</summary>
    internal sealed class BareFrame
    {
        public Camera3D Camera;
        public Matrix4x4 Projection;
        public Vector3 Eye, Fog;
        public RlColor Below, Top, Horizon;
        public readonly List<Batch> Solid = new();
        public readonly Batch Blobs = new();
        public readonly List<Batch> Glows = new();
    }

    /// <summary>The last frame's draws, copied (call right after a <see cref="Draw"/>).</summary>
    internal BareFrame TakeBareFrame(GameEngine engine)
    {
        Camera cam = engine.MainCamera ?? throw new InvalidOperationException("no camera");
        Vector2 screen = engine.ScreenSize;
        (RlColor top, RlColor horizon) = Sky(cam.Background);
        BrawlLine.Engine.Transform ct = cam.Transform;
        ct.GetWorldPose(out Vector3 at, out Quaternion turn, out _);
        Vector3 eye = MirrorV(at);
        var f = new BareFrame
        {
            Camera = new Camera3D
            {
                Position = eye, Target = MirrorV(at + Vector3.Transform(Vector3.UnitZ, turn)), Up = MirrorV(Vector3.Transform(Vector3.UnitY, turn)),
                FovY = cam.FieldOfViewFor(screen), Projection = CameraProjection.Perspective,
            },
            Projection = Perspective(cam.FieldOfViewFor(screen), screen.Y > 0 ? screen.X / screen.Y : 1f, MathF.Max(0.01f, cam.Near), MathF.Max(cam.Near + 1f, cam.Far)),
            Eye = eye, Fog = new Vector3(horizon.R / 255f, horizon.G / 255f, horizon.B / 255f),
            Below = Scale(horizon, 0.42f), Top = top, Horizon = horizon,
        };
        foreach (Batch b in _batchOrder) if (b.Count > 0) f.Solid.Add(CopyOf(b));
        f.Blobs.Mesh = _blobs.Mesh; f.Blobs.Uv = _blobs.Uv;
        for (int i = 0; i < _blobs.Count; i++) f.Blobs.Add(_blobs.Instances[i]);
        foreach (DrawItem d in _transparent)
        {
            var one = new Batch { Mesh = d.Mesh, Texture = d.Texture, Uv = d.Uv, TwoSided = d.TwoSided };
            one.Add(d.Model);
            f.Glows.Add(one);
        }
        return f;

        static Batch CopyOf(Batch b)
        {
            var copy = new Batch { Mesh = b.Mesh, Texture = b.Texture, Uv = b.Uv, TwoSided = b.TwoSided };
            for (int i = 0; i < b.Count; i++) copy.Add(b.Instances[i]);
            return copy;
        }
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
        _shader.SetFrame(Matrix4x4.CreateLookAt(f.Camera.Position, f.Camera.Target, f.Camera.Up) * f.Projection, f.Eye, MirrorV(SunDirection),
            new Vector3(0.78f, 0.74f, 0.66f), new Vector3(0.56f, 0.6f, 0.7f), new Vector3(0.36f, 0.32f, 0.3f), f.Fog, new Vector2(28f, 110f));
        foreach (Batch b in f.Solid) Submit(b);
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
            foreach (Batch b in f.Glows) Submit(b);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        _shader.UseLit();
        Raylib.EndMode3D();
        _ui.Draw(ui, null);
    }

    /// <summary>A model matrix (row-vector form) made ready for the device, with the colour in its spare row.</summary>
    internal static Matrix4x4 Pack(Matrix4x4 model, RlColor c)
    {
        model.M14 = c.R / 255f;
        model.M24 = c.G / 255f;
        model.M34 = c.B / 255f;
        model.M44 = c.A / 255f;
        // A row-vector matrix's rows, as they lie in memory, are the columns the shader reads: no transpose.
        return model;
    }

    /// <summary>Turns the live renderers into draws, and notes where each figure's parts are for its shadow.</summary>
    private void Collect(GameEngine engine, Vector3 eye)
    {
        // A batch that no draw used last frame (a scrolling texture's offset of a moment ago, a look gone
        // from the scene) is set aside for reuse, buffer and all: the table holds only the looks in use, and
        // a texture that scrolls every frame neither grows it nor allocates.
        for (int i = _batchOrder.Count - 1; i >= 0; i--)
        {
            Batch b = _batchOrder[i];
            if (b.Count != 0) continue;
            _batches.Remove(new BatchKey(b.Mesh.VaoId, b.Texture?.Id ?? 0, b.Uv, b.TwoSided));
            _batchOrder.RemoveAt(i);
            _spare.Add(b);
        }
        foreach (Batch b in _batchOrder) b.Count = 0;
        _transparent.Clear();
        LastDrawCount = 0;
        _groups.Clear();
        _groupOrder.Clear();
        List<MeshRenderer> list = engine.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            MeshRenderer r = list[i];
            if (!r.IsLive || r.Color.A == 0) continue;
            r.GameObject.Transform.GetWorldPose(out Vector3 position, out Quaternion rotation, out Vector3 scale);
            Blend?.Place(r.GameObject.Transform, ref position, ref rotation);
            var pose = new Pose(position, rotation, scale);
            if (MathF.Abs(scale.X) < 1e-5f || MathF.Abs(scale.Y) < 1e-5f || MathF.Abs(scale.Z) < 1e-5f) continue;
            if (!Shape(r, pose, out RlMesh mesh, out Vector3 localScale, out bool custom)) continue;
            Matrix4x4 lw = Compose(localScale, r.Center, scale, rotation, position);
            Matrix4x4 model = custom ? MirrorAfter(lw) : MirrorAround(lw);
            Texture2D? tex = r.Texture is null ? null : TextureFor(r.Texture);
            var uv = new Vector4(r.TextureTiling.X, r.TextureTiling.Y, r.TextureOffset.X, r.TextureOffset.Y);
            // The origin through the model matrix, mirrored back into the game's axes.
            var centre = new Vector3(-model.M41, model.M42, model.M43);
            Matrix4x4 packed = Pack(model, new RlColor(r.Color.R, r.Color.G, r.Color.B, r.Color.A));
            LastDrawCount++;
            if (r.Color.A < 255)
            {
                _transparent.Add(new DrawItem
                {
                    Mesh = mesh, Model = packed, Texture = tex, Uv = uv, TwoSided = custom,
                    Distance = Vector3.Distance(MirrorV(centre), eye),
                });
            }
            else
            {
                var key = new BatchKey(mesh.VaoId, tex?.Id ?? 0, uv, custom);
                if (!_batches.TryGetValue(key, out Batch? batch))
                {
                    if (_spare.Count > 0)
                    {
                        batch = _spare[^1];
                        _spare.RemoveAt(_spare.Count - 1);
                        batch.Mesh = mesh;
                        batch.Texture = tex;
                        batch.Uv = uv;
                        batch.TwoSided = custom;
                        batch.Count = 0;
                    }
                    else batch = new Batch { Mesh = mesh, Texture = tex, Uv = uv, TwoSided = custom };
                    _batches[key] = batch;
                    _batchOrder.Add(batch);
                }
                batch.Add(packed);
            }

            if (r.CastShadow) AddToShadow(r, centre, r.Size * Abs(scale));
        }
    }

    private readonly record struct Pose(Vector3 Position, Quaternion Rotation, Vector3 Scale);

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private void AddToShadow(MeshRenderer r, Vector3 centre, Vector3 size)
    {
        GameObject root = r.GameObject;
        while (root.Parent is not null) root = root.Parent;
        float reach = MathF.Max(size.X, size.Z) / 2f;
        Vector3 lo = centre - new Vector3(reach, size.Y / 2f, reach), hi = centre + new Vector3(reach, size.Y / 2f, reach);
        ref ShadowGroup g = ref CollectionsMarshal.GetValueRefOrAddDefault(_groups, root, out bool seen);
        if (seen)
        {
            g.Min = Vector3.Min(g.Min, lo);
            g.Max = Vector3.Max(g.Max, hi);
        }
        else
        {
            g = new ShadowGroup { Min = lo, Max = hi };
            _groupOrder.Add(root);
        }
    }

    /// <summary>
    /// One soft dark disc on the ground under each figure or prop: found by a ray straight down (or at its
    /// feet where there is no floor to hit), fading and
    /// shrinking as the thing rises. Scenery (anything wider than a few units) casts none. Fills the blobs'
    /// batch; false when there is none to draw.
    /// </summary>
    private bool CollectShadows(GameEngine engine)
    {
        _blobs.Count = 0;
        if (_groupOrder.Count == 0) return false;
        _blobs.Mesh = _shapes.Plane;
        // The spot's softness is worked out in the shader: binding a texture here stalls a software driver's frame.
        _blobs.Texture = null;
        _blobs.Uv = new Vector4(1, 1, 0, 0);
        foreach (GameObject root in _groupOrder)
        {
            ShadowGroup g = _groups[root];
            float extent = MathF.Max(g.Max.X - g.Min.X, g.Max.Z - g.Min.Z);
            if (extent > 3.5f) continue;
            var probe = new Vector3((g.Min.X + g.Max.X) / 2f, g.Min.Y + 0.25f, (g.Min.Z + g.Max.Z) / 2f);
            // No floor to find (a menu's backdrop has no colliders): the shadow sits at the thing's own lowest point.
            float groundY = engine.Physics.Raycast(probe, -Vector3.UnitY, 30f, out RaycastHit hit, ignore: root) ? hit.Point.Y : g.Min.Y;
            float height = MathF.Max(0f, g.Min.Y - groundY);
            float fade = 1f - Math.Clamp(height / 4f, 0f, 1f);
            if (fade <= 0.02f) continue;
            float radius = Math.Clamp(extent / 2f + 0.3f, 0.3f, 1.3f) * (0.6f + 0.4f * fade);
            Matrix4x4 m = Matrix4x4.CreateScale(radius * 2f, 1f, radius * 1.7f) *
                          Matrix4x4.CreateTranslation(MirrorV(new Vector3(probe.X, groundY + 0.02f, probe.Z)));
            _blobs.Add(Pack(m, new RlColor((byte)10, (byte)12, (byte)20, (byte)(150 * fade))));
        }
        return _blobs.Count > 0;
    }

    /// <summary>
    /// Round shapes come in two levels of detail: a small one on screen (a fist, a far head) is drawn with
    /// fewer vertices, which is most of what a software renderer spends on a figure.
    /// </summary>
    private const float DetailPixels = 48f;

    private float _pixelsPerUnitAtOne;
    private Vector3 _eyeWorld;

    private bool Small(Vector3 centre, Vector3 size)
    {
        float d = Vector3.Distance(centre, _eyeWorld);
        float extent = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        return d > 0.01f && extent * _pixelsPerUnitAtOne / d < DetailPixels;
    }

    /// <summary>The device mesh of a renderer and the matrix that sizes it in the object's own axes.</summary>
    /// <summary>The mesh a renderer is drawn with, and how it is scaled about its own origin before its centre offset.</summary>
    private bool Shape(MeshRenderer r, Pose pose, out RlMesh mesh, out Vector3 local, out bool custom)
    {
        bool small = r.Shape is MeshShape.Sphere or MeshShape.Capsule && Small(pose.Position, r.Size * Abs(pose.Scale));
        Vector3 s = new(NonZero(r.Size.X), NonZero(r.Size.Y), NonZero(r.Size.Z));
        custom = false;
        switch (r.Shape)
        {
            case MeshShape.Sphere:
                mesh = small ? _shapes.SphereLow : _shapes.Sphere;
                local = s;
                return true;
            case MeshShape.Capsule:
            {
                float d = s.X;
                mesh = _shapes.Capsule(s.Y / d, small);
                // The capsule's caps keep their roundness: its height is built into the mesh.
                float built = MathF.Max(1f, MathF.Round(MathF.Max(1f, s.Y / d) * 20f) / 20f);
                local = new Vector3(d, s.Y / built, s.Z);
                return true;
            }
            case MeshShape.Cylinder:
                mesh = _shapes.Cylinder;
                local = s;
                return true;
            case MeshShape.Plane:
                mesh = _shapes.Plane;
                local = new Vector3(s.X, 1f, s.Z);
                return true;
            case MeshShape.Custom:
                custom = true;
                local = s;
                if (r.Mesh is null) { mesh = default; return false; }
                return Custom(r.Mesh, out mesh);
            default:
                mesh = _shapes.Box;
                local = s;
                return true;
        }
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-4f ? 1e-4f : v;

    /// <summary>A game mesh on the device, uploaded the first time it is drawn and kept on the mesh.</summary>
    private bool Custom(BrawlLine.Engine.Mesh m, out RlMesh mesh)
    {
        if (m.DeviceHandle is DeviceMesh dm)
        {
            mesh = dm.Mesh;
            return true;
        }
        mesh = default;
        if (m.Vertices.Length == 0 || m.Vertices.Length > ushort.MaxValue || m.Indices.Length % 3 != 0)
        {
            if (_badMeshes.Add(m.Name)) _log.Warn($"mesh \"{m.Name}\" cannot be drawn: {m.Vertices.Length} vertices, {m.Indices.Length} indices");
            return false;
        }
        foreach (ushort i in m.Indices)
        {
            if (i < m.Vertices.Length) continue;
            if (_badMeshes.Add(m.Name)) _log.Warn($"mesh \"{m.Name}\" cannot be drawn: an index points past its vertices");
            return false;
        }
        mesh = ShapeMeshes.Upload(new ShapeMeshes.MeshData(m.Vertices, m.Normals, m.Uvs, m.Indices));
        m.DeviceHandle = new DeviceMesh(mesh);
        return true;
    }

    private sealed record DeviceMesh(RlMesh Mesh);

    private static Vector3 MirrorV(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary><paramref name="m"/> × the mirror, without the multiplication: the first column changes sign.</summary>
    internal static Matrix4x4 MirrorAfter(Matrix4x4 m)
    {
        m.M11 = -m.M11;
        m.M21 = -m.M21;
        m.M31 = -m.M31;
        m.M41 = -m.M41;
        return m;
    }

    /// <summary>The mirror × <paramref name="m"/> × the mirror: the first row and column change sign, their corner twice.</summary>
    /// <summary>
    /// The product scale(<paramref name="local"/>) · move(<paramref name="centre"/>) · scale(<paramref name="scale"/>) ·
    /// turn(<paramref name="rotation"/>) · move(<paramref name="position"/>), written out: a row of the turn scaled
    /// per axis, and the centre carried through scale and turn, rather than four matrix products per mesh.
    /// </summary>
    internal static Matrix4x4 Compose(Vector3 local, Vector3 centre, Vector3 scale, Quaternion rotation, Vector3 position)
    {
        Matrix4x4 r = Matrix4x4.CreateFromQuaternion(rotation);
        var x = new Vector3(r.M11, r.M12, r.M13);
        var y = new Vector3(r.M21, r.M22, r.M23);
        var z = new Vector3(r.M31, r.M32, r.M33);
        Vector3 c = centre * scale;
        Vector3 k = local * scale;
        Vector3 t = c.X * x + c.Y * y + c.Z * z + position;
        Vector3 a = x * k.X, b = y * k.Y, d = z * k.Z;
        return new Matrix4x4(
            a.X, a.Y, a.Z, 0f,
            b.X, b.Y, b.Z, 0f,
            d.X, d.Y, d.Z, 0f,
            t.X, t.Y, t.Z, 1f);
    }

    internal static Matrix4x4 MirrorAround(Matrix4x4 m)
    {
        m.M12 = -m.M12;
        m.M13 = -m.M13;
        m.M14 = -m.M14;
        m.M21 = -m.M21;
        m.M31 = -m.M31;
        m.M41 = -m.M41;
        return m;
    }

    /// <summary>An OpenGL perspective matrix in row-vector form (depth from -1 at the near plane to 1 at the far one).</summary>
    internal static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    public void Dispose()
    {
        foreach (Batch b in _batchOrder) b.Buffer.Free();
        foreach (Batch b in _spare) b.Buffer.Free();
        foreach (Batch b in _singles) b.Buffer.Free();
        _blobs.Buffer.Free();
        _ui.Dispose();
        _textures.Unload();
        _shader.Unload();
        _sky.Unload();
        _frameBatch.Dispose();
    }
}

