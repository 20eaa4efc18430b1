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
        // About a second: time enough for the splash's interstitial to arrive, which shows as soon as it is ready.
        b.Add<loading>(bar, l => { l.load_speed = 0.015f; l.lev = BrawlGame.Home; });
        GameObject ads = b.Object("AdManager");
        b.Add<admobA>(ads, a => { a.inter_load = true; a.onspalash = true; });
        b.Add<HouseAdAction>(ads);
    }

    public static void Home(SceneBuilder b)
    {
        Backdrop(b, withFighter: true);
        MusicPlayer(b, MenuTune);
        GameObject system = b.Object("HomeSystem");
        b.Add<soundonstart>(system);
        // A banner at the bottom (it stays on through the level selection), and a rewarded video asked for
        // ahead of the fight's second-chance offer.
        b.Add<admobA>(b.Object("AdManager"), a => { a.bannerdown_load = true; a.video_load = true; });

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
        UiKit.Button(b, "race", canvas, "RACE", Anchor.Left, new Vector2(116, 210), new Vector2(250, 100)).Bind(Loader(b, canvas, "race", BrawlGame.Race, "RACE"), nameof(PanelSwitch.Show));
        UiKit.Button(b, "skate", canvas, "SKATE", Anchor.Left, new Vector2(386, 210), new Vector2(250, 100)).Bind(Loader(b, canvas, "skate", BrawlGame.Skate, "SKATE"), nameof(PanelSwitch.Show));
        TrackClock.BestOnButtons(b, canvas, system);

        GameObject shop = ShopPanel(b, canvas, system);
        PanelSwitch shopSwitch = b.Add<PanelSwitch>(shop, s => s.target = shop);
        UiKit.Button(b, "shop", canvas, "SHOP", Anchor.Left, new Vector2(116, 330), new Vector2(520, 100), UiKit.Good).Bind(shopSwitch, nameof(PanelSwitch.Show));
        // Sent here by a result panel's SHOP: the shop opens at once.
        b.Add<ShopVisit>(system, v => v.shop = shopSwitch);
        b.Add<HouseAdAction>(system, a => a.shop = shopSwitch);

        // Corner buttons: sound, community page, wipe, quit.
        UiButton sound = UiKit.Button(b, "sound", canvas, "", Anchor.TopRight, new Vector2(-140, 90), new Vector2(280, 110), UiKit.Calm);
        // The two labels fill the button's face as a button's own label does, so they read like COMMUNITY beside them.
        GameObject on = UiKit.Text(b, "sound_on", sound.GameObject, "SOUND ON", sound.Anchor, sound.Offset, sound.FontSize, box: sound.Size).GameObject;
        GameObject off = UiKit.Text(b, "sound_off", sound.GameObject, "SOUND OFF", sound.Anchor, sound.Offset, sound.FontSize, UiKit.Pale, box: sound.Size).GameObject;
        b.Add<sound_on_of>(sound.GameObject, s => s.sound_obj = new[] { on, off });
        UiButton community = UiKit.Button(b, "community", canvas, "COMMUNITY", Anchor.TopRight, new Vector2(-460, 90), new Vector2(280, 110), UiKit.Calm);
        b.Add<url_go>(community.GameObject);
        // No address set: no button. An address that cannot be opened is said so under the wallet, in the
        // open right-hand column, clear of the buttons and the title.
        if (string.IsNullOrWhiteSpace(GameSettings.SocialPageUrl)) community.GameObject.SetActive(false);
        GameObject linkNote = b.Object("community_note", canvas);
        UiKit.Text(b, "community_note_text", linkNote, "Could not open the community page in a browser.", Anchor.TopRight, new Vector2(-140, 320), 28f, UiKit.Pale, TextAlign.Right, new Vector2(760, 40));
        b.Add<LinkNote>(system, n => n.note = linkNote);

        // The wallet.
        UiKit.Coin(b, "wallet_icon", canvas, Anchor.TopRight, new Vector2(-140, 240));
        UiText wallet = UiKit.Text(b, "wallet", canvas, "0", Anchor.TopRight, new Vector2(-215, 236), 56f, PropTemplates.Gold, TextAlign.Right, new Vector2(420, 64));
        b.Add<SavedNumber>(system, w => w.text = wallet);

        GameObject wipe = Confirm(b, canvas, "wipe", "Wipe all progress?", "Level, wallet, purchases and name start over, with 10000 coins.", "WIPE", out UiButton wipeYes);
        b.Add<del_all>(wipeYes.GameObject);
        b.Add<goscene>(wipeYes.GameObject, g => g.lev = BrawlGame.Home);
        PanelSwitch wipeSwitch = b.Add<PanelSwitch>(wipe, s => s.target = wipe);
        UiKit.Button(b, "reset", canvas, "RESET", Anchor.BottomRight, new Vector2(-420, -90), new Vector2(260, 90), new Color(110, 60, 60)).Bind(wipeSwitch, nameof(PanelSwitch.Show));

        GameObject quitDialog = Confirm(b, canvas, "quit", "Quit Brawl Line?", "Your progress is saved.", "QUIT", out UiButton quitYes);
        quit quitter = b.Add<quit>(quitDialog);
        quitYes.Bind(quitter, nameof(quit.gameQuit_yes));
        PanelSwitch quitSwitch = b.Add<PanelSwitch>(quitDialog, s => s.target = quitDialog);
        quitDialog.FindChild("quit_no")!.GetComponent<UiButton>()!.Bind(quitter, nameof(quit.gameQuit_no));
        UiKit.Button(b, "quit_game", canvas, "QUIT", Anchor.BottomRight, new Vector2(-140, -90), new Vector2(240, 90), UiKit.Bad)
            .Bind(quitter, nameof(quit.gameQuit_panel)).Bind(quitSwitch, nameof(PanelSwitch.Show));
        UiKit.Text(b, "version", canvas, "v" + AppInfo.Version, Anchor.BottomLeft, new Vector2(36, -22), 26f, new Color(210, 220, 235, 150), TextAlign.Left, new Vector2(400, 36));

        // The back key closes what is open, and with nothing open offers the quit dialog.
        b.Add<BackOut>(system, k => k.fallback = quitDialog);
    }

    public static void LevelSelect(SceneBuilder b)
    {
        Backdrop(b, withFighter: false);
        MusicPlayer(b, MenuTune);
        GameObject canvas = b.Object("Canvas");
        UiKit.Text(b, "title", canvas, "CHOOSE YOUR FIGHT", Anchor.Top, new Vector2(0, 150), 100f, UiKit.Accent, box: new Vector2(1600, 120));
        GameObject system = b.Object("LevelSystem");
        b.Add<HouseAdAction>(system);
        b.Add<Main_level>(system, m => m.lvl = UiKit.Text(b, "level_caption", canvas, "Level: 1", Anchor.Top, new Vector2(0, 260), 52f));
        var fights = new UiButton[5];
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
            fights[i - 1] = button;
        }
        UiText hint = UiKit.Text(b, "hint", canvas, LevelGate.OpenHint, Anchor.Center, new Vector2(0, 210), 36f, UiKit.Pale, box: new Vector2(1600, 50));
        TrackClock.BestLine(b, canvas, system);
        // A finished level (its five fights won, left by HOME) shows the way on over the buttons.
        GameObject gate = UiKit.Panel(b, "level_done", canvas, shade: false, active: false, card: new Vector2(1560, 290), cardAt: new Vector2(0, 20));
        UiKit.Text(b, "level_done_title", gate, "LEVEL COMPLETE", Anchor.Center, new Vector2(0, -45), 84f, UiKit.Accent, box: new Vector2(1400, 100));
        LevelGate levelGate = b.Add<LevelGate>(system, g => { g.gate = gate; g.hint = hint; g.fights = fights; });
        // A press on a fight already won or still locked says so.
        for (int i = 0; i < fights.Length; i++)
        {
            int n = i + 1;
            GameObject won = b.Object("sublevel" + n + "_won", fights[i].GameObject, active: false);
            UiKit.Text(b, "sublevel" + n + "_won_text", won, "WON", Anchor.Center, fights[i].Offset + new Vector2(0, 70), 30f, UiKit.Pale);
            fights[i].Bind(b.Add<FightNote>(fights[i].GameObject, f => { f.fight = n; f.gate = levelGate; f.wonMark = won; }), nameof(FightNote.Onclick));
        }
        UiKit.Button(b, "level_next", gate, "NEXT LEVEL", Anchor.Center, new Vector2(0, 80), new Vector2(480, 110), UiKit.Good).Bind(levelGate, nameof(LevelGate.Advance));
        UiButton back = UiKit.Button(b, "back", canvas, "BACK", Anchor.BottomLeft, new Vector2(230, -100), new Vector2(300, 100));
        b.Add<goscene>(back.GameObject, g => g.lev = BrawlGame.Home);
        b.Add<BackOut>(system, k => k.scene = BrawlGame.Home);
    }

    /// <summary>The one music player of the run (a later copy stands down), and this scene's choice of tune.</summary>
    public static void MusicPlayer(SceneBuilder b, float tune)
    {
        GameObject player = b.Object("MusicPlayer");
        b.Add<AudioSource>(player, a => { a.Loop = true; a.IsMusic = true; });
        b.Add<LoadSound>(player, l =>
        {
            l.sou1 = b.Engine.Audio.Load(Sounds.MenuMusic);
            l.sou2 = b.Engine.Audio.Load(Sounds.FightMusic);
        });
        b.Add<selectSound>(b.Object("SceneMusic"), s => s.soundnum = tune);
    }

    /// <summary>The shop: an overlay of the home screen. Its sellers sit outside the overlay, so the repairs of
    /// "life" and "coin_buy" run as soon as the home screen opens.</summary>
    private static GameObject ShopPanel(SceneBuilder b, GameObject canvas, GameObject system)
    {
        GameObject shop = UiKit.Modal(b, "shop_panel", canvas, new Vector2(1600, 900));
        UiKit.Text(b, "shop_title", shop, "SHOP", Anchor.Center, new Vector2(-560, -365), 84f, UiKit.Accent, TextAlign.Left, new Vector2(400, 100));
        UiKit.Text(b, "shop_wallet_caption", shop, "WALLET", Anchor.Center, new Vector2(300, -365), 32f, UiKit.Pale, TextAlign.Right, new Vector2(200, 50));
        UiKit.Coin(b, "shop_coin_icon", shop, Anchor.Center, new Vector2(450, -365));
        UiText wallet = UiKit.Text(b, "shop_wallet", shop, "0", Anchor.Center, new Vector2(620, -365), 56f, PropTemplates.Gold, TextAlign.Left, new Vector2(260, 70));

        // Life: a bigger bar at a rising price.
        ShopItem(b, shop, "life", -520, "LIFE BAR", "Each purchase adds 5% to the life", "you start every fight with.",
            out UiText lifePrice, out UiButton lifeBuy, out UiText lifeWhy, out GameObject lifeRow);
        GameObject lifeBar = UiKit.Bar(b, "shop_life_bar", shop, Anchor.Center, new Vector2(-520, -40), new Vector2(380, 36), UiKit.Good);
        life_check life = b.Add<life_check>(system, l => { l.lifebar = lifeBar; l.txt = lifePrice; l.t_coins = wallet; l.buybutton = lifeBuy.GameObject; });
        lifeBuy.Bind(life, nameof(life_check.Onclick));
        b.Add<ShopOffer>(system, o => { o.buy = lifeBuy; o.reason = lifeWhy; o.priceRow = lifeRow; });

        // The two power-ups.
        for (int p = 0; p < 2; p++)
        {
            int num = p;
            MoveNames.Move move = p == 0 ? MoveNames.PowA : MoveNames.PowB;
            ShopItem(b, shop, "pow" + p, p == 0 ? 0 : 520, move.Title, move.Line1, move.Line2,
                out UiText price, out UiButton buy, out UiText why, out GameObject row);
            UiKit.Text(b, "pow" + p + "_use", shop, "Fills with the POWER bar", Anchor.Center, new Vector2(p == 0 ? 0 : 520, -40), 28f, UiKit.Accent, box: new Vector2(440, 40));
            pow_buy pb = b.Add<pow_buy>(system, c => { c.pow_num = num; c.txt = price; c.buybutton = buy.GameObject; });
            buy.Bind(pb, nameof(pow_buy.Onclick));
            b.Add<ShopOffer>(system, o => { o.power = pb; o.buy = buy; o.reason = why; o.priceRow = row; });
        }
        PanelSwitch close = b.Add<PanelSwitch>(shop, s => s.target = shop);
        UiKit.Button(b, "shop_close", shop, "BACK", Anchor.Center, new Vector2(0, 370), new Vector2(300, 100)).Bind(close, nameof(PanelSwitch.Hide));
        return shop;
    }

    /// <summary>One item of the shop on its own card: name, what it does, price with a coin, BUY and why not.</summary>
    private static void ShopItem(SceneBuilder b, GameObject shop, string name, float x, string title, string line1, string line2,
        out UiText price, out UiButton buy, out UiText why, out GameObject priceRow)
    {
        UiKit.Card(b, name + "_card", shop, new Vector2(x, 10), new Vector2(470, 600), new Color(36, 44, 76, 255), new Color(70, 84, 130, 255));
        UiKit.Text(b, name + "_title", shop, title, Anchor.Center, new Vector2(x, -230), 46f, Color.White, box: new Vector2(450, 60));
        UiKit.Text(b, name + "_what1", shop, line1, Anchor.Center, new Vector2(x, -165), 27f, UiKit.Pale, box: new Vector2(450, 36));
        UiKit.Text(b, name + "_what2", shop, line2, Anchor.Center, new Vector2(x, -130), 27f, UiKit.Pale, box: new Vector2(450, 36));
        priceRow = b.Object(name + "_price_row", shop);
        UiKit.Coin(b, name + "_price_coin", priceRow, Anchor.Center, new Vector2(x - 70, 60));
        price = UiKit.Text(b, name + "_price", shop, "", Anchor.Center, new Vector2(x + 60, 60), 50f, PropTemplates.Gold, TextAlign.Left, new Vector2(180, 64));
        buy = UiKit.Button(b, name + "_buy", shop, "BUY", Anchor.Center, new Vector2(x, 170), new Vector2(300, 100), UiKit.Good);
        why = UiKit.Text(b, name + "_why", shop, "", Anchor.Center, new Vector2(x, 255), 28f, UiKit.Pale, box: new Vector2(450, 40));
    }

    /// <summary>A loading panel that, once shown, fills its bar and opens <paramref name="scene"/>; returns its switch.</summary>
    private static PanelSwitch Loader(SceneBuilder b, GameObject canvas, string name, string scene, string title)
    {
        GameObject panel = UiKit.Modal(b, name + "_loading", canvas, new Vector2(900, 460));
        UiKit.Text(b, name + "_loading_title", panel, title, Anchor.Center, new Vector2(0, -120), 120f, UiKit.Accent);
        UiKit.Text(b, name + "_loading_text", panel, "Loading...", Anchor.Center, new Vector2(0, 10), 44f, UiKit.Pale);
        GameObject bar = UiKit.Bar(b, name + "_loading_bar", panel, Anchor.Center, new Vector2(0, 110), new Vector2(600, 20), UiKit.Accent);
        b.Add<loading>(bar, l => { l.load_speed = 0.025f; l.lev = scene; });
        return b.Add<PanelSwitch>(panel, s => s.target = panel);
    }

    /// <summary>A yes/no dialog on a card, hidden; "no" (or the back key) hides it again.</summary>
    private static GameObject Confirm(SceneBuilder b, GameObject canvas, string name, string question, string detail, string yesLabel, out UiButton yes)
    {
        GameObject dialog = UiKit.Modal(b, name + "_dialog", canvas, new Vector2(1240, 520));
        UiKit.Text(b, name + "_question", dialog, question, Anchor.Center, new Vector2(0, -140), 72f, box: new Vector2(1180, 100));
        UiKit.Text(b, name + "_detail", dialog, detail, Anchor.Center, new Vector2(0, -50), 31f, UiKit.Pale, box: new Vector2(1180, 50));
        yes = UiKit.Button(b, name + "_yes", dialog, yesLabel, Anchor.Center, new Vector2(-220, 110), color: UiKit.Bad);
        PanelSwitch hide = b.Add<PanelSwitch>(dialog, s => s.target = dialog);
        UiButton no = UiKit.Button(b, name + "_no", dialog, "CANCEL", Anchor.Center, new Vector2(220, 110), color: UiKit.Good).Bind(hide, nameof(PanelSwitch.Hide));
        dialog.GetComponent<UiModal>()!.DefaultFocus = no;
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
