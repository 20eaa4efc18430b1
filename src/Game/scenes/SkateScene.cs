using System.Numerics;
using BrawlLine.Game.Art;
using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>
/// The stunt track "Skate": one lane along +z in the plane x = 0, over a valley. Kickers to get air, two
/// gaps (the second over scrolling water) with a kicker before each, a quarter-pipe at the end of
/// the run-out, a conveyor, barriers that stand
/// (<see cref="bro_move1"/>) and barrels that roll towards the skater (<see cref="bro_move"/>), groups of
/// which one member shows (<see cref="Select_Obs"/>), windmills and fans turning beside the track, and
/// the finish volume at <see cref="FinishZ"/>. Every obstacle turns to its second, spikier look once the
/// level bar is full (20 seconds into the run).
///
/// The skater's body, which decides what its forces do:
/// - Two wheel balls of radius 0.22 under the board, 0.8 apart, on the skater's own object (where the
///   finish volume and the coins meet it), and a body 1.3 high above the board; the origin rides 0.8 above
///   the ground, so the downward probe (1.5) finds the ground under the wheels and, upside down, the upward
///   probe (1.2) finds it under the head. Mass 50; no turning but about its own x axis.
/// - The push of 180000 × frame time is about 3600 newtons, 72 m/s² on 50 kg: the skater is at the speed
///   limit of 20 in about a third of a second. The jump at 9 up, with gravity and the extra 15000 × frame
///   time (6 m/s² more), stays about 1.1 s in the air; off a kicker at 20 it is about 1.6 s and 5 units up.
/// - The flip torque of 20000 × frame time is about 400 N·m, some 28 rad/s² on this body; an angular drag
///   of 3 holds the spin under about 9 rad/s, so a held turn goes once round in about a second and the
///   spin dies within a second of letting go: one flip off a kicker, with time to straighten up.
/// - Two wheels under a tall body make a board that would tip over its front or back wheel on any touch-down
///   that is not perfectly level; <see cref="SkaterBalance"/> keeps it flat on what its wheels roll on, as
///   a board's four wheels do, unless it comes down more than 50° off.
/// </summary>
internal static class SkateScene
{
    public const string Name = "Skate";
    public const float FinishZ = 470f, EndZ = 530f, LaneWidth = 3f;
    /// <summary>
    /// The height of the lane's top. The skate track's fall line is y = -25; the lane runs 1 above it and
    /// the launchers before the gaps rise <see cref="LauncherHeight"/> more, so a skater who rolls off a
    /// launcher's lip into a gap crosses the line about two thirds of a second later, as it drops between the
    /// lane's pillars and out of the camera's view (the camera follows the ground). The water of the second
    /// gap lies just below the line, so the skater is gone as it reaches the water.
    /// </summary>
    public const float Top = -24f;
    public const float LauncherHeight = 2.4f;
    public const float RideHeight = 0.8f, WheelRadius = 0.22f, WheelBase = 0.8f, SkaterMass = 50f, SkaterDrag = 0.05f, SkaterSpinDrag = 3f;

    /// <summary>Where the lane breaks: the first over the valley, the second over water.</summary>
    public static readonly (float from, float to)[] Gaps = { (120f, 126f), (300f, 307f) };
    public static readonly float[] Kickers = { 35f, 205f, 385f };
    // No barrier between the second kicker's landing and the roller that meets the skater before the
    // second gap, and the first well before the first launcher: a player needs the room to land, see
    // what comes and get back up to speed.
    public static readonly float[] Barriers = { 85f, 445f };
    /// <summary>Where each rolling barrel waits. It sets off when the skater comes within <see cref="RollerWake"/>
    /// of it (not at the start), so it meets the skater about 9 units short of where it waited, whatever the
    /// skater's pace: in the clear stretch after the second kicker, and in the flight over the second group.
    /// (None after the first gap: its landing is too near the first group to make room for one.)</summary>
    public static readonly float[] Rollers = { 271f, 363f };
    public const float RollerWake = 40f;
    private static readonly List<RollWake> s_wakes = new();

    public static void Build(SceneBuilder b)
    {
        GameObject cam = TrackScenes.Open(b, new Vector3(15f, Top + 4f, 0f));

        s_wakes.Clear();
        Track(b);
        // The match comes before the skater: in the frame the skater leaves the finish volume the match
        // stops first, so the skater's step no longer frees the body the finish has just frozen.
        MatchParts parts = TrackScenes.Match(b, new MatchLook
        {
            LostTitle = "WIPED OUT",
            WonTitle = "RUN COMPLETE!",
            StartTitle = "READY TO SKATE",
            StartHint = "hold {hold} or the mouse to push · {up} jump · {down} crouch · in the air hold {left} or {right} to flip",
            RideHint = "hold {hold} to push",
            StartLabel = "SKATE!",
            PlayerCaption = "SKATER",
            FightHud = false,
            MatchCountdown = true,
        }, out _);
        GameObject skater = Skater(b);
        foreach (RollWake w in s_wakes) w.rider = skater;
        s_wakes.Clear();
        TrackScenes.FollowCamera(b, cam, skater, new Vector3(28f, 4f, 0f), new Vector3(0f, -1.5f, 13f), Vector3.UnitZ);
        TrackScenes.ProgressAndClock(b, parts, Name, skater, null, Vector3.UnitZ, FinishZ);
    }

    private static GameObject Skater(SceneBuilder b)
    {
        GameObject root = TrackScenes.RiderBody(b, "skater", "Player", new Vector3(0f, Top + RideHeight + 0.02f, 0f), SkaterMass, SkaterDrag, SkaterSpinDrag,
            RotationLock.Y | RotationLock.Z, alongX: false, WheelBase, WheelRadius, RideHeight);
        GameObject body = b.Object("body", root, position: new Vector3(0f, 0.3f, 0f));
        b.Add<BoxCollider>(body, c => c.Size = new Vector3(0.5f, 1.3f, 0.5f));
        b.Add<AudioSource>(root);
        Animator ani = RiderArt.Board(b, root, RiderArt.Skater, RideHeight);
        // The revival's placing comes first: in a revival's first frame the skater is back on the track
        // before its own step looks for a fall.
        b.Add<RiderSpot>(root, s => s.along = Vector3.UnitZ);
        b.Add<player1>(root, p => { p.Player = root; p.ani = ani; });
        b.Add<SkaterBalance>(root);
        b.Add<RiderWipeout>(root);
        b.Add<RiderStuck>(root, s => s.along = Vector3.UnitZ);
        // The wheels on the deck, on their own object: the skater's own source plays the landings and flips.
        b.Add<RideSound>(b.Object("wheels", root), w => { w.Clip = Sounds.Wheels; w.Level = 0.55f; w.Top = 20f; });
        return root;
    }

    private static void Track(SceneBuilder b)
    {
        Color deck = new(190, 196, 206), ramp = new(226, 160, 80);
        const float start = -30f;
        float z = start;
        int piece = 0;
        foreach ((float from, float to) in Gaps)
        {
            // The lane runs on a little under the belt, whose top lies a hair lower: the wheels roll over the
            // joint onto it instead of catching the belt's front edge (which threw the skater up a unit).
            Lane(b, "ground" + piece++, z, from - 39f, deck);
            // A kicker runs up to the lip of each gap.
            Conveyor(b, piece == 2, from - 40f, from, deck);
            TrackScenes.Ramp(b, "launcher", alongX: false, from - 8f, from, Top, Top + LauncherHeight, 0f, LaneWidth, ramp);
            TrackScenes.Sign(b, new Vector3(2.1f, Top, from - 16f), up: true, yaw: 90f);
            z = to;
        }
        Lane(b, "ground" + piece, z, EndZ, deck);
        // The run-out ends in a quarter-pipe that turns the skater back.
        Curve(b, "quarter_pipe", EndZ - 14f, EndZ, new[] { 10f, 25f, 40f, 55f, 68f, 78f }, ramp, Top);

        foreach (float k in Kickers)
        {
            TrackScenes.Ramp(b, "kicker", alongX: false, k, k + 7f, Top, Top + 2.2f, 0f, LaneWidth, ramp);
            TrackScenes.Ramp(b, "kicker_back", alongX: false, k + 7f, k + 9f, Top + 2.2f, Top, 0f, LaneWidth, ramp);
        }
        foreach (float bz in Barriers) Barrier(b, bz);
        foreach (float rz in Rollers) Roller(b, rz);
        // Groups: one of a low rail, a cone row or a clear stretch.
        foreach (float gz in new[] { 175f, 345f }) Group(b, gz);

        // Water in the second gap, clouds drifting over the valley, windmills and fans beside the track.
        GameObject water = b.Object("water", position: new Vector3(0f, player1.FallY - 1f, (Gaps[1].from + Gaps[1].to) / 2f));
        b.Add<MeshRenderer>(water, r => { r.Shape = MeshShape.Box; r.Size = new Vector3(30f, 0.2f, Gaps[1].to - Gaps[1].from + 4f); r.Color = new Color(60, 140, 220); r.Texture = "textures/tiles"; r.TextureTiling = new Vector2(6, 2); r.CastShadow = false; });
        b.Add<offetroll>(water, o => { o.speedx = 0.15f; o.speedy = 0.05f; });
        GameObject clouds = b.Object("cloud_layer", position: new Vector3(-60f, Top + 30f, 250f));
        b.Add<MeshRenderer>(clouds, r => { r.Shape = MeshShape.Box; r.Size = new Vector3(4f, 0.2f, 900f); r.Color = new Color(250, 252, 255); r.Texture = "textures/grass"; r.TextureTiling = new Vector2(1, 20); r.CastShadow = false; });
        b.Add<offetroll>(clouds, o => { o.speedy = 0.02f; });
        foreach (float wz in new[] { 30f, 210f, 410f }) Windmill(b, new Vector3(-9f, Top, wz));
        foreach (float fz in new[] { 100f, 260f }) Fan(b, new Vector3(-3f, Top, fz));

        foreach (float cz in new[] { 20f, 60f, 100f, 180f, 225f, 270f, 330f, 380f, 420f })
            for (int i = 0; i < 4; i++) TrackScenes.Coin(b, new Vector3(0f, Top + 0.5f, cz + i * 2.5f), 0f);

        TrackScenes.FinishVolume(b, new Vector3(0f, Top + 3f, FinishZ + 2f), new Vector3(10f, 8f, 4f));
        TrackScenes.FinishArch(b, new Vector3(0f, Top, FinishZ), alongX: false, span: 6f);
        TrackScenes.Scenery(b, alongX: false, start - 60f, EndZ + 80f, -40f, new GameRandom(17), Top, floor: -40f);
    }

    private static void Lane(SceneBuilder b, string name, float from, float to, Color color)
    {
        const float deep = 10f;
        TrackScenes.Ground(b, name, new Vector3(0f, Top - deep / 2f, (from + to) / 2f), new Vector3(LaneWidth, deep, to - from), color, "textures/tiles", safe: true);
    }

    /// <summary>A stretch of lane whose surface scrolls like a belt (the first one carries nothing but looks).</summary>
    private static void Conveyor(SceneBuilder b, bool belt, float from, float to, Color color)
    {
        GameObject g = TrackScenes.Ground(b, belt ? "conveyor" : "run_up", new Vector3(0f, Top - 5.02f, (from + to) / 2f), new Vector3(LaneWidth, 10f, to - from), belt ? new Color(70, 74, 84) : color, belt ? "textures/track" : "textures/tiles", safe: true);
        if (belt) b.Add<offetroll>(g, o => o.speedy = -1.5f);
    }

    /// <summary>A curve of slopes steepening through <paramref name="angles"/> (degrees) from <paramref name="from"/>
    /// to <paramref name="to"/>, with a wall under its end down to the valley.</summary>
    private static void Curve(SceneBuilder b, string name, float from, float to, float[] angles, Color color, float y)
    {
        float seg = (to - from) / angles.Length;
        for (int i = 0; i < angles.Length; i++)
        {
            float rise = seg * PortableMath.Tan(angles[i] * MathF.PI / 180f);
            // Each slope reaches a little under the next, so the wheels never meet an edge at a joint.
            TrackScenes.Ramp(b, name, alongX: false, from + i * seg, from + (i + 1) * seg + 0.15f, y, y + rise + 0.15f * PortableMath.Tan(angles[i] * MathF.PI / 180f), 0f, LaneWidth, color);
            y += rise;
        }
        GameObject wall = b.Object(name + "_wall", position: new Vector3(0f, (y + Top - 10f) / 2f, to - 0.3f));
        b.Add<MeshRenderer>(wall, r => { r.Shape = MeshShape.Box; r.Size = new Vector3(LaneWidth, y - Top + 10f, 0.6f); r.Color = new Color(150, 104, 60); });
    }

    /// <summary>A barrier that stands on the track: a fence, then a spiked wall once the level bar is full.</summary>
    private static void Barrier(SceneBuilder b, float z)
    {
        GameObject piece = b.Object("barrier", tag: RiderPoses.BlockA, position: new Vector3(0f, Top + 0.45f, z));
        b.Add<BoxCollider>(piece, c => c.Size = new Vector3(LaneWidth, 0.9f, 0.5f));
        b.Add<Rigidbody>(piece, r => r.IsKinematic = true);
        GameObject[] looks = Looks(b, piece, new Vector3(LaneWidth, 0.9f, 0.5f), new Color(240, 220, 60), new Color(200, 50, 50));
        b.Add<bro_move1>(piece, m => m.obs = looks);
        TrackScenes.Sign(b, new Vector3(2.1f, Top, z - 14f), up: true, yaw: 90f);
    }

    /// <summary>A barrel rolling down the track towards the skater.</summary>
    private static void Roller(SceneBuilder b, float z)
    {
        GameObject piece = b.Object("roller", tag: RiderPoses.BlockA, position: new Vector3(0f, Top + 0.45f, z), active: false);
        b.Add<BoxCollider>(piece, c => c.Size = new Vector3(LaneWidth - 0.4f, 0.9f, 0.9f));
        b.Add<Rigidbody>(piece, r => r.IsKinematic = true);
        GameObject[] looks = Looks(b, piece, new Vector3(LaneWidth - 0.4f, 0.9f, 0.9f), new Color(60, 150, 220), new Color(120, 40, 160), barrel: true);
        b.Add<bro_move>(piece, m => { m.speed = 6f; m.obs = looks; });
        s_wakes.Add(b.Add<RollWake>(b.Object("roller_wake"), w => { w.piece = piece; w.along = Vector3.UnitZ; w.wake = RollerWake; }));
    }

    private static GameObject[] Looks(SceneBuilder b, GameObject piece, Vector3 size, Color first, Color second, bool barrel = false)
    {
        GameObject a = b.Object("look_plain", piece);
        GameObject c = b.Object("look_spiked", piece, active: false);
        if (barrel)
        {
            b.Add<MeshRenderer>(b.Object("barrel", a, euler: new Vector3(0, 0, 90)), r => { r.Shape = MeshShape.Cylinder; r.Size = new Vector3(size.Y, size.X, size.Y); r.Color = first; r.Texture = "textures/wood"; });
            b.Add<MeshRenderer>(b.Object("barrel", c, euler: new Vector3(0, 0, 90)), r => { r.Shape = MeshShape.Cylinder; r.Size = new Vector3(size.Y, size.X, size.Y); r.Color = second; r.Texture = "textures/brick"; });
        }
        else
        {
            b.Add<MeshRenderer>(a, r => { r.Shape = MeshShape.Box; r.Size = size; r.Color = first; r.Texture = "textures/checker"; r.TextureTiling = new Vector2(4, 1); });
            b.Add<MeshRenderer>(c, r => { r.Shape = MeshShape.Box; r.Size = size; r.Color = second; r.Texture = "textures/brick"; });
        }
        for (int i = -1; i <= 1; i++)
            b.Add<MeshRenderer>(b.Object("spike", c, position: new Vector3(i * 0.9f, size.Y / 2f + 0.15f, 0f), euler: new Vector3(0, 0, 45)), r => { r.Shape = MeshShape.Box; r.Size = new Vector3(0.25f, 0.25f, 0.3f); r.Color = new Color(220, 220, 230); });
        return new[] { a, c };
    }

    /// <summary>A spot on the track that holds one of three things, picked for each run.</summary>
    private static void Group(SceneBuilder b, float z)
    {
        GameObject group = b.Object("obstacle_group", position: new Vector3(0f, Top, z));
        GameObject rail = b.Object("rail", group, tag: RiderPoses.BlockA, position: new Vector3(0f, 0.35f, 0f));
        b.Add<BoxCollider>(rail, c => c.Size = new Vector3(LaneWidth, 0.7f, 0.3f));
        b.Add<MeshRenderer>(rail, r => { r.Shape = MeshShape.Box; r.Size = new Vector3(LaneWidth, 0.7f, 0.3f); r.Color = new Color(230, 230, 235); r.Texture = "textures/checker"; r.TextureTiling = new Vector2(6, 1); });
        GameObject cones = b.Object("cones", group, tag: RiderPoses.BlockA, position: new Vector3(0f, 0.4f, 0f));
        b.Add<BoxCollider>(cones, c => c.Size = new Vector3(LaneWidth, 0.8f, 0.6f));
        for (int i = -1; i <= 1; i++)
            b.Add<MeshRenderer>(b.Object("cone", cones, position: new Vector3(i, 0f, 0f)), r => { r.Shape = MeshShape.Cylinder; r.Size = new Vector3(0.5f, 0.8f, 0.5f); r.Color = new Color(250, 120, 30); });
        GameObject clear = b.Object("clear", group);
        b.Add<Select_Obs>(group, s => s.obj = new[] { rail, cones, clear });
    }

    private static void Windmill(SceneBuilder b, Vector3 at)
    {
        GameObject mill = b.Object("windmill", position: at);
        b.Add<MeshRenderer>(b.Object("mast", mill, position: new Vector3(0f, 4f, 0f)), r => { r.Shape = MeshShape.Box; r.Size = new Vector3(0.6f, 8f, 0.6f); r.Color = new Color(235, 235, 240); });
        GameObject hub = b.Object("hub", mill, position: new Vector3(0.5f, 8f, 0f));
        b.Add<roll1>(hub, r => r.dir = new Vector3(-60f, 0f, 0f));
        for (int i = 0; i < 3; i++)
        {
            GameObject arm = b.Object("blade", hub, euler: new Vector3(i * 120f, 0f, 0f));
            b.Add<MeshRenderer>(b.Object("blade_mesh", arm, position: new Vector3(0f, 2f, 0f)), r => { r.Shape = MeshShape.Box; r.Size = new Vector3(0.1f, 4f, 0.6f); r.Color = new Color(250, 250, 250); });
        }
    }

    private static void Fan(SceneBuilder b, Vector3 at)
    {
        GameObject fan = b.Object("fan", position: at);
        b.Add<MeshRenderer>(b.Object("fan_post", fan, position: new Vector3(0f, 1.2f, 0f)), r => { r.Shape = MeshShape.Box; r.Size = new Vector3(0.2f, 2.4f, 0.2f); r.Color = new Color(90, 90, 96); });
        GameObject rotor = b.Object("rotor", fan, position: new Vector3(0.2f, 2.4f, 0f));
        b.Add<roll1>(rotor, r => r.dir = new Vector3(360f, 0f, 0f));
        for (int i = 0; i < 4; i++)
            b.Add<MeshRenderer>(b.Object("fan_blade", rotor, euler: new Vector3(i * 90f, 0f, 0f)), r => { r.Shape = MeshShape.Box; r.Size = new Vector3(0.05f, 1.2f, 0.25f); r.Center = new Vector3(0f, 0.6f, 0f); r.Color = new Color(60, 200, 230); });
    }
}
