using System.Numerics;
using BrawlLine.Game.Art;
using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>
/// The race "Race": two lanes along +x over a valley, the player's at z = 0 nearest the camera and the
/// rival's behind it at z = <see cref="RivalLane"/>, each on its own ground. The player's lane has two gaps with a kicker
/// before each; both lanes have crates to jump ("blockA") and bars to slide under ("blockB") at the
/// same places, and the rival's lane bridges the gaps. The finish volume stands across both lanes at
/// <see cref="FinishX"/>, the run-out goes on beyond it.
///
/// The riders' bodies, which decide what the riders' forces do:
/// - Two wheel balls of radius 0.36 under the rider's middle, 1.15 apart, on the rider's own object (so the
///   finish volume and the coins meet it), and an upper body 0.8 high above them that stops being solid
///   while sliding; the rider's origin rides 1 above the ground, level with crates and bars, where the
///   rival's forward probe looks. Mass 4.2; no turning but about the rider's own x axis.
/// - The stick moves the rider 15 units a second. The push of 2000 × frame time is about 33 newtons, 8 m/s²
///   on 4.2 kg; against the tyres' rub (a drag of 0.85 on the ground) the speed it builds settles at about 8
///   within two seconds, so a rider covers about 23 units a second, a little more than the rival's pace.
///   In the air the drag is the wind's 0.1, and <see cref="RiderCarry"/> hands the stick's 15 to the body at
///   take-off, so a jump flies on at about 95 % of the pace it was ridden at.
/// - The extra gravity of 20000 × frame time is about 330 newtons, 80 m/s² on 4.2 kg: a jump at 35 up peaks
///   about 6 units high and is down again in about 0.65 s, some 15 units on. A crate 1.3 high can be
///   jumped from anywhere between about 12 and 2 units short of it (some 28 frames of the ride).
/// - The flip torque of 50000 × frame time is about 1000 N·m; an angular drag of 12 settles the spin at
///   about two turns a second, so a held screen turns the rider over in about a third of a second.
/// </summary>
internal static class RaceScene
{
    public const string Name = "Race";
    public const float RivalLane = 3.6f;
    public const float FinishX = 520f;
    public const float EndX = 580f;
    public const float LaneWidth = 2.8f;
    public const float RideHeight = 1f, WheelRadius = 0.36f, WheelBase = 1.15f, RiderMass = 4.2f, RiderDrag = 0.85f, RiderAirDrag = 0.1f, RiderSpinDrag = 12f;
    public const float BarBottom = 0.85f, CrateHeight = 1.3f;

    /// <summary>
    /// The height of the lanes' top. The race's fall line is y = -100; the lanes run 15 above it, so a rider
    /// who drops into a gap crosses the line about half a second after leaving the lip, just as it drops out
    /// of the camera's view below the lane (the camera follows the ground, not the rider). The valley floor
    /// lies far below the line, so nothing seen stops the fall.
    /// </summary>
    public const float Top = -85f;

    /// <summary>Where the player's lane breaks: a kicker runs up to each gap's start.</summary>
    public static readonly (float from, float to)[] Gaps = { (130f, 133.5f), (262f, 265.5f), (410f, 413.5f) };
    public static readonly float[] Crates = { 60f, 190f, 320f, 455f };
    public static readonly float[] Bars = { 95f, 225f, 350f, 480f };
    public static readonly float[] Bumps = { 300f };

    public static void Build(SceneBuilder b)
    {
        GameObject cam = TrackScenes.Open(b, new Vector3(0f, Top + 4f, -15f));

        Track(b);
        GameObject rider = Rider(b, "rider", new Vector3(0f, Top + RideHeight + 0.02f, 0f), RiderArt.Player, new Color(36, 92, 200), rival: false);
        GameObject rival = Rider(b, "rival", new Vector3(0f, Top + RideHeight + 0.02f, RivalLane), RiderArt.Rival, new Color(200, 40, 40), rival: true);
        b.Add<RivalPace>(rival, p => p.rider = rider);
        TrackScenes.FollowCamera(b, cam, rider, new Vector3(0f, 4f, -28f), new Vector3(13f, -1.5f, RivalLane / 2f), Vector3.UnitX);

        MatchParts parts = TrackScenes.Match(b, new MatchLook
        {
            LostTitle = "WIPED OUT",
            WonTitle = "FINISH!",
            StartTitle = "READY TO RACE",
            StartHint = "hold {hold} or the mouse and push {right} to ride · {up} jump crates · {down} slide under bars · hold in the air to flip",
            RideHint = "hold {hold} and push {right} to ride",
            StartLabel = "RACE!",
            PlayerCaption = "RIDER",
            FightHud = false,
            MatchCountdown = false,
        }, out _);
        // The placing is judged on the always-active manager, the moment the win comes.
        b.Add<RaceResult>(parts.Manager, r => { r.rider = rider; r.rival = rival; r.title = parts.WonTitle; });
        b.Add<RiderClock>(parts.Panels[4], c => c.txt = parts.Countdown);
        TrackScenes.ProgressAndClock(b, parts, Name, rider, rival, Vector3.UnitX, FinishX);
    }

    private static GameObject Rider(SceneBuilder b, string name, Vector3 at, FigureStyle style, Color paint, bool rival)
    {
        // The player's rider turns over about its own x axis; the rival never turns.
        GameObject root = TrackScenes.RiderBody(b, name, rival ? "rival" : "Player", at, RiderMass, RiderDrag, RiderSpinDrag,
            rival ? RotationLock.All : RotationLock.Y | RotationLock.Z, alongX: true, WheelBase, WheelRadius, RideHeight);
        // The rider's upper body, solid unless sliding: from the hull's top to 1.5 above the ground.
        GameObject torsoObj = b.Object("torso", root, position: new Vector3(-0.1f, 0.1f, 0f));
        BoxCollider torso = b.Add<BoxCollider>(torsoObj, c => c.Size = new Vector3(0.6f, 0.8f, 0.5f));
        Animator ani = RiderArt.Bike(b, root, style, paint, RideHeight);
        // The revival's placing comes before the rider's own step, which would otherwise find it still fallen.
        b.Add<RiderSpot>(root, s => s.along = Vector3.UnitX);
        if (rival) b.Add<enemyrun>(root, e => e.ani = ani);
        else b.Add<playerrun>(root, p => p.ani = ani);
        b.Add<RiderDuck>(root, d => d.torso = torso);
        // The thump of a landing; the rival's is further off.
        AudioSource thump = b.Add<AudioSource>(b.Object("land_sound", root), a => { a.Spatial = true; a.Volume = rival ? 0.4f : 0.9f; });
        b.Add<RideLand>(root, l => { l.aud = thump; l.clip = Sounds.Land; });
        if (!rival)
        {
            b.Add<RiderCrash>(root);
            b.Add<RiderCarry>(root, c => { c.groundDrag = RiderDrag; c.airDrag = RiderAirDrag; });
            b.Add<RiderStuck>(root, s => s.along = Vector3.UnitX);
        }
        // The motor: the rival's is further off, so quieter.
        b.Add<RideSound>(b.Object("motor", root), m => { m.Clip = Sounds.Engine; m.Level = rival ? 0.3f : 0.55f; m.Top = 16f; });
        return root;
    }

    private static void Track(SceneBuilder b)
    {
        Color track = new(214, 176, 128), rivalTrack = new(196, 168, 140);
        const float start = -30f;
        // The player's lane, broken by the gaps.
        float x = start;
        int piece = 0;
        foreach ((float from, float to) in Gaps)
        {
            Lane(b, "ground" + piece++, x, from, 0f, track);
            TrackScenes.Ramp(b, "kicker", alongX: true, from - 8f, from, Top, Top + 1.8f, 0f, LaneWidth, new Color(214, 170, 100));
            TrackScenes.Sign(b, new Vector3(from - 14f, Top, -1.9f), up: true, yaw: 180f);
            x = to;
        }
        Lane(b, "ground" + piece, x, EndX, 0f, track);
        // The rival's lane in one piece.
        Lane(b, "rival_ground", start, EndX, RivalLane, rivalTrack);

        foreach (float bx in Bumps)
            foreach (float lane in new[] { 0f, RivalLane })
            {
                TrackScenes.Ramp(b, "bump", alongX: true, bx - 7f, bx, Top, Top + 0.8f, lane, LaneWidth, new Color(214, 170, 100));
                TrackScenes.Ramp(b, "bump", alongX: true, bx, bx + 7f, Top + 0.8f, Top, lane, LaneWidth, new Color(214, 170, 100));
            }
        foreach (float cx in Crates)
        {
            foreach (float lane in new[] { 0f, RivalLane }) Crate(b, cx, lane);
            TrackScenes.Sign(b, new Vector3(cx - 12f, Top, -1.9f), up: true, yaw: 180f);
        }
        foreach (float bx in Bars)
        {
            foreach (float lane in new[] { 0f, RivalLane }) Bar(b, bx, lane);
            TrackScenes.Sign(b, new Vector3(bx - 12f, Top, -1.9f), up: false, yaw: 180f);
        }

        // Coins: rows along the lane, and over each gap.
        foreach (float cx in new[] { 25f, 110f, 160f, 240f, 290f, 380f, 430f, 500f })
            for (int i = 0; i < 4; i++) TrackScenes.Coin(b, new Vector3(cx + i * 2.5f, Top + 0.5f, 0f), 90f);

        TrackScenes.FinishVolume(b, new Vector3(FinishX + 2f, Top + 3f, RivalLane / 2f), new Vector3(4f, 8f, 10f));
        TrackScenes.FinishArch(b, new Vector3(FinishX, Top, RivalLane / 2f), alongX: true, span: 9f);
        // A start line too.
        GameObject startLine = b.Object("start_line", position: new Vector3(-2f, Top + 0.03f, RivalLane / 2f));
        b.Add<MeshRenderer>(startLine, r => { r.Shape = MeshShape.Box; r.Size = new Vector3(0.8f, 0.06f, 8f); r.Color = new Color(240, 240, 240); r.CastShadow = false; });
        TrackScenes.Scenery(b, alongX: true, start - 60f, EndX + 80f, 40f, new GameRandom(9), Top, floor: -40f);
    }

    /// <summary>A lane piece from <paramref name="from"/> to <paramref name="to"/>: its top at y = 0, a deep pillar below.</summary>
    private static void Lane(SceneBuilder b, string name, float from, float to, float lane, Color color)
    {
        const float deep = 10f;
        TrackScenes.Ground(b, name, new Vector3((from + to) / 2f, Top - deep / 2f, lane), new Vector3(to - from, deep, LaneWidth), color, "textures/track", safe: true);
    }

    /// <summary>A crate to jump: solid, 1.2 high, the lane's width.</summary>
    private static void Crate(SceneBuilder b, float x, float lane)
    {
        GameObject crate = b.Object("crate", tag: RiderPoses.BlockA, position: new Vector3(x + 0.4f, Top + CrateHeight / 2f, lane));
        var size = new Vector3(0.8f, CrateHeight, LaneWidth - 0.2f);
        b.Add<BoxCollider>(crate, c => c.Size = size);
        b.Add<MeshRenderer>(crate, r => { r.Shape = MeshShape.Box; r.Size = size; r.Color = new Color(214, 140, 60); r.Texture = "textures/wood"; });
    }

    /// <summary>A bar to slide under: its underside <see cref="BarBottom"/> above the track, on posts beside the lane.</summary>
    private static void Bar(SceneBuilder b, float x, float lane)
    {
        var size = new Vector3(0.4f, 0.5f, LaneWidth);
        GameObject bar = b.Object("bar", tag: RiderPoses.BlockB, position: new Vector3(x, Top + BarBottom + size.Y / 2f, lane));
        b.Add<BoxCollider>(bar, c => c.Size = size);
        b.Add<MeshRenderer>(bar, r => { r.Shape = MeshShape.Box; r.Size = size; r.Color = new Color(220, 50, 50); r.Texture = "textures/checker"; r.TextureTiling = new Vector2(1, 4); });
        foreach (float side in new[] { -1f, 1f })
        {
            GameObject post = b.Object("bar_post", position: new Vector3(x, Top + (BarBottom + 0.5f) / 2f, lane + side * (LaneWidth / 2f + 0.1f)));
            b.Add<MeshRenderer>(post, r => { r.Shape = MeshShape.Box; r.Size = new Vector3(0.2f, BarBottom + 0.5f, 0.2f); r.Color = new Color(235, 235, 240); });
        }
    }
}
