using System.Numerics;
using BrawlLine.Game.Art;
using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>The menu scenes: the splash, the home screen with its shop, and the level selection.</summary>
internal static class MenuScenes
{
    /// <summary>Music choices the scenes hand to the music player: 1 the menu tune, 2 the fight tune.</summary>
    public const float MenuTune = 1f, FightTune = 2f;

    public static void Splash(SceneBuilder b)
    {
        Backdrop(b, withFighter: false);
        MusicPlayer(b, MenuTune);
        // The first screen a player sees gives a new player the shop's first life bar and price, so that
        // no first fight ever starts with the fighter already down.
        b.Add<life_check>(b.Object("FirstRun"));
        GameObject canvas = b.Object("Canvas");
        UiKit.Text(b, "title", canvas, "BRAWL LINE", Anchor.Center, new Vector2(0, -80), 170f, UiKit.Accent, box: new Vector2(1600, 200));
        GameObject bar = UiKit.Bar(b, "splash_bar", canvas, Anchor.Center, new Vector2(0, 120), new Vector2(600, 20), UiKit.Accent);
        b.Add<loading>(bar, l => { l.load_speed = 0.025f; l.lev = BrawlGame.Home; });
    }

    public static void Home(SceneBuilder b)
    {
        Backdrop(b, withFighter: true);
        MusicPlayer(b, MenuTune);
        GameObject system = b.Object("HomeSystem");
        b.Add<soundonstart>(system);

        GameObject canvas = b.Object("Canvas");
        UiKit.Text(b, "title", canvas, "BRAWL LINE", Anchor.TopLeft, new Vector2(110, 90), 120f, UiKit.Accent, TextAlign.Left, new Vector2(1000, 140));
        b.Add<Main_level>(system, m => m.lvl = UiKit.Text(b, "level_caption", canvas, "Level: 1", Anchor.TopLeft, new Vector2(116, 222), 48f, Color.White, TextAlign.Left, new Vector2(600, 60)));

        // Name entry.
        UiText shownName = UiKit.Text(b, "player_name", canvas, "Player", Anchor.TopLeft, new Vector2(116, 284), 44f, UiKit.Pale, TextAlign.Left, new Vector2(800, 56));
        GameObject fieldObj = b.Object("name_field", canvas);
        UiInputField field = b.Add<UiInputField>(fieldObj, f =>
        {
            f.Anchor = Anchor.TopLeft;
            f.Offset = new Vector2(116, 350);
            f.Size = new Vector2(520, 90);
            f.Placeholder = "Your name";
            f.CharacterLimit = menuscript.NameLimit;
        });
        menuscript menu = b.Add<menuscript>(system, m => { m.name = field; m.PlayerNAme = shownName; m.Lev = BrawlGame.Level; });
        field.EndEdit += _ => menu.entername();
        UiKit.Button(b, "name_ok", canvas, "OK", Anchor.TopLeft, new Vector2(660, 350), new Vector2(150, 90), UiKit.Good).Bind(menu, nameof(menuscript.entername));

        // The main buttons.
        UiKit.Button(b, "play", canvas, "FIGHT", Anchor.Left, new Vector2(116, 60), new Vector2(520, 130), UiKit.Accent).Bind(menu, nameof(menuscript.GoScreen));
        GameObject soon = ComingSoon(b, canvas);
        PanelSwitch soonSwitch = b.Add<PanelSwitch>(soon, s => s.target = soon);
        UiKit.Button(b, "race", canvas, "RACE", Anchor.Left, new Vector2(116, 210), new Vector2(250, 100)).Bind(soonSwitch, nameof(PanelSwitch.Show));
        UiKit.Button(b, "skate", canvas, "SKATE", Anchor.Left, new Vector2(386, 210), new Vector2(250, 100)).Bind(soonSwitch, nameof(PanelSwitch.Show));

        GameObject shop = ShopPanel(b, canvas, system);
        PanelSwitch shopSwitch = b.Add<PanelSwitch>(shop, s => s.target = shop);
        UiKit.Button(b, "shop", canvas, "SHOP", Anchor.Left, new Vector2(116, 330), new Vector2(520, 100), UiKit.Good).Bind(shopSwitch, nameof(PanelSwitch.Show));

        // Corner buttons: sound, community page, wipe, quit.
        UiButton sound = UiKit.Button(b, "sound", canvas, "", Anchor.TopRight, new Vector2(-140, 90), new Vector2(240, 110), UiKit.Calm);
        GameObject on = UiKit.Text(b, "sound_on", sound.GameObject, "SOUND ON", Anchor.TopRight, new Vector2(-140, 90), 34f, box: new Vector2(230, 100)).GameObject;
        GameObject off = UiKit.Text(b, "sound_off", sound.GameObject, "SOUND OFF", Anchor.TopRight, new Vector2(-140, 90), 34f, UiKit.Pale, box: new Vector2(230, 100)).GameObject;
        b.Add<sound_on_of>(sound.GameObject, s => s.sound_obj = new[] { on, off });
        UiButton community = UiKit.Button(b, "community", canvas, "COMMUNITY", Anchor.TopRight, new Vector2(-420, 90), new Vector2(280, 110), UiKit.Calm);
        b.Add<url_go>(community.GameObject);

        GameObject wipe = Confirm(b, canvas, "wipe", "Wipe all progress?\nYou start again with 10000 coins.", "WIPE", out UiButton wipeYes);
        b.Add<del_all>(wipeYes.GameObject);
        b.Add<goscene>(wipeYes.GameObject, g => g.lev = BrawlGame.Home);
        PanelSwitch wipeSwitch = b.Add<PanelSwitch>(wipe, s => s.target = wipe);
        UiKit.Button(b, "reset", canvas, "RESET", Anchor.BottomRight, new Vector2(-420, -90), new Vector2(260, 90), new Color(110, 60, 60)).Bind(wipeSwitch, nameof(PanelSwitch.Show));

        GameObject quitDialog = Confirm(b, canvas, "quit", "Quit Brawl Line?", "QUIT", out UiButton quitYes);
        quit quitter = b.Add<quit>(quitDialog);
        quitYes.Bind(quitter, nameof(quit.gameQuit_yes));
        PanelSwitch quitSwitch = b.Add<PanelSwitch>(quitDialog, s => s.target = quitDialog);
        quitDialog.FindChild("quit_no")!.GetComponent<UiButton>()!.Bind(quitter, nameof(quit.gameQuit_no));
        UiKit.Button(b, "quit_game", canvas, "QUIT", Anchor.BottomRight, new Vector2(-140, -90), new Vector2(240, 90), UiKit.Bad)
            .Bind(quitter, nameof(quit.gameQuit_panel)).Bind(quitSwitch, nameof(PanelSwitch.Show));
        UiKit.Text(b, "version", canvas, "v" + AppInfo.Version, Anchor.BottomLeft, new Vector2(36, -22), 26f, new Color(210, 220, 235, 150), TextAlign.Left, new Vector2(400, 36));
    }

    public static void LevelSelect(SceneBuilder b)
    {
        Backdrop(b, withFighter: false);
        MusicPlayer(b, MenuTune);
        GameObject canvas = b.Object("Canvas");
        UiKit.Text(b, "title", canvas, "CHOOSE YOUR FIGHT", Anchor.Top, new Vector2(0, 150), 100f, UiKit.Accent, box: new Vector2(1600, 120));
        GameObject system = b.Object("LevelSystem");
        b.Add<Main_level>(system, m => m.lvl = UiKit.Text(b, "level_caption", canvas, "Level: 1", Anchor.Top, new Vector2(0, 260), 52f));
        for (int i = 1; i <= 5; i++)
        {
            int n = i;
            Vector2 at = new((i - 3) * 300, 40);
            UiButton button = UiKit.Button(b, "sublevel" + i, canvas, "", Anchor.Center, at, new Vector2(240, 240), new Color(60, 70, 110));
            UiText number = UiKit.Text(b, "sublevel" + i + "_text", button.GameObject, n.ToString(System.Globalization.CultureInfo.InvariantCulture), Anchor.Center, at, 110f);
            GameObject lockObj = b.Object("sublevel" + i + "_lock", button.GameObject);
            b.Add<UiImage>(lockObj, img => { img.Anchor = Anchor.Center; img.Offset = at; img.Size = new Vector2(240, 240); img.Color = new Color(10, 10, 20, 190); img.Roundness = 0.3f; });
            UiKit.Text(b, "sublevel" + i + "_locked", lockObj, "LOCKED", Anchor.Center, at + new Vector2(0, 70), 30f, UiKit.Pale);
            levelCheck check = b.Add<levelCheck>(button.GameObject, c => { c.levelnumber = n; c.lockscreen = lockObj; c.leveltext = number; });
            button.Bind(check, nameof(levelCheck.Oncick));
        }
        UiKit.Text(b, "hint", canvas, "Win a fight to open the next one. Five wins finish the level.", Anchor.Center, new Vector2(0, 260), 36f, UiKit.Pale, box: new Vector2(1600, 50));
        UiButton back = UiKit.Button(b, "back", canvas, "BACK", Anchor.BottomLeft, new Vector2(230, -100), new Vector2(300, 100));
        b.Add<goscene>(back.GameObject, g => g.lev = BrawlGame.Home);
    }

    /// <summary>The one music player of the run (a later copy stands down), and this scene's choice of tune.</summary>
    public static void MusicPlayer(SceneBuilder b, float tune)
    {
        GameObject player = b.Object("MusicPlayer");
        b.Add<AudioSource>(player, a => { a.Loop = true; a.IsMusic = true; a.Volume = 0.55f; });
        b.Add<LoadSound>(player, l =>
        {
            l.sou1 = b.Engine.Audio.Load(Sounds.MenuMusic);
            l.sou2 = b.Engine.Audio.Load(Sounds.FightMusic);
        });
        b.Add<selectSound>(b.Object("SceneMusic"), s => s.soundnum = tune);
    }

    /// <summary>The shop: a panel of the home screen. Its controller sits outside the panel, so the repairs of
    /// "life" and "coin_buy" run as soon as the home screen opens.</summary>
    private static GameObject ShopPanel(SceneBuilder b, GameObject canvas, GameObject system)
    {
        GameObject shop = UiKit.Panel(b, "shop_panel", canvas, shade: true, active: false);
        UiKit.Text(b, "shop_title", shop, "SHOP", Anchor.Top, new Vector2(0, 130), 110f, UiKit.Accent);
        UiText wallet = UiKit.Text(b, "shop_wallet", shop, "0", Anchor.Top, new Vector2(30, 250), 60f, PropTemplates.Gold, box: new Vector2(500, 70));
        UiKit.Coin(b, "shop_coin_icon", shop, Anchor.Top, new Vector2(-200, 250));

        // Life: a bigger bar at a rising price.
        UiKit.Text(b, "life_title", shop, "LIFE BAR", Anchor.Center, new Vector2(-450, -170), 50f);
        GameObject lifeBar = UiKit.Bar(b, "shop_life_bar", shop, Anchor.Center, new Vector2(-450, -80), new Vector2(500, 40), UiKit.Good);
        UiText lifePrice = UiKit.Text(b, "life_price", shop, "", Anchor.Center, new Vector2(-450, 0), 44f, PropTemplates.Gold);
        UiButton lifeBuy = UiKit.Button(b, "life_buy", shop, "BUY", Anchor.Center, new Vector2(-450, 110), new Vector2(300, 100), UiKit.Good);
        life_check life = b.Add<life_check>(system, l => { l.lifebar = lifeBar; l.txt = lifePrice; l.t_coins = wallet; l.buybutton = lifeBuy.GameObject; });
        lifeBuy.Bind(life, nameof(life_check.Onclick));

        // The two power-ups.
        for (int p = 0; p < 2; p++)
        {
            int num = p;
            float x = 150 + 400 * p;
            UiKit.Text(b, "pow" + p + "_title", shop, p == 0 ? "POWER A: WHIRLWIND" : "POWER B: BLAST", Anchor.Center, new Vector2(x, -170), 40f, box: new Vector2(400, 50));
            UiText price = UiKit.Text(b, "pow" + p + "_price", shop, "", Anchor.Center, new Vector2(x, 0), 44f, PropTemplates.Gold);
            UiButton buy = UiKit.Button(b, "pow" + p + "_buy", shop, "BUY", Anchor.Center, new Vector2(x, 110), new Vector2(300, 100), UiKit.Good);
            pow_buy pb = b.Add<pow_buy>(system, c => { c.pow_num = num; c.txt = price; c.buybutton = buy.GameObject; });
            buy.Bind(pb, nameof(pow_buy.Onclick));
        }
        PanelSwitch close = b.Add<PanelSwitch>(shop, s => s.target = shop);
        UiKit.Button(b, "shop_close", shop, "BACK", Anchor.Bottom, new Vector2(0, -120), new Vector2(300, 100)).Bind(close, nameof(PanelSwitch.Hide));
        return shop;
    }

    private static GameObject ComingSoon(SceneBuilder b, GameObject canvas)
    {
        GameObject panel = UiKit.Panel(b, "soon_panel", canvas, shade: true, active: false);
        UiKit.Text(b, "soon_title", panel, "COMING SOON", Anchor.Center, new Vector2(0, -120), 110f, UiKit.Accent);
        UiKit.Text(b, "soon_text", panel, "Races and stunt runs are on their way.", Anchor.Center, new Vector2(0, 0), 44f, UiKit.Pale, box: new Vector2(1400, 60));
        PanelSwitch close = b.Add<PanelSwitch>(panel, s => s.target = panel);
        UiKit.Button(b, "soon_close", panel, "OK", Anchor.Center, new Vector2(0, 160), new Vector2(260, 100)).Bind(close, nameof(PanelSwitch.Hide));
        return panel;
    }

    /// <summary>A yes/no dialog, hidden; "no" hides it again.</summary>
    private static GameObject Confirm(SceneBuilder b, GameObject canvas, string name, string question, string yesLabel, out UiButton yes)
    {
        GameObject dialog = UiKit.Panel(b, name + "_dialog", canvas, shade: true, active: false);
        UiKit.Text(b, name + "_question", dialog, question, Anchor.Center, new Vector2(0, -120), 64f, box: new Vector2(1500, 160));
        yes = UiKit.Button(b, name + "_yes", dialog, yesLabel, Anchor.Center, new Vector2(-220, 80), color: UiKit.Bad);
        PanelSwitch hide = b.Add<PanelSwitch>(dialog, s => s.target = dialog);
        UiKit.Button(b, name + "_no", dialog, "CANCEL", Anchor.Center, new Vector2(220, 80), color: UiKit.Good).Bind(hide, nameof(PanelSwitch.Hide));
        return dialog;
    }

    /// <summary>A dusk-lit stage, with the fighter warming up on it on the home screen.</summary>
    private static void Backdrop(SceneBuilder b, bool withFighter)
    {
        GameObject cam = b.Object("Main Camera", position: new Vector3(7.5f, 1.6f, -3.2f));
        b.Add<Camera>(cam, c => { c.FieldOfView = 40f; c.Background = new Color(28, 32, 58); });
        cam.Transform.LookAt(new Vector3(0f, 0.6f, -1.8f));
        GameObject floor = b.Object("floor", position: new Vector3(0, FightScene.FloorTop - 0.5f, 0));
        b.Add<MeshRenderer>(floor, r => { r.Shape = MeshShape.Box; r.Size = new Vector3(30, 1, 30); r.Color = new Color(70, 62, 80); r.Texture = "tex/boards"; r.TextureTiling = new Vector2(6, 6); });
        if (!withFighter) return;
        GameObject fighter = b.Object("showcase", position: new Vector3(0, 0, 0), euler: new Vector3(0, 115, 0));
        FigureParts parts = Figure.Build(b, fighter, FighterRig.Style);
        b.Add<Animator>(parts.Model, a => a.Controller = FightClips.Fighter(Figure.HipsHeight(FighterRig.Style)));
    }
}
