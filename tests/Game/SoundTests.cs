/*
 * Checks the sound switch, the first-run counter, the lasting music player and the life-out swap,
 * each in a tiny scene built by hand. A test seeds the store or a static field, loads the scene,
 * runs frames and then looks at the listener volume, icons, audio events or active objects. The
 * frame step carries a saved volume to the listener, so an assertion made before Frame sees the
 * old state on purpose. LoadSound.destroysound1 and the gameOn fields are static and outlive a
 * rig; sharing one collection keeps xUnit from running these classes side by side.
 */
using BrawlLine.Game;
using BrawlLine.Engine;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Tests.Game;

/// <summary>
/// The switch works as a small latch: a toggle between 0 and 1 disarms it, and a pointer release
/// arms it again. The store changes within the call, the listener only in the next frame.
/// </summary>
[Collection(GameCollection.Name)]
public class SwitchSoundTests
{
    /// <summary>The switch with its on and off icons; with <paramref name="counter"/> the first-run counter after it.</summary>
    private static GameRig Switch(Action<SavedStore>? saved = null, bool counter = false)
    {
        var rig = new GameRig();
        // Runs before the load, so the components find the saved volume when they are created.
        saved?.Invoke(rig.Store);
        rig.Engine.AddScene("sound", b =>
        {
            GameObject sw = b.Object("switch");
            GameObject on = b.Object("icon_on", sw);
            GameObject off = b.Object("icon_off", sw);
            b.Add<UiButton>(sw);
            // The order matters: index 0 is the icon shown at volume 1, index 1 the one shown at
            // volume 0.
            b.Add<sound_on_of>(sw, c => c.sound_obj = new[] { on, off });
            if (counter) b.Add<soundonstart>(b.Object("counter"));
        });
        rig.Load("sound");
        return rig;
    }

    private static (bool on, bool off) Icons(GameRig rig)
    {
        GameObject sw = rig.Engine.Find("switch")!;
        return (sw.FindChild("icon_on")!.ActiveSelf, sw.FindChild("icon_off")!.ActiveSelf);
    }

    /// <summary>
    /// Only the press; the pointer stays down until a test releases it, which lets tests model a
    /// held button.
    /// </summary>
    private static void Press(GameRig rig) => rig.Engine.Pointer.PressOn(rig.Engine.Find("switch")!);

    /// <summary>The pointer goes down and comes up somewhere away from the switch.</summary>
    private static void TapElsewhere(GameRig rig)
    {
        rig.Engine.Input.PointerDown();
        // Each change of the pointer gets its own frame, since it is the frame step that has to
        // notice the release.
        rig.Frame();
        rig.Engine.Input.PointerUp();
        rig.Frame();
    }

    /// <summary>
    /// A missing volume behaves like 0 and toggles to 1. A value of 0.5 is neither on nor off: it
    /// reaches the listener, but the toggle leaves it at 0.5 and both icons stay active as the
    /// scene built them.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, false, true, 1f)]
    [InlineData(0f, 0f, false, true, 1f)]
    [InlineData(1f, 1f, true, false, 0f)]
    [InlineData(0.5f, 0.5f, true, true, 0.5f)]
    public void SavedVolumeDrivesTheListenerAndTheIconsAndTheToggle(float saved, float listener, bool onIcon, bool offIcon, float toggled)
    {
        // NaN stands for "never saved".
        using GameRig rig = Switch(s => { if (!float.IsNaN(saved)) s.SetFloat(SavedKeys.Volume, saved); });
        rig.Frame();
        Assert.Equal(listener, rig.Engine.Audio.ListenerVolume);
        Assert.Equal((onIcon, offIcon), Icons(rig));

        rig.Engine.FindComponent<sound_on_of>()!.soundon_off();
        // The store already holds the new value here, though no frame has run since the call.
        Assert.Equal(toggled, rig.Store.GetFloat(SavedKeys.Volume));
        // The listener follows in the next frame step.
        Assert.Equal(listener, rig.Engine.Audio.ListenerVolume);
        rig.Frame();
        Assert.Equal(toggled, rig.Engine.Audio.ListenerVolume);
        // Only 0 and 1 decide the icons, with exactly one of them shown; for 0.5 the pair must be
        // unchanged.
        if (toggled is 0f or 1f) Assert.Equal((toggled == 1f, toggled == 0f), Icons(rig));
        else Assert.Equal((onIcon, offIcon), Icons(rig));
    }

    [Fact]
    public void HeldPressTogglesOnceAndEachReleaseArmsItAgain()
    {
        using GameRig rig = Switch(s => s.SetFloat(SavedKeys.Volume, 1f));
        rig.Frame();

        Press(rig);
        Assert.Equal(0f, rig.Store.GetFloat(SavedKeys.Volume));
        // Still held: neither a second press nor the bound handler toggles again.
        rig.Frames(3);
        Press(rig);
        rig.Engine.FindComponent<sound_on_of>()!.soundon_off();
        Assert.Equal(0f, rig.Store.GetFloat(SavedKeys.Volume));

        // Coming up on the switch arms it: press, release, press toggles twice.
        rig.Engine.Pointer.ReleaseOn(rig.Engine.Find("switch")!, click: false);
        Press(rig);
        Assert.Equal(1f, rig.Store.GetFloat(SavedKeys.Volume));
        rig.Frame();
        Assert.Equal(1f, rig.Engine.Audio.ListenerVolume);
        Assert.Equal((true, false), Icons(rig));
    }

    [Fact]
    public void HandlerIsArmedAgainByAPointerComingUpAnywhere()
    {
        using GameRig rig = Switch(s => s.SetFloat(SavedKeys.Volume, 1f));
        rig.Frame();
        sound_on_of sw = rig.Engine.FindComponent<sound_on_of>()!;
        sw.soundon_off();
        // This call must do nothing: if both counted, the volume would go from 1 to 0 and back to
        // 1, and the check for 0 would fail.
        sw.soundon_off();
        Assert.Equal(0f, rig.Store.GetFloat(SavedKeys.Volume));
        // Nothing was pressed on the switch: only the frame step sees this release.
        TapElsewhere(rig);
        sw.soundon_off();
        Assert.Equal(1f, rig.Store.GetFloat(SavedKeys.Volume));
    }

    [Fact]
    public void OddVolumeLeavesTheSwitchArmed()
    {
        using GameRig rig = Switch(s => s.SetFloat(SavedKeys.Volume, 0.5f));
        rig.Frame();
        sound_on_of sw = rig.Engine.FindComponent<sound_on_of>()!;
        Press(rig);
        // A press that changed nothing must not use up the latch. No release comes before the
        // second press below, so that press works only if this one left the switch armed.
        Assert.True(sw.sound_but);
        // Once the value is a proper one again, the very next press works.
        rig.Store.SetFloat(SavedKeys.Volume, 0f);
        rig.Frame();
        Press(rig);
        Assert.Equal(1f, rig.Store.GetFloat(SavedKeys.Volume));
    }

    [Fact]
    public void FirstLaunchIsSilentUntilTheCounterHasRunThenSoundIsOn()
    {
        using GameRig rig = Switch(counter: true);
        // In this frame the switch still acts on a store without a volume, and the counter writes
        // 1 to it. The listener therefore stays at 0 until the next frame picks the value up.
        rig.Frame();
        Assert.Equal(0f, rig.Engine.Audio.ListenerVolume);
        Assert.Equal((false, true), Icons(rig));
        Assert.Equal(1f, rig.Store.GetFloat(SavedKeys.Volume));
        rig.Frame();
        Assert.Equal(1f, rig.Engine.Audio.ListenerVolume);
        Assert.Equal((true, false), Icons(rig));
    }
}

[Collection(GameCollection.Name)]
public class FirstRunSoundTests
{
    /// <summary>
    /// Adds the scene but doesn't load it, so a test can first put values in the store.
    /// </summary>
    private static GameRig Counter()
    {
        var rig = new GameRig();
        rig.Engine.AddScene("start", b => b.Add<soundonstart>(b.Object("counter")));
        return rig;
    }

    [Fact]
    public void FirstCreationEverTurnsSoundOnAndLaterOnesOnlyCount()
    {
        using GameRig rig = Counter();
        rig.Load("start");
        // Creating the counter writes nothing; the first count comes with the first frame.
        Assert.False(rig.Store.HasKey(SavedKeys.SoundStarts));
        rig.Frame();
        Assert.Equal((1, 1f), (rig.Store.GetInt(SavedKeys.SoundStarts), rig.Store.GetFloat(SavedKeys.Volume)));
        rig.Frame();
        // A first creation counts twice, once in each of its first two frames, and then stops.
        // Later creations add one each, which gives 3 and 4 below.
        Assert.Equal(2, rig.Store.GetInt(SavedKeys.SoundStarts));
        rig.Frames(5);
        Assert.Equal(2, rig.Store.GetInt(SavedKeys.SoundStarts));

        // The player turns sound off; the counter never turns it back on.
        rig.Store.SetFloat(SavedKeys.Volume, 0f);
        rig.Load("start");
        rig.Frames(2);
        Assert.Equal(3, rig.Store.GetInt(SavedKeys.SoundStarts));
        Assert.Equal(0f, rig.Store.GetFloat(SavedKeys.Volume));
        rig.Load("start");
        rig.Frame();
        Assert.Equal(4, rig.Store.GetInt(SavedKeys.SoundStarts));
        Assert.Equal(0f, rig.Store.GetFloat(SavedKeys.Volume));
        // Each load logs the count it found: 0 on the fresh store, then 2 after the double first
        // count, then 3.
        Assert.Equal(new[] { "st 0", "st 2", "st 3" }, rig.Log.Recent.Where(l => l.StartsWith("st ", StringComparison.Ordinal)));
    }

    [Fact]
    public void AfterAWipeSoundComesBackOn()
    {
        using GameRig rig = Counter();
        rig.Store.SetInt(SavedKeys.SoundStarts, 7);
        rig.Store.SetFloat(SavedKeys.Volume, 0f);
        rig.Load("start");
        rig.Frame();
        // The wipe removes the count along with the volume, so the next creation is taken for the
        // first one and sets the volume to 1. Had the 7 survived, the sound would have stayed off.
        rig.Store.DeleteAll();
        rig.Load("start");
        rig.Frame();
        Assert.Equal(1f, rig.Store.GetFloat(SavedKeys.Volume));
    }
}

[Collection(GameCollection.Name)]
public class MusicSoundTests
{
    /// <summary>
    /// The tunes are silent, as only their identity matters: Assert.Same compares the instance, and
    /// Events tells them apart by path.
    /// </summary>
    private static readonly AudioClip Tune1 = new("music/one", new float[48000], 48000);
    private static readonly AudioClip Tune2 = new("music/two", new float[48000], 48000);

    /// <summary>Scenes "menu1", "menu2" carry a player and ask for clips 1 and 2; "fight1", "quiet" ask for 1 and 0 without one.</summary>
    private static GameRig MusicScenes()
    {
        var rig = new GameRig();
        void Player(SceneBuilder b)
        {
            GameObject music = b.Object("music");
            b.Add<AudioSource>(music, s =>
            {
                s.Loop = true;
                s.IsMusic = true;
            });
            b.Add<LoadSound>(music, l =>
            {
                l.sou1 = Tune1;
                l.sou2 = Tune2;
            });
        }
        // The number is the scene's request: 1 and 2 choose sou1 and sou2, and 0 stops the music.
        void Pick(SceneBuilder b, float n) => b.Add<selectSound>(b.Object("pick"), s => s.soundnum = n);
        rig.Engine.AddScene("menu1", b => { Player(b); Pick(b, 1f); });
        rig.Engine.AddScene("menu2", b => { Player(b); Pick(b, 2f); });
        rig.Engine.AddScene("fight1", b => Pick(b, 1f));
        rig.Engine.AddScene("quiet", b => Pick(b, 0f));
        return rig;
    }

    /// <summary>
    /// Searches the engine's whole component list, so a second player left over from a reload shows
    /// up and fails Assert.Single.
    /// </summary>
    private static List<LoadSound> Players(GameRig rig) => rig.Engine.Components.OfType<LoadSound>().ToList();

    /// <summary>
    /// Counts since the rig was made, so the expected numbers in a test only grow.
    /// </summary>
    private static int Events(GameRig rig, string what, AudioClip clip) =>
        rig.Engine.Audio.Events.Count(e => e.What == what && e.Clip == clip.Path);

    private static AudioSource Source(LoadSound player) => player.GameObject.GetComponent<AudioSource>()!;

    /// <summary>
    /// Tune 1 is expected to start three times in all: at the first load, on the return from tune
    /// 2, and after the silence. Reloads that repeat the same request must add nothing.
    /// </summary>
    [Guards("a scene loaded again started a second music player")]
    [Fact]
    public void OnePlayerLastsTheWholeRunAndStartsEachClipOnlyWhenTheRequestChanges()
    {
        using GameRig rig = MusicScenes();
        rig.Load("menu1");
        rig.Frames(3);
        LoadSound player = Assert.Single(Players(rig));
        // Persistence is what carries the object across loads; the copy built by a reloaded menu
        // scene has to give way to it.
        Assert.True(player.GameObject.Persistent);
        Assert.True(rig.Engine.App.KeepScreenAwake);
        Assert.Same(Tune1, Source(player).Clip);
        Assert.True(Source(player).IsPlaying);
        Assert.Equal(1, Events(rig, "play", Tune1));

        // The scene with the player in it comes back again and again, and a fight asks for the same tune.
        foreach (string scene in new[] { "menu1", "fight1", "menu1", "menu1", "fight1" })
        {
            rig.Load(scene);
            rig.Frames(2);
            Assert.Same(player, Assert.Single(Players(rig)));
        }
        Assert.Equal(1, Events(rig, "play", Tune1));
        Assert.True(Source(player).IsPlaying);

        rig.Load("menu2");
        rig.Frames(2);
        Assert.Same(player, Assert.Single(Players(rig)));
        Assert.Same(Tune2, Source(player).Clip);
        Assert.Equal(1, Events(rig, "play", Tune2));

        rig.Load("fight1");
        rig.Frames(2);
        Assert.Same(Tune1, Source(player).Clip);
        Assert.Equal(2, Events(rig, "play", Tune1));

        rig.Load("quiet");
        rig.Frames(2);
        Assert.False(Source(player).IsPlaying);
        // This is the only stop logged for tune 1, so the earlier change to tune 2 did not count
        // as one.
        Assert.Equal(1, Events(rig, "stop", Tune1));

        // A value that names no clip leaves things as they are; 1 afterwards starts the tune again.
        LoadSound.destroysound1 = 5f;
        // Both the static request and the scene's selectSound are set, so the value stays 5 even
        // if the component writes its own number again.
        rig.Engine.FindComponent<selectSound>()!.soundnum = 5f;
        rig.Frames(3);
        Assert.False(Source(player).IsPlaying);
        rig.Load("menu1");
        rig.Frames(2);
        Assert.Same(player, Assert.Single(Players(rig)));
        // The source already held this clip, so the restart comes from the request going back to 1
        // and not from a change of clip.
        Assert.Equal(3, Events(rig, "play", Tune1));
    }

    [Fact]
    public void MusicRequestIsTheScenesFromItsCreationOn()
    {
        using GameRig rig = MusicScenes();
        rig.Load("menu2");
        // Checked before any frame, so the request must be set while the scene is being created.
        Assert.Equal(2f, LoadSound.destroysound1);
        rig.Frame();
        Assert.Same(Tune2, Source(Assert.Single(Players(rig))).Clip);
    }
}

[Collection(GameCollection.Name)]
public class LifeOutSoundTests
{
    /// <summary>
    /// Life at or below 0 shows the life-out object even when gameon is false; exactly 0 already
    /// counts as out. With life left, the playing object needs both gameon and gameStart, and
    /// otherwise neither object is shown.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0.5f, true, false)]
    [InlineData(true, true, 0f, false, true)]
    [InlineData(false, true, -0.1f, false, true)]
    [InlineData(true, false, 0.5f, false, false)]
    [InlineData(false, false, 0.5f, false, false)]
    public void LifeOutObjectWinsOverAMatchStillLive(bool gameon, bool started, float life, bool playing, bool lifeOut)
    {
        using var rig = new GameRig();
        rig.Engine.AddScene("match", b =>
        {
            GameObject a = b.Object("playing");
            GameObject c = b.Object("life_out");
            // Index 0 is the object for a live match, index 1 the one for life run out.
            b.Add<gOver_s>(b.Object("swap"), g => g.sou = new[] { a, c });
        });
        rig.Load("match");
        GameObject p = rig.Engine.Objects.Single(o => o.Name == "playing");
        GameObject l = rig.Engine.Objects.Single(o => o.Name == "life_out");
        Assert.Equal((false, false), (p.ActiveSelf, l.ActiveSelf));

        // Set after the load, so nothing that runs at creation can overwrite the values before the
        // frame under test.
        gameOn.gameon = gameon;
        gameOn.gameStart = started;
        gameOn.life = life;
        rig.Frame();
        Assert.Equal((playing, lifeOut), (p.ActiveSelf, l.ActiveSelf));
    }
}
