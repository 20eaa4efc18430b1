using System.Numerics;
using BrawlLine.Game.Art;
using BrawlLine.Engine;
using BrawlLine.Engine.Ghost;
using BrawlLine.Engine.Replay;
using BrawlLine.Engine.Scripting;
using System.Text.Json;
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
            else if (c is wheel_spin w) b.Add<wheel_spin>(to, s => { s.body = ghostRoot; s.along = w.along; s.radius = w.radius; });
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

/// <summary>
/// Records the rider's run for its ghost: at every running frame the run clock and the pose of the rider's
/// root and bones. The bones take their pose from the animation, which runs after the frame steps, so each
/// frame's bones are read at the next frame (the root, moved by the physics and the rider's own step, is
/// read at once). <see cref="Keep"/> puts a finished run on the shelf.
/// </summary>
public class ghost_rec : Component
{
    public GameObject? rider;
    public string track = "";

    public GhostRun? run;
    private Transform?[] _parts = Array.Empty<Transform?>();
    private bool _bonesDue;

    protected override void OnCreate()
    {
        if (rider is null) return;
        string[] parts = GhostParts.Of(rider);
        _parts = GhostParts.Resolve(rider, parts);
        run = new GhostRun(GameVersion.Current, track, RunTimes.LevelOf(Engine.Store), GhostParts.Layout(Engine), parts, 2048);
    }

    /// <summary>Called by the run clock in every running frame, with the clock after this frame.</summary>
    public void Sample(float clock)
    {
        if (run is null) return;
        TakeBones();
        int f = run.AddFrame(clock);
        TakeRoot(f);
        _bonesDue = true;
    }

    /// <summary>Reads the rider's root into frame <paramref name="frame"/> and its bones into the frame before (what a
    /// running frame's sample costs, without adding a frame).</summary>
    public void Take(int frame)
    {
        if (run is null || frame < 0 || frame >= run.FrameCount) return;
        TakeRoot(frame);
        if (frame > 0) TakeBones(frame - 1);
    }

    private void TakeRoot(int f)
    {
        if (_parts.Length > 0 && _parts[0] is { } root) run!.Set(f, 0, root.Position, root.Rotation);
    }

    /// <summary>Each frame: the bones the last recorded frame's animation left.</summary>
    protected override void OnFrame() => TakeBones();

    private void TakeBones()
    {
        if (!_bonesDue || run is null || run.FrameCount == 0) return;
        _bonesDue = false;
        TakeBones(run.FrameCount - 1);
    }

    private void TakeBones(int f)
    {
        for (int i = 1; i < _parts.Length; i++)
            if (_parts[i] is { } t) run!.Set(f, i, t.LocalPosition, t.LocalRotation);
    }

    /// <summary>The run finished in <paramref name="time"/> as the level's new best: it becomes the level's ghost.</summary>
    public void Keep(float time, float[] checkpoints)
    {
        if (run is null || run.FrameCount == 0) return;
        run.Time = time;
        run.Checkpoints = (float[])checkpoints.Clone();
        Engine.Ghosts.Write(RunTimes.GhostName(track, run.Level), run.ToBytes());
    }
}

/// <summary>
/// Rides the level's ghost: loads the best run kept for this track and level and, unless ghosts are switched
/// off or it was recorded by another version or on another layout, shows the see-through copy of the rider
/// where the best run was at the same moment of the run clock, exactly as it was. A ghost that is refused is
/// left where it is kept, until a new best replaces it.
/// </summary>
public class ghost_rider : Component, IDumpBlock
{
    public GameObject? ghost;
    /// <summary>The live rider: what the ghost's parts must match.</summary>
    public GameObject? rider;
    public string track = "";
    /// <summary>The HUD's delta at a checkpoint ("−0.42"), shown for <see cref="deltaShow"/> seconds.</summary>
    public UiText? delta;
    public float deltaShow = 3f;
    /// <summary>The ghost's marker on the progress strip, placed by the strip's own measures (as the riders' markers are).</summary>
    public UiImage? mark;
    public track_progress? strip;

    public GhostRun? run;
    /// <summary>Why the kept ghost is not shown, or null (shown, or none kept).</summary>
    public string? refused;
    public bool shown;
    /// <summary>Ghosts ride along (the player's setting, as it stood when this run began).</summary>
    public bool allowed = true;
    public int frame;
    /// <summary>The last checkpoint's difference to the ghost in seconds (negative: ahead of it); NaN before the first.</summary>
    public float lastDelta = float.NaN;
    public int lastCheckpoint = -1;
    private Transform?[] _parts = Array.Empty<Transform?>();
    private float _deltaLeft;
    private bool _loaded;

    protected override void OnCreate()
    {
        if (delta is not null) delta.Text = "";
        if (mark is not null) mark.GameObject.SetActive(false);
    }

    /// <summary>
    /// The kept ghost is read in the scene's first frame, not as the scene loads: a replay's recording of the
    /// scene begins after its load, and the read belongs in it (the ghost shows from that first frame).
    /// </summary>
    private void Load()
    {
        _loaded = true;
        if (ghost is null || rider is null) return;
        int level = RunTimes.LevelOf(Engine.Store);
        string name = RunTimes.GhostName(track, level);
        byte[]? data = Engine.Ghosts.Read(name);
        // Asked at once after the read, so that a replay answers both as the recorded run found them.
        allowed = Engine.Ghosts.Showing;
        if (data is null) return;
        try
        {
            run = GhostRun.Parse(data, "the ghost " + name);
            refused = run.Refusal(GameVersion.Current, track, level, GhostParts.Layout(Engine), GhostParts.Of(rider));
            // The ghost is the saved best's run: after a wipe (or a best set aside as impossible) there is none to race.
            if (refused is null && !Engine.Ghosts.Pinned && RunTimes.Best(Engine.Store, track, level) <= 0f)
                refused = "no best time is saved for this level (the progress was wiped)";
        }
        catch (GhostException e)
        {
            refused = e.Message;
        }
        if (refused is not null)
        {
            Engine.Log.Info($"ghosts: {name} is not shown: {refused}");
            run = null;
            return;
        }
        if (!allowed) return;
        _parts = GhostParts.Resolve(ghost, run!.Parts);
        shown = true;
        ghost.SetActive(true);
        if (mark is not null) mark.GameObject.SetActive(true);
        Show(0f);
    }

    /// <summary>Puts the ghost where the best run was when its clock read <paramref name="clock"/>.</summary>
    public void Show(float clock)
    {
        if (!shown || run is null) return;
        frame = run.FrameAt(clock, frame);
        for (int i = 0; i < _parts.Length; i++)
        {
            Transform? t = _parts[i];
            if (t is null) continue;
            GhostPose p = run.PoseAt(frame, i);
            if (i == 0)
            {
                t.Position = p.Position;
                t.Rotation = p.Rotation;
            }
            else
            {
                t.LocalPosition = p.Position;
                t.LocalRotation = p.Rotation;
            }
        }
        if (mark is not null && strip is not null && _parts.Length > 0 && _parts[0] is { } root)
        {
            float f = Math.Clamp((Vector3.Dot(root.Position, strip.along) - strip.start) / (strip.finish - strip.start), 0f, 1f);
            var at = new Vector2(strip.origin.X - strip.width / 2f + f * strip.width, strip.origin.Y);
            if (mark.Offset != at) mark.Offset = at;
        }
    }

    /// <summary>The rider passed checkpoint <paramref name="index"/> at <paramref name="clock"/>: the HUD shows how it stands against the ghost.</summary>
    public void Passed(int index, float clock)
    {
        if (!shown || run is null || index >= run.Checkpoints.Length) return;
        lastCheckpoint = index;
        lastDelta = clock - run.Checkpoints[index];
        ShowDelta(RunTimes.Hundredths(clock) - RunTimes.Hundredths(run.Checkpoints[index]));
    }

    /// <summary>The rider finished at <paramref name="clock"/>: the last delta is against the ghost's finish.</summary>
    public void Finished(float clock)
    {
        if (!shown || run is null) return;
        lastCheckpoint = run.Checkpoints.Length;
        lastDelta = clock - run.Time;
        ShowDelta(RunTimes.Hundredths(clock) - RunTimes.Hundredths(run.Time));
        _deltaLeft = float.PositiveInfinity;
    }

    private void ShowDelta(int hundredths)
    {
        _deltaLeft = deltaShow;
        if (delta is null) return;
        delta.Text = RunTimes.Delta(hundredths);
        delta.Color = hundredths <= 0 ? UiColors.Ahead : UiColors.Behind;
    }

    public string DumpName => "ghost";

    /// <summary>"ghost": whether it is shown (or why not), its frame and place, its time, and the last checkpoint's delta.</summary>
    public void WriteDump(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteBoolean("shown", shown);
        if (refused is null) w.WriteNull("refused");
        else w.WriteString("refused", refused);
        w.WriteNumber("frame", frame);
        w.WritePropertyName("position");
        if (shown && ghost is not null)
        {
            Vector3 p = ghost.Transform.Position;
            w.WriteStartArray();
            StateDump.WriteFloatValue(w, p.X); StateDump.WriteFloatValue(w, p.Y); StateDump.WriteFloatValue(w, p.Z);
            w.WriteEndArray();
        }
        else w.WriteNullValue();
        w.WritePropertyName("time");
        if (run is not null) StateDump.WriteFloatValue(w, run.Time);
        else w.WriteNullValue();
        w.WriteNumber("checkpoint", lastCheckpoint);
        w.WritePropertyName("delta");
        if (float.IsNaN(lastDelta)) w.WriteNullValue();
        else StateDump.WriteFloatValue(w, lastDelta);
        w.WriteEndObject();
    }

    protected override void OnFrame()
    {
        if (!_loaded) Load();
        if (_deltaLeft <= 0f) return;
        _deltaLeft -= Time.FrameTime;
        if (_deltaLeft <= 0f && delta is not null) delta.Text = "";
    }
}
