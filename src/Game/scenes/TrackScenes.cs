using System.Numerics;
using BrawlLine.Game.Art;
using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>
/// What the race and the skate track share: the opening (camera, music), the rider's body and wheels, the
/// following camera, the match and its panels (built as the fight builds them,
/// with the tracks' own words), the level bar, the riders' joystick, the progress strip, coins, the
/// finish arch, obstacle signs and the scenery.
/// </summary>
internal static class TrackScenes
{
    public static readonly Color Sky = new(120, 178, 232);
    public static readonly Color Dirt = new(168, 120, 84);
    public static readonly Color Grass = new(96, 160, 80);

    /// <summary>What every track opens with: the sparkle's copies built ahead, the camera under the sky, the fight's tune.</summary>
    public static GameObject Open(SceneBuilder b, Vector3 cameraAt)
    {
        PropTemplates.ReadyForTrack(b.Engine);
        GameObject cam = b.Object("Main Camera", position: cameraAt);
        b.Add<Camera>(cam, c => { c.FieldOfView = 50f; c.Background = Sky; });
        MenuScenes.MusicPlayer(b, MenuScenes.FightTune);
        return cam;
    }

    /// <summary>
    /// A rider's body: a rigid body of this mass and drag, turning only as <paramref name="freeze"/> lets it, on
    /// two round wheels under its middle, one behind the other along x or z, on the rider's own object (where the
    /// finish volume and the coins meet it), so that they roll up ramps and over bumps.
    /// </summary>
    public static GameObject RiderBody(SceneBuilder b, string name, string tag, Vector3 at, float mass, float drag, float spinDrag, RotationLock freeze,
        bool alongX, float wheelBase, float wheelRadius, float rideHeight)
    {
        GameObject root = b.Object(name, tag: tag, position: at);
        b.Add<Rigidbody>(root, r =>
        {
            r.Mass = mass;
            r.Drag = drag;
            r.AngularDrag = spinDrag;
            r.FreezeRotation = freeze;
        });
        foreach (float w in new[] { -wheelBase / 2f, wheelBase / 2f })
        {
            Vector3 centre = alongX ? new Vector3(w, wheelRadius - rideHeight, 0f) : new Vector3(0f, wheelRadius - rideHeight, w);
            b.Add<SphereCollider>(root, c => { c.Radius = wheelRadius; c.Center = centre; });
        }
        return root;
    }

    /// <summary>
    /// The camera follows the rider from the side: far enough out (<paramref name="offset"/>) that the rider and
    /// the next 25 units ahead share a 4:3 view, and level with the lane, so the track runs across the upper
    /// middle of the screen, clear of the stick and buttons.
    /// </summary>
    public static void FollowCamera(SceneBuilder b, GameObject cam, GameObject rider, Vector3 offset, Vector3 ahead, Vector3 along) =>
        b.Add<RideCam>(cam, c => { c.target = rider; c.offset = offset; c.ahead = ahead; c.along = along; });

    /// <summary>The progress strip and the run's clock, for a run from 0 to <paramref name="finish"/> along <paramref name="along"/>.</summary>
    public static void ProgressAndClock(SceneBuilder b, MatchParts parts, string scene, GameObject rider, GameObject? rival, Vector3 along, float finish)
    {
        Progress(b, parts.Play, rider, rival, along, 0f, finish);
        TrackClock.Build(b, parts, scene, rider, along, 0f, finish);
    }

    /// <summary>The match, its panels and the track HUD. Returns the parts the scene dresses further.</summary>
    public static MatchParts Match(SceneBuilder b, MatchLook look, out gameOn match)
    {
        // A store sent straight to a track gets its first life bar before the match state reads it, as in the fight.
        b.Add<FirstRunRepair>(b.Object("FirstRun"));
        GameObject manager = b.Object("GameManager");
        // No wave on a track: the fight's win rule stays quiet and only the finish line wins.
        b.Add<TrackMatch>(manager);
        match = b.Add<gameOn>(manager);
        b.Add<pause>(manager);
        match.panels = FightScene.Panels(b, match, manager, out GameObject powBar, out _, look);
        match.pow_bar = powBar;
        MatchParts parts = look.Built!;
        FightScene.Report(b, manager, match.panels[1], match.panels[0], fight: false);

        GameObject play = parts.Play;
        UiKit.Text(b, "level_label", play, "LEVEL", Anchor.TopLeft, new Vector2(60, 52), 34f, align: TextAlign.Left, box: new Vector2(200, 44));
        // Clear of its label's plate, which grows on a small screen.
        GameObject bar = UiKit.Bar(b, "level_bar", play, Anchor.TopLeft, new Vector2(270, 58), new Vector2(400, 30), UiKit.Accent);
        b.Add<levelbar>(play, l => l.level_bar = bar);

        GameObject stick = b.Object("joystick", play);
        b.Add<OnScreenJoystick>(stick, j =>
        {
            j.Anchor = Anchor.BottomLeft; j.Offset = new Vector2(270, -250); j.Size = new Vector2(340, 340);
            j.AxisX = "joyX"; j.AxisY = "joyY";
        });
        UiText ride = UiKit.Text(b, "hold_hint", play, look.RideHint, Anchor.Bottom, new Vector2(0, -60), 30f, UiKit.Pale, box: new Vector2(1200, 40));
        // Like the start hint, the line names the keys bound now.
        b.Add<ControlHint>(ride.GameObject, h => { h.template = look.RideHint; h.text = ride; });
        b.Add<RideHintFade>(play, f => f.hint = ride.GameObject);
        return parts;
    }

    /// <summary>A strip along the top showing how far each rider has come towards the finish.</summary>
    public static void Progress(SceneBuilder b, GameObject play, GameObject rider, GameObject? rival, Vector3 along, float start, float finish)
    {
        var origin = new Vector2(0, 224);
        const float width = 600f;
        GameObject track = b.Object("progress_track", play);
        b.Add<UiImage>(track, i => { i.Anchor = Anchor.Top; i.Offset = origin; i.Size = new Vector2(width + 20, 12); i.Color = new Color(0, 0, 0, 120); i.Roundness = 1f; });
        GameObject flag = b.Object("progress_finish", play);
        b.Add<UiImage>(flag, i => { i.Anchor = Anchor.Top; i.Offset = origin + new Vector2(width / 2f + 14, 0); i.Size = new Vector2(26, 26); i.Texture = "textures/checker"; });
        GameObject? rivalMark = null;
        if (rival is not null)
        {
            rivalMark = b.Object("progress_rival", play);
            b.Add<UiImage>(rivalMark, i => { i.Anchor = Anchor.Top; i.Offset = origin; i.Size = new Vector2(24, 24); i.Color = RiderArt.Rival.Top; i.Roundness = 1f; });
        }
        GameObject riderMark = b.Object("progress_rider", play);
        b.Add<UiImage>(riderMark, i => { i.Anchor = Anchor.Top; i.Offset = origin; i.Size = new Vector2(28, 28); i.Color = new Color(250, 200, 40); i.Roundness = 1f; });
        b.Add<TrackProgress>(play, p =>
        {
            p.rider = rider; p.rival = rival; p.riderMark = riderMark; p.rivalMark = rivalMark;
            p.along = along; p.start = start; p.finish = finish; p.width = width; p.origin = origin;
        });
    }

    /// <summary>A box of track tagged "ground". <paramref name="safe"/> marks it as a place to be put back on.</summary>
    public static GameObject Ground(SceneBuilder b, string name, Vector3 center, Vector3 size, Color color, string texture, bool safe, Vector3? euler = null)
    {
        GameObject g = b.Object(name, tag: RiderPoses.Ground, position: center, euler: euler ?? Vector3.Zero);
        b.Add<BoxCollider>(g, c => c.Size = size);
        b.Add<MeshRenderer>(g, r =>
        {
            r.Shape = MeshShape.Box; r.Size = size; r.Color = color; r.Texture = texture;
            r.TextureTiling = new Vector2(MathF.Max(1f, MathF.Round(MathF.Max(size.X, size.Z) / 4f)), MathF.Max(1f, MathF.Round(MathF.Min(size.X, size.Z) / 2f)));
        });
        if (safe) b.Add<l_pos>(g);
        return g;
    }

    /// <summary>
    /// A ramp rising along <paramref name="along"/> (+x or +z) from height <paramref name="y0"/> at
    /// <paramref name="from"/> to <paramref name="y1"/> at <paramref name="to"/>, <paramref name="width"/> wide,
    /// centred across the track at <paramref name="lane"/>.
    /// </summary>
    public static GameObject Ramp(SceneBuilder b, string name, bool alongX, float from, float to, float y0, float y1, float lane, float width, Color color, string texture = "textures/wood")
    {
        float run = to - from, rise = y1 - y0;
        float len = MathF.Sqrt(run * run + rise * rise);
        float angle = PortableMath.Atan2(rise, run);
        const float thick = 0.6f;
        // The box's top face is the slope: its centre sits half a thickness below the slope's middle.
        float mid = (from + to) / 2f, midY = (y0 + y1) / 2f;
        float nx = -PortableMath.Sin(angle), ny = PortableMath.Cos(angle);
        float deg = angle * 180f / MathF.PI;
        Vector3 center, size, euler;
        if (alongX)
        {
            center = new Vector3(mid - nx * thick / 2f, midY - ny * thick / 2f, lane);
            size = new Vector3(len, thick, width);
            euler = new Vector3(0f, 0f, deg);
        }
        else
        {
            center = new Vector3(lane, midY - ny * thick / 2f, mid - nx * thick / 2f);
            size = new Vector3(width, thick, len);
            euler = new Vector3(-deg, 0f, 0f);
        }
        return Ground(b, name, center, size, color, texture, safe: false, euler);
    }

    /// <summary>The track coin's template: pooled, so a coin picked up is parked, not thrown away.</summary>
    public const string CoinTemplate = "Prefab/trackcoin";

    public static void Register(GameEngine engine) => engine.RegisterTemplate(CoinTemplate, (b, root) =>
    {
        // It pops up by 50 × frame time when it is made (0.8 at 60 frames a second, nothing in a scene's
        // very first frame), so its trigger is a tall box that reaches down to the wheels either way.
        root.Tag = "coin";
        b.Add<BoxCollider>(root, c => { c.IsTrigger = true; c.Size = new Vector3(0.9f, 2.6f, 0.9f); });
        GameObject disc = b.Object("disc", root, euler: new Vector3(0, 0, 90));
        b.Add<MeshRenderer>(disc, r => { r.Shape = MeshShape.Cylinder; r.Size = new Vector3(0.6f, 0.1f, 0.6f); r.Color = PropTemplates.Gold; });
        b.Add<roll1>(disc, r => r.dir = new Vector3(0f, 180f, 0f));
        b.Add<getcoins>(root);
    }, pooled: true);

    /// <summary>A coin that waits on the track for the rider (tagged "Player") to ride through it.</summary>
    public static void Coin(SceneBuilder b, Vector3 at, float yaw) =>
        b.Engine.Instantiate(CoinTemplate, at, EulerMath.FromEuler(0f, yaw, 0f));

    /// <summary>The finish arch over the track at <paramref name="at"/>: tall posts, a checkered banner and a line on the ground.</summary>
    public static void FinishArch(SceneBuilder b, Vector3 at, bool alongX, float span)
    {
        GameObject arch = b.Object("finish_arch", position: at, euler: alongX ? Vector3.Zero : new Vector3(0f, 90f, 0f));
        // Built across local z; for a track along z the whole arch is turned.
        foreach (float side in new[] { -1f, 1f })
        {
            GameObject post = b.Object("finish_post", arch, position: new Vector3(0f, 4.5f, side * span / 2f));
            b.Add<MeshRenderer>(post, r => { r.Shape = MeshShape.Box; r.Size = new Vector3(0.5f, 9f, 0.5f); r.Color = new Color(235, 235, 240); });
            GameObject flag = b.Object("finish_flag", arch, position: new Vector3(0.5f, 9.6f, side * span / 2f));
            b.Add<MeshRenderer>(flag, r => { r.Shape = MeshShape.Box; r.Size = new Vector3(1.2f, 0.7f, 0.05f); r.Color = UiKit.Accent; });
        }
        GameObject banner = b.Object("finish_banner", arch, position: new Vector3(0f, 8.2f, 0f));
        b.Add<MeshRenderer>(banner, r => { r.Shape = MeshShape.Box; r.Size = new Vector3(0.3f, 1.6f, span); r.Texture = "textures/checker"; r.TextureTiling = new Vector2(1, span / 1.6f); r.CastShadow = false; });
        GameObject line = b.Object("finish_line", arch, position: new Vector3(0f, 0.03f, 0f));
        b.Add<MeshRenderer>(line, r => { r.Shape = MeshShape.Box; r.Size = new Vector3(1.6f, 0.06f, span); r.Texture = "textures/checker"; r.TextureTiling = new Vector2(2, span / 0.8f); r.CastShadow = false; });
    }

    /// <summary>The finish volume: a trigger the riders pass out of to win.</summary>
    public static void FinishVolume(SceneBuilder b, Vector3 center, Vector3 size) =>
        b.Add<BoxCollider>(b.Object("finish", tag: RiderPoses.Finish, position: center), c => { c.IsTrigger = true; c.Size = size; });

    /// <summary>A roadside sign: an up chevron (jump) or a down chevron (duck), on a post.</summary>
    public static void Sign(SceneBuilder b, Vector3 at, bool up, float yaw)
    {
        GameObject sign = b.Object(up ? "sign_jump" : "sign_duck", position: at, euler: new Vector3(0f, yaw, 0f));
        b.Add<MeshRenderer>(b.Object("sign_post", sign, position: new Vector3(0f, 0.9f, 0f)), r => { r.Shape = MeshShape.Box; r.Size = new Vector3(0.12f, 1.8f, 0.12f); r.Color = new Color(90, 90, 96); });
        Color c = up ? new Color(250, 200, 40) : new Color(60, 200, 230);
        b.Add<MeshRenderer>(b.Object("sign_board", sign, position: new Vector3(0f, 2.3f, 0f)), r => { r.Shape = MeshShape.Box; r.Size = new Vector3(1.3f, 1.3f, 0.08f); r.Color = new Color(30, 34, 52); });
        float tilt = up ? 1f : -1f;
        foreach (float side in new[] { -1f, 1f })
        {
            GameObject bar = b.Object("sign_arrow", sign, position: new Vector3(side * 0.22f, 2.3f, 0.06f), euler: new Vector3(0f, 0f, side * tilt * -40f));
            b.Add<MeshRenderer>(bar, r => { r.Shape = MeshShape.Box; r.Size = new Vector3(0.62f, 0.18f, 0.05f); r.Color = c; r.CastShadow = false; });
        }
    }

    /// <summary>Low hills and a few clouds far behind the track (<paramref name="behind"/> across it, on the side away from
    /// the camera), from <paramref name="from"/> to <paramref name="to"/> along it.</summary>
    public static void Scenery(SceneBuilder b, bool alongX, float from, float to, float behind, GameRandom random, float top = 0f, float floor = -14f)
    {
        GameObject land = b.Object("scenery");
        float side = MathF.Sign(behind);
        for (float s = from; s < to; s += 90f)
        {
            float size = 34f + random.Range(0f, 22f);
            Vector3 at = alongX ? new Vector3(s, top - 12f, behind + side * 20f) : new Vector3(behind + side * 20f, top - 12f, s);
            b.Add<MeshRenderer>(b.Object("hill", land, position: at), r => { r.Shape = MeshShape.Sphere; r.Size = new Vector3(size, size * 0.55f, size); r.Color = new Color(84, 146, 76); r.CastShadow = false; });
            Vector3 cloud = alongX ? new Vector3(s + 20f, top + 22f + random.Range(0f, 8f), behind + side * 30f) : new Vector3(behind + side * 30f, top + 22f + random.Range(0f, 8f), s + 20f);
            b.Add<MeshRenderer>(b.Object("cloud", land, position: cloud), r => { r.Shape = MeshShape.Sphere; r.Size = new Vector3(14f, 4f, 6f); r.Color = new Color(250, 252, 255); r.CastShadow = false; });
        }
        // The valley floor far below the track, so gaps show their drop.
        Vector3 floorAt = alongX ? new Vector3((from + to) / 2f, top + floor, behind / 2f) : new Vector3(behind / 2f, top + floor, (from + to) / 2f);
        float wide = MathF.Abs(behind) + 60f;
        Vector3 floorSize = alongX ? new Vector3(to - from + 200f, 1f, wide) : new Vector3(wide, 1f, to - from + 200f);
        b.Add<MeshRenderer>(b.Object("valley", land, position: floorAt), r => { r.Shape = MeshShape.Box; r.Size = floorSize; r.Color = Grass; r.Texture = "textures/grass"; r.TextureTiling = new Vector2(40, 10); r.CastShadow = false; });
    }
}
