using System.Numerics;
using BrawlLine.Engine;
using BrawlLine.Engine.Ghost;
using BrawlLine.Engine.Replay;
using BrawlLine.Engine.Scripting;
using System.Text.Json;

namespace BrawlLine.Game;

/// <summary>
/// Rides the level's ghost: loads the best run kept for this track and level and, unless ghosts are switched
/// off or it was recorded by another version or on another layout, shows the see-through copy of the rider
/// where the best run was at the same moment of the run clock, exactly as it was. A ghost that is refused is
/// left where it is kept, until a new best replaces it.
/// </summary>
public class GhostRider : Component, IDumpBlock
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
    public TrackProgress? strip;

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
