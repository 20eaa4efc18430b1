using System.Numerics;
using BrawlLine.Platform;

namespace BrawlLine.Game.Scenes;

/// <summary>
/// The fight scene "Game". The order of objects is the order of creation and frame steps, and it
/// matters in two places: the match state builds this sub-level's key and copies its counter into
/// "e_lim" before the spawner reads "e_lim" as the wave size; and the fighter (placed before the
/// match state) zeroes the second-chance countdown before the match state gives it its five seconds.
/// The floor's top is at y = -1, so figures, whose origin stands one unit above their soles, stand at y = 0
/// where the spawner drops them.
/// </summary>
internal static class FightScene
{
    public const float ArenaHalfLength = 27f;

    public const float FloorTop = -1f;

    /// <summary>Where the camera sits relative to the fighter: off to the side, a little above.</summary>
    public static readonly Vector3 CameraOffset = new(11.5f, 2.6f, 0f);

    public static void Build(SceneBuilder b)
    {
        Arena(b);

        // The fighter comes ahead of the match state (see above). Its life bar lives on the play panel,
        // made further down; the field is filled in before any creation step runs.
        Player fighter = FighterRig.Build(b, new Vector3(0f, 0f, 0f), lifeBar: null!);

        // The follow camera: an anchor put onto the fighter, a spot hanging off it, and the camera,
        // which takes the spot's position and then turns to the fighter.
        GameObject anchor = b.Object("cam_anchor");
        GameObject spot = b.Object("cam_spot", anchor, position: CameraOffset);
        GameObject cam = b.Object("Main Camera", position: CameraOffset);
        b.Add<Camera>(cam, c => { c.FieldOfView = 42f; c.Background = new Color(118, 168, 214); });
        cam.Transform.LookAt(Vector3.Zero);
        b.Add<cam>(cam, c => c.pos = spot);
        b.Add<campos>(cam, c => { c.Player = fighter.GameObject; c.pos = anchor; });

        GameObject manager = b.Object("GameManager");
        gameOn match = b.Add<gameOn>(manager);

        GameObject spawner = b.Object("Spawner");
        b.Add<c_obj>(spawner, s => s.obj = EnemyTemplates.Paths);

        match.panels = Panels(b, match, out GameObject powBar, out GameObject lifeBar);
        match.pow_bar = powBar;
        fighter.lifebar = lifeBar;
    }

    private static void Arena(SceneBuilder b)
    {
        GameObject ground = b.Object("ground", tag: "ground", position: new Vector3(0f, FloorTop - 0.5f, 0f));
        b.Add<BoxCollider>(ground, c => c.Size = new Vector3(8f, 1f, ArenaHalfLength * 2f + 6f));
        b.Add<MeshRenderer>(ground, r =>
        {
            r.Shape = MeshShape.Box;
            r.Size = new Vector3(8f, 1f, ArenaHalfLength * 2f + 6f);
            r.Color = new Color(150, 120, 90);
        });
        foreach (float side in new[] { -1f, 1f })
        {
            GameObject wall = b.Object(side < 0 ? "wall_left" : "wall_right", tag: "wall",
                position: new Vector3(0f, FloorTop + 2f, side * ArenaHalfLength));
            b.Add<BoxCollider>(wall, c => c.Size = new Vector3(8f, 4f, 1f));
            b.Add<MeshRenderer>(wall, r => { r.Shape = MeshShape.Box; r.Size = new Vector3(8f, 4f, 1f); r.Color = new Color(110, 90, 80); });
        }
    }

    /// <summary>The seven panels in the match state's order: loss, win, pause, play, second chance, spare, start.</summary>
    private static GameObject[] Panels(SceneBuilder b, gameOn match, out GameObject powBar, out GameObject lifeBar)
    {
        GameObject canvas = b.Object("Canvas");
        var panels = new GameObject[7];

        GameObject lost = panels[0] = UiKit.Panel(b, "panel_lost", canvas, shade: true);
        UiKit.Text(b, "lost_title", lost, "KNOCKED OUT", Anchor.Center, new Vector2(0, -220), 110f, UiKit.Bad);
        UiKit.Button(b, "lost_retry", lost, "RETRY", Anchor.Center, new Vector2(-220, 60), color: UiKit.Accent).Bind(match, nameof(gameOn.reload));
        UiKit.Button(b, "lost_home", lost, "HOME", Anchor.Center, new Vector2(220, 60)).Bind(match, nameof(gameOn.game_home));

        GameObject won = panels[1] = UiKit.Panel(b, "panel_won", canvas, shade: true);
        UiKit.Text(b, "won_title", won, "VICTORY", Anchor.Center, new Vector2(0, -220), 120f, UiKit.Accent);
        UiKit.Button(b, "won_next", won, "NEXT", Anchor.Center, new Vector2(0, 60), color: UiKit.Good).Bind(match, nameof(gameOn.next_game));
        UiKit.Button(b, "won_home", won, "HOME", Anchor.Center, new Vector2(0, 200)).Bind(match, nameof(gameOn.game_home));

        GameObject paused = panels[2] = UiKit.Panel(b, "panel_pause", canvas, shade: true);
        UiKit.Text(b, "pause_title", paused, "PAUSED", Anchor.Center, new Vector2(0, -240), 110f);
        UiKit.Button(b, "pause_resume", paused, "RESUME", Anchor.Center, new Vector2(0, -40), color: UiKit.Good).Bind(match, nameof(gameOn.game_Resume));
        UiKit.Button(b, "pause_restart", paused, "RESTART", Anchor.Center, new Vector2(0, 100)).Bind(match, nameof(gameOn.reload));
        UiKit.Button(b, "pause_home", paused, "HOME", Anchor.Center, new Vector2(0, 240)).Bind(match, nameof(gameOn.game_home));

        GameObject play = panels[3] = UiKit.Panel(b, "panel_play", canvas, shade: false);
        UiKit.Button(b, "play_pause", play, "II", Anchor.TopRight, new Vector2(-90, 80), new Vector2(110, 110)).Bind(match, nameof(gameOn.game_Pause));
        UiKit.Text(b, "life_label", play, "LIFE", Anchor.TopLeft, new Vector2(60, 60), 34f, align: TextAlign.Left, box: new Vector2(200, 40));
        lifeBar = UiKit.Bar(b, "life_bar", play, Anchor.TopLeft, new Vector2(230, 62), new Vector2(560, 34), UiKit.Good);
        UiKit.Text(b, "power_label", play, "POWER", Anchor.TopLeft, new Vector2(60, 116), 34f, align: TextAlign.Left, box: new Vector2(200, 40));
        powBar = UiKit.Bar(b, "power_bar", play, Anchor.TopLeft, new Vector2(230, 122), new Vector2(420, 24), UiKit.Accent);

        GameObject chance = panels[4] = UiKit.Panel(b, "panel_chance", canvas, shade: true);
        UiKit.Text(b, "chance_title", chance, "SECOND CHANCE?", Anchor.Center, new Vector2(0, -220), 100f, UiKit.Accent);
        UiKit.Button(b, "chance_revive", chance, "REVIVE", Anchor.Center, new Vector2(0, 40), color: UiKit.Good).Bind(match, nameof(gameOn.pay));

        panels[5] = UiKit.Panel(b, "panel_spare", canvas, shade: false);

        GameObject start = panels[6] = UiKit.Panel(b, "panel_start", canvas, shade: true);
        UiKit.Text(b, "start_title", start, "GET READY", Anchor.Center, new Vector2(0, -200), 110f, UiKit.Accent);
        UiButton go = UiKit.Button(b, "start_button", start, "FIGHT!", Anchor.Center, new Vector2(0, 60), new Vector2(420, 140), UiKit.Good);
        gameStart starter = b.Add<gameStart>(go.GameObject);
        go.Bind(starter, nameof(gameStart.gameStart_button));

        // Until the first panel refresh only the panel of the last match's state shows.
        for (int i = 0; i < panels.Length; i++) panels[i].SetActive(i == gameOn.gameScreen);
        return panels;
    }
}
