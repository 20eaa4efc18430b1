using System.Numerics;
using BrawlLine.Game.Art;
using BrawlLine.Engine;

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
        PropTemplates.ReadyForFight(b.Engine);
        // The back key closes an open dialog of the pause before the match state can read it as "resume".
        BackOut back = b.Add<BackOut>(b.Object("BackKey"));
        // A store that has never seen the home screen gets its first life bar before the match state reads it.
        b.Add<FirstRunRepair>(b.Object("FirstRun"));
        Arena(b);
        MenuScenes.MusicPlayer(b, MenuScenes.FightTune);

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

        // The match state, then the back-key pause: in this order a press of the back key pauses and a
        // second press opens the resume window.
        GameObject manager = b.Object("GameManager");
        gameOn match = b.Add<gameOn>(manager);
        b.Add<pause>(manager);

        GameObject spawner = b.Object("Spawner");
        b.Add<c_obj>(spawner, s => s.obj = EnemyTemplates.Paths);

        match.panels = Panels(b, match, manager, out GameObject powBar, out GameObject lifeBar);
        match.pow_bar = powBar;
        fighter.lifebar = lifeBar;
        Report(b, manager, match.panels[1], match.panels[0]);
        // On a result panel the back key goes home, banking the fight's coins as HOME does.
        back.wonHome = match.panels[1].FindChild("won_home")?.GetComponent<UiButton>();
        back.lostHome = match.panels[0].FindChild("lost_home")?.GetComponent<UiButton>();

        // Down and out: the knock-out sting once the fighter's life is gone. The banner heads the second-chance
        // panel, so it never stands over the loss panel's own title.
        GameObject fightOn = b.Object("fight_on");
        GameObject knockedOut = b.Object("knocked_out");
        UiKit.Text(b, "ko_text", match.panels[4], "K.O.", Anchor.Top, new Vector2(0, 18), 104f, UiKit.BadWords, box: new Vector2(800, 120));
        // The knock-out is the whole screen's: it sounds from the middle, wherever the fight has gone.
        b.Add<EffectSound>(knockedOut, e => { e.Clip = "sound/ko"; e.Spatial = false; });
        b.Add<gOver_s>(manager, g => g.sou = new[] { fightOn, knockedOut });
    }

    /// <summary>
    /// The plain words of the result panels, after everything else that writes them in a frame. A track
    /// (<paramref name="fight"/> false) has no sub-levels: its panels say the coins and the daily task only.
    /// </summary>
    internal static void Report(SceneBuilder b, GameObject manager, GameObject won, GameObject lost, bool fight = true)
    {
        UiText Line(GameObject panel, string name, float y, float size, Color color) =>
            UiKit.Text(b, name, panel, "", Anchor.Center, new Vector2(0, y), size, color, box: new Vector2(1340, size * 1.3f));
        b.Add<MatchReport>(manager, r =>
        {
            r.wonLine = Line(won, "won_report", -255, 40f, Color.White);
            r.wonNext = fight ? Line(won, "won_report_next", -205, 32f, UiKit.Pale) : null;
            r.lostLine = fight ? Line(lost, "lost_report", -255, 40f, Color.White) : null;
            r.lostCoins = Line(lost, "lost_report_coins", fight ? -205 : -240, 32f, UiKit.Pale);
            r.task = new UiText?[]
            {
                Line(won, "won_task_progress", 75, 30f, Color.White), Line(won, "won_task_stars", 220, 26f, UiKit.Pale), Line(won, "won_task_flips", 256, 26f, UiKit.Pale),
                Line(lost, "lost_task_progress", 75, 30f, Color.White), Line(lost, "lost_task_stars", 220, 26f, UiKit.Pale), Line(lost, "lost_task_flips", 256, 26f, UiKit.Pale),
            };
        });
    }

    private static void Arena(SceneBuilder b)
    {
        // A wide floor: the camera looks across it from the side and should never see its edge.
        var floor = new Vector3(60f, 1f, ArenaHalfLength * 2f + 40f);
        GameObject ground = b.Object("ground", tag: "ground", position: new Vector3(0f, FloorTop - 0.5f, 0f));
        b.Add<BoxCollider>(ground, c => c.Size = floor);
        b.Add<MeshRenderer>(ground, r =>
        {
            r.Shape = MeshShape.Box;
            r.Size = floor;
            r.Color = new Color(196, 160, 118);
            r.Texture = "textures/mat";
            r.TextureTiling = new Vector2(12, 14);
        });
        foreach (float side in new[] { -1f, 1f })
        {
            GameObject wall = b.Object(side < 0 ? "wall_left" : "wall_right", tag: "wall",
                position: new Vector3(0f, FloorTop + 2f, side * ArenaHalfLength));
            b.Add<BoxCollider>(wall, c => c.Size = new Vector3(8f, 4f, 1f));
            b.Add<MeshRenderer>(wall, r => { r.Shape = MeshShape.Box; r.Size = new Vector3(8f, 4f, 1f); r.Color = new Color(150, 90, 70); r.Texture = "textures/brick"; r.TextureTiling = new Vector2(4, 2); });
        }
    }

    /// <summary>
    /// The ads of a match scene: a banner at the bottom, the end-of-match turn (an interstitial on turns 0
    /// and 1, the video ad on turn 3) and the rewarded video of the second-chance offer.
    /// </summary>
    private static admobA AdController(SceneBuilder b)
    {
        GameObject adManager = b.Object("AdManager");
        admobA ads = b.Add<admobA>(adManager, a => { a.inter_load = true; a.video_load = true; a.bannerdown_load = true; });
        b.Add<video1>(adManager);
        return ads;
    }

    /// <summary>
    /// The seven panels in the match state's order: loss, win, pause, play, second chance, spare, start.
    /// The race and skate tracks build theirs here too, with their own <paramref name="look"/>; the parts a
    /// scene adds to are handed back in the look's <see cref="MatchLook.Built"/>.
    /// </summary>
    /// <summary>The card the result panels sit on.</summary>
    private static readonly Vector2 ResultCard = new(1400, 900);

    /// <summary>
    /// WATCH REPLAY, on the card's right beside the daily task's stars: clear of the title whatever its words
    /// (a race's or a skate run's are wider than the fight's), of the lines and of the panel's own buttons.
    /// </summary>
    private static void WatchReplay(SceneBuilder b, string name, GameObject panel)
    {
        WatchReplay w = b.Add<WatchReplay>(panel);
        UiKit.Button(b, name, panel, "WATCH REPLAY", Anchor.Center, new Vector2(ResultCard.X / 2f - 220f, 145f), new Vector2(340, 76))
            .Bind(w, nameof(w.Onclick));
    }

    internal static GameObject[] Panels(SceneBuilder b, gameOn match, GameObject manager, out GameObject powBar, out GameObject lifeBar, MatchLook? look = null)
    {
        MatchLook l = look ?? MatchLook.Fight;
        GameObject canvas = b.Object("Canvas");
        // The displays of the panels sit on the always-active manager, after the match state: their labels are
        // written every frame, so a panel shows current words from the frame it comes up, never as built.
        GameObject hud = manager;
        var panels = new GameObject[7];
        panels[0] = LossPanel(b, canvas, hud, match, l, out UiText lostTitle);
        panels[1] = WinPanel(b, canvas, hud, match, l, out UiText wonTitle);
        panels[2] = PausePanel(b, canvas, manager, match);
        GameObject play = panels[3] = PlayPanel(b, canvas, hud, match, l, out powBar, out lifeBar);
        ResumeCountdown(b, play, manager, match);
        FlipPopup(b, play, manager);
        panels[4] = ChancePanel(b, canvas, hud, match, l, out UiText countdown);
        // 5: the spare panel, never shown.
        panels[5] = UiKit.Panel(b, "panel_spare", canvas, shade: false);
        panels[6] = StartPanel(b, canvas, l);

        // Until the first panel refresh only the panel of the last match's state shows; from then on the
        // screen shows the panel of this frame's state (see PanelSync).
        for (int i = 0; i < panels.Length; i++) panels[i].SetActive(i == gameOn.gameScreen);
        b.Add<PanelSync>(manager, p => p.panels = panels);
        // What is read over the live scene (a track adds to the play panel after this) reads on any sky.
        b.Add<HudLook>(manager, h => { h.panels = new[] { panels[2], panels[3], panels[4], panels[6] }; h.cards = new[] { panels[0], panels[1] }; });
        // The result panels make room for their words on a small window (lines added after this included).
        b.Add<CardFlow>(panels[0]);
        b.Add<CardFlow>(panels[1]);
        l.Built = new MatchParts(panels, manager, play, wonTitle, lostTitle, countdown);
        return panels;
    }

    /// <summary>0: the loss panel. Whichever button is chosen, the coins picked up are banked first.</summary>
    private static GameObject LossPanel(SceneBuilder b, GameObject canvas, GameObject hud, gameOn match, MatchLook l, out UiText lostTitle)
    {
        GameObject lost = UiKit.Panel(b, "panel_lost", canvas, shade: true, card: ResultCard);
        lostTitle = UiKit.Text(b, "lost_title", lost, l.LostTitle, Anchor.Center, new Vector2(0, -350), 110f, UiKit.Bad, box: new Vector2(1300, 130));
        b.Add<hudsGO>(hud, h => h.txt = new[]
        {
            UiKit.Text(b, "lost_note", lost, "", Anchor.Center, new Vector2(0, -150), 34f),
            UiKit.Label(b, "lost_wallet", lost, "WALLET", Anchor.Center, new Vector2(-220, -60)),
            UiKit.Label(b, "lost_name", lost, l.PlayerCaption, Anchor.Center, new Vector2(220, -60)),
        });
        UiKit.Text(b, "lost_task", lost, "DAILY TASK", Anchor.Center, new Vector2(0, 30), 32f, UiKit.Pale);
        b.Add<stars_count>(hud, s => s.stars = UiKit.Stars(b, "lost_star", lost, new Vector2(0, 145)));
        UiKit.Button(b, "lost_retry", lost, "RETRY", Anchor.Center, new Vector2(-400, 370), new Vector2(340, 110), UiKit.Accent)
            .Bind(match, nameof(gameOn.collect_coins)).Bind(match, nameof(gameOn.reload));
        UiKit.Button(b, "lost_home", lost, "HOME", Anchor.Center, new Vector2(0, 370), new Vector2(340, 110))
            .Bind(match, nameof(gameOn.collect_coins)).Bind(match, nameof(gameOn.game_home));
        ShopVisit visit = b.Add<ShopVisit>(lost);
        UiKit.Button(b, "lost_shop", lost, "SHOP", Anchor.Center, new Vector2(400, 370), new Vector2(340, 110), UiKit.Good)
            .Bind(match, nameof(gameOn.collect_coins)).Bind(visit, nameof(ShopVisit.Ask)).Bind(match, nameof(gameOn.go_Store));

        WatchReplay(b, "lost_replay", lost);

        return lost;
    }

    /// <summary>1: the win panel. NEXT banks the coins itself; HOME banks them first.</summary>
    private static GameObject WinPanel(SceneBuilder b, GameObject canvas, GameObject hud, gameOn match, MatchLook l, out UiText wonTitle)
    {
        GameObject won = UiKit.Panel(b, "panel_won", canvas, shade: true, card: ResultCard);
        wonTitle = UiKit.Text(b, "won_title", won, l.WonTitle, Anchor.Center, new Vector2(0, -350), 120f, UiKit.Accent, box: new Vector2(1300, 140));
        b.Add<hudsGW>(hud, h => h.txt = new[]
        {
            UiKit.Label(b, "won_coins", won, "COINS / WALLET", Anchor.Center, new Vector2(-420, -60)),
            UiKit.Label(b, "won_level", won, "LEVEL", Anchor.Center, new Vector2(0, -60)),
            UiKit.Label(b, "won_next_level", won, "NEXT LEVEL", Anchor.Center, new Vector2(420, -60)),
            UiKit.Text(b, "won_name", won, "", Anchor.Center, new Vector2(-300, -150), 34f, box: new Vector2(560, 46)),
            UiKit.Text(b, "won_sublevel", won, "", Anchor.Center, new Vector2(300, -150), 34f, UiKit.Pale, box: new Vector2(560, 46)),
        });
        UiKit.Text(b, "won_task", won, "DAILY TASK", Anchor.Center, new Vector2(0, 30), 32f, UiKit.Pale);
        b.Add<Task_done>(hud, t => t.Stars = UiKit.Stars(b, "won_star", won, new Vector2(0, 145)));
        UiKit.Button(b, "won_next", won, "NEXT", Anchor.Center, new Vector2(-220, 370), new Vector2(340, 110), UiKit.Good).Bind(match, nameof(gameOn.next_game));
        UiKit.Button(b, "won_home", won, "HOME", Anchor.Center, new Vector2(220, 370), new Vector2(340, 110))
            .Bind(match, nameof(gameOn.collect_coins)).Bind(match, nameof(gameOn.game_home));
        WatchReplay(b, "won_replay", won);

        return won;
    }

    /// <summary>2: the pause panel, with its first-pause tip and its quit dialog.</summary>
    private static GameObject PausePanel(SceneBuilder b, GameObject canvas, GameObject manager, gameOn match)
    {
        GameObject paused = UiKit.Panel(b, "panel_pause", canvas, shade: true);
        UiKit.Text(b, "pause_title", paused, "PAUSED", Anchor.Center, new Vector2(0, -320), 120f);
        // A tip for the first pause only: it goes in the first frame after the pause that shows it.
        GameObject tip = b.Object("pause_tip", paused);
        // The key is named as it is bound now (Esc out of the box).
        const string tipWords = "Tip: {back} resumes after a count, RESUME at once.";
        UiText tipText = UiKit.Text(b, "pause_tip_text", tip, tipWords, Anchor.Center, new Vector2(0, -235), 30f, UiKit.Pale, box: new Vector2(1500, 40));
        b.Add<ControlHint>(tipText.GameObject, h => { h.template = tipWords; h.text = tipText; });
        b.Add<remove_pause>(tip);
        b.Add<FirstPauseTip>(manager, t => t.Tip = tip);
        // The pause panel's resume and restart buttons act on the pointer's release, as the match controls do.
        b.Add<resume>(UiKit.Button(b, "pause_resume", paused, "RESUME", Anchor.Center, new Vector2(0, -150), color: UiKit.Good).GameObject);
        b.Add<reload>(UiKit.Button(b, "pause_restart", paused, "RESTART", Anchor.Center, new Vector2(0, -10)).GameObject);
        UiKit.Button(b, "pause_home", paused, "HOME", Anchor.Center, new Vector2(0, 130)).Bind(match, nameof(gameOn.game_home));
        QuitDialog(b, paused);
        return paused;
    }

    /// <summary>QUIT GAME on the pause panel asks first, in a dialog of its own.</summary>
    private static void QuitDialog(SceneBuilder b, GameObject paused)
    {
        UiButton quitButton = UiKit.Button(b, "pause_quit", paused, "QUIT GAME", Anchor.Center, new Vector2(0, 270), color: UiKit.Bad);
        GameObject dialog = UiKit.Modal(b, "quit_dialog", paused, new Vector2(1240, 520));
        UiKit.Text(b, "quit_question", dialog, "Quit Brawl Line?", Anchor.Center, new Vector2(0, -120), 80f);
        UiKit.Text(b, "quit_detail", dialog, "This fight's coins are lost; your saved progress stays.", Anchor.Center, new Vector2(0, -30), 34f, UiKit.Pale, box: new Vector2(1180, 50));
        quit quitter = b.Add<quit>(dialog);
        UiButton yes = UiKit.Button(b, "quit_yes", dialog, "QUIT", Anchor.Center, new Vector2(-220, 110), color: UiKit.Bad);
        UiButton no = UiKit.Button(b, "quit_no", dialog, "STAY", Anchor.Center, new Vector2(220, 110), color: UiKit.Good);
        dialog.GetComponent<UiModal>()!.DefaultFocus = no;
        PanelSwitch dialogSwitch = b.Add<PanelSwitch>(dialog, d => d.target = dialog);
        quitButton.Bind(quitter, nameof(quit.gameQuit_panel)).Bind(dialogSwitch, nameof(PanelSwitch.Show));
        yes.Bind(quitter, nameof(quit.gameQuit_yes));
        no.Bind(quitter, nameof(quit.gameQuit_no)).Bind(dialogSwitch, nameof(PanelSwitch.Hide));
    }

    /// <summary>3: the play panel: bars, counters, the pause button and the on-screen controls.</summary>
    private static GameObject PlayPanel(SceneBuilder b, GameObject canvas, GameObject hud, gameOn match, MatchLook l, out GameObject powBar, out GameObject lifeBar)
    {
        GameObject play = UiKit.Panel(b, "panel_play", canvas, shade: false);
        GameObject? meter = null;
        lifeBar = powBar = null!;
        if (l.FightHud)
        {
            UiKit.Text(b, "life_label", play, "LIFE", Anchor.TopLeft, new Vector2(60, 52), 34f, align: TextAlign.Left, box: new Vector2(200, 44));
            // The bars stand clear of their labels' plates, which grow on a small screen.
            lifeBar = UiKit.Bar(b, "life_bar", play, Anchor.TopLeft, new Vector2(230, 58), new Vector2(530, 34), UiKit.Good);
            meter = b.Object("power_meter", play);
            UiKit.Text(b, "power_label", meter, "POWER", Anchor.TopLeft, new Vector2(60, 108), 30f, align: TextAlign.Left, box: new Vector2(200, 40));
            powBar = UiKit.Bar(b, "power_bar", meter, Anchor.TopLeft, new Vector2(260, 116), new Vector2(400, 24), UiKit.Accent);
        }
        b.Add<huds>(hud, h => h.txt = new[]
        {
            UiKit.Text(b, "hud_coins", play, "0", Anchor.Top, new Vector2(100, 48), 60f, PropTemplates.Gold, TextAlign.Left, new Vector2(200, 70)),
            UiKit.Text(b, "hud_sublevel", play, "", Anchor.Top, new Vector2(0, 122), 36f),
            UiKit.Text(b, "hud_name", play, "", Anchor.TopRight, new Vector2(-220, 62), 38f, align: TextAlign.Right, box: new Vector2(500, 50)),
        });
        UiKit.Coin(b, "hud_coin_icon", play, Anchor.Top, new Vector2(-55, 55));
        GameObject subBar = UiKit.Bar(b, "sublevel_bar", play, Anchor.Top, new Vector2(0, 184), new Vector2(360, 14), UiKit.Good, fillWidth: 360f / 12f);
        b.Add<levelbar1>(hud, l => l.level_bar = subBar);
        b.Add<mission>(hud, m => m.txt = new[]
        {
            // Far enough apart that their plates stay apart at the smallest size they are drawn.
            UiKit.Text(b, "mission_flips", play, "", Anchor.TopRight, new Vector2(-220, 112), 30f, UiKit.Pale, TextAlign.Right, new Vector2(400, 40)),
            UiKit.Text(b, "mission_coins", play, "", Anchor.TopRight, new Vector2(-220, 180), 30f, UiKit.Pale, TextAlign.Right, new Vector2(400, 40)),
        });
        UiKit.Button(b, "play_pause", play, "II", Anchor.TopRight, new Vector2(-80, 80), new Vector2(110, 110)).Bind(match, nameof(gameOn.game_Pause));
        if (l.FightHud)
        {
            GameObject[] powers = Controls(b, play);
            b.Add<pow_joy>(hud, p => { p.joy = powers; p.pow_bar = meter; });
        }
        return play;
    }

    /// <summary>The resume window's count, big in the middle of the play panel.</summary>
    private static void ResumeCountdown(SceneBuilder b, GameObject play, GameObject manager, gameOn match)
    {
        UiText count = UiKit.Text(b, "resume_count", play, "3", Anchor.Center, new Vector2(0, -60), 220f, PropTemplates.Gold);
        count.GameObject.SetActive(false);
        b.Add<ResumeCount>(manager, c => { c.Match = match; c.Text = count; });
    }

    /// <summary>The daily task's flip popup, over the play panel.</summary>
    private static void FlipPopup(SceneBuilder b, GameObject play, GameObject manager)
    {
        GameObject popup = UiKit.Panel(b, "flip_popup", play, shade: false, active: false);
        b.Add<UiImage>(popup, i => { i.Anchor = Anchor.Top; i.Offset = new Vector2(0, 300); i.Size = new Vector2(360, 110); i.Color = new Color(0, 0, 0, 150); i.Roundness = 0.5f; });
        UiText popupText = UiKit.Text(b, "flip_popup_text", popup, "", Anchor.Top, new Vector2(0, 300), 64f, UiKit.Accent);
        // The task lives on the always-active manager: it must see the win even while the play panel is hidden.
        b.Add<dailytask>(manager, d => { d.alert = popup; d.alerttxt = popupText; });
    }

    /// <summary>4: the second-chance offer: its countdown, a free revival, or a rewarded video watched to its end.</summary>
    private static GameObject ChancePanel(SceneBuilder b, GameObject canvas, GameObject hud, gameOn match, MatchLook l, out UiText countdown)
    {
        GameObject chance = UiKit.Panel(b, "panel_chance", canvas, shade: true);
        UiKit.Text(b, "chance_title", chance, "SECOND CHANCE?", Anchor.Center, new Vector2(0, -300), 110f, UiKit.Accent);
        UiText count = countdown = UiKit.Text(b, "chance_countdown", chance, "5", Anchor.Center, new Vector2(0, -120), 160f);
        UiText chanceCoins = UiKit.Label(b, "chance_coins", chance, "COINS / TARGET", Anchor.Center, new Vector2(0, 290));
        // A scene whose countdown is not the match's own shows it with a component of its own.
        b.Add<huds_ads>(hud, h => h.txt = l.MatchCountdown ? new[] { chanceCoins, count } : new[] { chanceCoins });
        // The revival costs nothing (no coins are taken); the button says so, beside the ad's offer.
        UiKit.Button(b, "chance_revive", chance, "REVIVE · FREE", Anchor.Center, new Vector2(240, 70), new Vector2(420, 130), UiKit.Good).Bind(match, nameof(gameOn.pay));
        // Beside it, a rewarded video watched to its end revives too; the scene's ad controller shows it.
        admobA ads = AdController(b);
        UiButton watch = UiKit.Button(b, "chance_watch", chance, "WATCH AD", Anchor.Center, new Vector2(-240, 70), new Vector2(420, 130), UiKit.Accent)
            .Bind(ads, nameof(admobA.rewarded_video));
        b.Add<WatchButton>(watch.GameObject, w => w.button = watch);
        return chance;
    }

    /// <summary>6: the start panel: its button, a press anywhere, or the bar that starts the fight by itself.</summary>
    private static GameObject StartPanel(SceneBuilder b, GameObject canvas, MatchLook l)
    {
        GameObject start = UiKit.Panel(b, "panel_start", canvas, shade: true);
        UiKit.Text(b, "start_title", start, l.StartTitle, Anchor.Center, new Vector2(0, -260), 120f, UiKit.Accent);
        UiText hint = UiKit.Text(b, "start_hint", start, l.StartHint, Anchor.Center, new Vector2(0, -130), 34f, UiKit.Pale, box: new Vector2(1600, 44));
        // Controls named in braces ("{punch}") are written with the keys bound now.
        b.Add<ControlHint>(hint.GameObject, h => { h.template = l.StartHint; h.text = hint; });
        // A press anywhere on the start panel starts too, as the button does.
        GameObject anywhere = b.Object("start_anywhere", start);
        b.Add<UiImage>(anywhere, i => { i.Anchor = Anchor.Center; i.Size = new Vector2(UiElement.ReferenceWidth * 4, UiElement.ReferenceHeight * 4); i.Color = new Color(0, 0, 0, 0); i.BlocksPointer = true; });
        b.Add<startgame>(anywhere);
        UiKit.Text(b, "start_anywhere_hint", start, "or press anywhere", Anchor.Center, new Vector2(0, 290), 28f, UiKit.Pale, box: new Vector2(800, 40));
        UiButton go = UiKit.Button(b, "start_button", start, l.StartLabel, Anchor.Center, new Vector2(0, 60), new Vector2(440, 150), UiKit.Good);
        gameStart starter = b.Add<gameStart>(go.GameObject);
        go.Bind(starter, nameof(gameStart.gameStart_button));
        // The fight starts by itself once this bar is full (about three seconds), or at once from the button.
        GameObject startBar = UiKit.Bar(b, "start_bar", start, Anchor.Center, new Vector2(0, 220), new Vector2(440, 16), UiKit.Accent);
        // The full bar hides itself, not the start panel, which the match state takes down in the next frame:
        // the screen goes from GET READY straight to the fight, never through a frame of neither.
        b.Add<loading2>(startBar, l => { l.load_speed = 0.005f; l.gamestart = startBar; });
        return start;
    }

    /// <summary>The on-screen joystick and fight buttons; returns the two power buttons.</summary>
    private static GameObject[] Controls(SceneBuilder b, GameObject play)
    {
        GameObject stick = b.Object("joystick", play);
        b.Add<OnScreenJoystick>(stick, j => { j.Anchor = Anchor.BottomLeft; j.Offset = new Vector2(270, -250); j.Size = new Vector2(340, 340); });
        OnScreenButton Btn(string name, Vector2 at, float size, Color color)
        {
            GameObject o = b.Object("btn_" + name, play);
            string label = MoveNames.Of(name)!.Title;
            return b.Add<OnScreenButton>(o, x =>
            {
                x.Button = name;
                x.Label = label;
                // Long names in a smaller type, so each stays on its button.
                x.FontSize = label.Length <= 6 ? 30f : 30f * 6.5f / label.Length;
                x.Anchor = Anchor.BottomRight;
                x.Offset = at;
                x.Size = new Vector2(size, size);
                x.Color = color;
                // Readable on a small screen and on the button's own colour.
                x.LabelMinPixels = HudLook.MinPixels;
                x.LabelBacking = HudLook.Plate;
            });
        }
        Btn("punch", new Vector2(-170, -170), 170, new Color(230, 70, 50, 200));
        Btn("kick", new Vector2(-370, -120), 150, new Color(240, 150, 40, 200));
        Btn("block", new Vector2(-150, -370), 140, new Color(60, 130, 220, 200));
        Btn("rkick", new Vector2(-540, -100), 120, new Color(200, 90, 160, 200));
        Btn("flykick", new Vector2(-330, -300), 120, new Color(120, 180, 70, 200));
        OnScreenButton a = Btn("powA", new Vector2(-160, -540), 130, new Color(250, 200, 40, 220));
        OnScreenButton c = Btn("powB", new Vector2(-350, -480), 130, new Color(250, 200, 40, 220));
        return new[] { a.GameObject, c.GameObject };
    }
}
