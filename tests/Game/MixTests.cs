/*
 * Checks the sound a player would hear by rendering the mixer's output and measuring it. MixTape
 * advances the engine by one frame, pulls a sixtieth of a second of samples and keeps the peak,
 * the energy and the largest jump between samples. MixerTests plays flat test clips, where any
 * sudden gain change shows as a jump; GameMixTests and RideMixTests run the game's own scenes,
 * partly with an AutoPilot at the controls. Tests often let the sound settle, call Reset and then
 * measure a fresh stretch. Voices are counted through the mixer, and starts and merges through the
 * audio events.
 */
using System.Numerics;
using BrawlLine.Game;
using BrawlLine.Game.Art;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Tests.Game;

/// <summary>Renders what the player would hear, frame by frame, the way the sound device pulls it.</summary>
internal sealed class MixTape
{
    private readonly GameEngine _engine;
    /// <summary>
    /// Holds a sixtieth of a second as interleaved left and right samples, hence the factor 2. The
    /// length is fixed, so a different dt given to Frame moves the game on by that time but still
    /// yields the same amount of sound.
    /// </summary>
    private readonly float[] _buf = new float[AudioMixer.Rate / 60 * 2];

    public MixTape(GameEngine engine) => _engine = engine;

    public float Peak { get; private set; }
    public double Energy { get; private set; }
    public long Samples { get; private set; }

    /// <summary>The largest jump between two neighbouring samples of one side: a click shows as a big one.</summary>
    public float MaxStep { get; private set; }

    /// <summary>
    /// The last sample of each side is carried from one buffer to the next, so a click that falls
    /// exactly between two frames is measured as well.
    /// </summary>
    private float _lastL, _lastR;

    /// <summary>
    /// The engine goes first, so changes made by game code in this frame are already in the samples
    /// rendered after it.
    /// </summary>
    public void Frame(float dt = GameRig.Dt)
    {
        _engine.Frame(dt);
        Render();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void Render()
    {
        _engine.Audio.Mixer.Render(_buf);
        for (int i = 0; i < _buf.Length; i += 2)
        {
            float l = _buf[i], r = _buf[i + 1];
            // Peak takes the absolute value of both sides, so a negative swing counts as much as a
            // positive one.
            Peak = MathF.Max(Peak, MathF.Max(MathF.Abs(l), MathF.Abs(r)));
            MaxStep = MathF.Max(MaxStep, MathF.Max(MathF.Abs(l - _lastL), MathF.Abs(r - _lastR)));
            Energy += l * l + r * r;
            _lastL = l;
            _lastR = r;
        }
        // Counts left and right separately, matching Energy, which adds both squares. A steady
        // 0.35 on both sides adds 0.245 for two samples, and Rms gives back the square root of
        // 0.1225, which is 0.35.
        Samples += _buf.Length;
    }

    /// <summary>
    /// Gives 0 before anything has been rendered, where the division would otherwise be 0 by 0 and
    /// yield NaN.
    /// </summary>
    public double Rms => Samples == 0 ? 0 : Math.Sqrt(Energy / Samples);

    /// <summary>
    /// Starts a new stretch of measuring. The last left and right samples are left as they are on
    /// purpose: clearing them would make the next sample of a steady tone look like a jump up from
    /// 0.
    /// </summary>
    public void Reset()
    {
        Peak = 0f;
        Energy = 0;
        Samples = 0;
        MaxStep = 0f;
    }
}

/// <summary>The mix itself, with plain test clips: ramps, fades, the limiter, pause and duck.</summary>
[Collection(GameCollection.Name)]
public class MixerTests
{
    /// <summary>A flat level: any step in the gain shows up as a step in the output.</summary>
    private static AudioClip Flat(string path, float level = 0.5f, float seconds = 1f) =>
        new(path, Enumerable.Repeat(level, (int)(AudioMixer.Rate * seconds)).ToArray(), AudioMixer.Rate);

    /// <summary>
    /// Gives a loaded scene with one speaker, not yet playing, and a tape on the same engine. The
    /// caller disposes the rig. The volume is set after the load, so the tests start from full
    /// level whatever the scene began with.
    /// </summary>
    private static (GameRig rig, AudioSource src, MixTape tape) Rig(AudioClip clip, bool loop = true, bool music = false)
    {
        var rig = new GameRig();
        rig.Engine.Audio.Register(clip);
        AudioSource? src = null;
        rig.Engine.AddScene("mix", b =>
        {
            src = b.Add<AudioSource>(b.Object("speaker"), a => { a.Clip = clip; a.Loop = loop; a.IsMusic = music; });
        });
        rig.Load("mix");
        rig.Engine.Audio.ListenerVolume = 1f;
        return (rig, src!, new MixTape(rig.Engine));
    }

    // A hard step here is 0.5 × headroom = 0.35 in one sample; the shortest ramp (a 2 ms attack) moves 0.004.
    private const float Smooth = 0.01f;

    /// <summary>
    /// Each name selects a branch in the test below. A new name needs its own case in that switch,
    /// since an unmatched one would change nothing and measure a steady tone.
    /// </summary>
    public static TheoryData<string> Changes => new() { "sound off", "sound on", "stop", "restart", "new tune", "pause", "resume", "volume" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryChangeOfLevelIsARampNotAStep(string change)
    {
        (GameRig rig, AudioSource src, MixTape tape) = Rig(Flat("test/flat"), loop: true, music: change == "new tune");
        using (rig)
        {
            AudioSystem audio = rig.Engine.Audio;
            // Turning sound on or resuming needs the opposite state first. It is set before Play,
            // so the clip is already running silently or held when the change comes.
            if (change == "sound on") audio.ListenerVolume = 0f;
            if (change == "resume") audio.ListenerPaused = true;
            src.Play();
            // Ten frames, about a sixth of a second, carry the tone past its own start. The Reset
            // that follows drops the starting ramp, so MaxStep covers the change under test alone.
            tape.Frames(10);
            tape.Reset();
            switch (change)
            {
                case "sound off": audio.ListenerVolume = 0f; break;
                case "sound on": audio.ListenerVolume = 1f; break;
                case "stop": src.Stop(); break;
                case "restart": src.Play(); break;
                // The second tune sits at -0.5 against the first at 0.5. Switched without a fade,
                // the output would jump from 0.35 to -0.35, a step of 0.7 and seventy times the
                // allowed 0.01.
                case "new tune": src.Clip = Flat("test/other", -0.5f); src.Play(); break;
                case "pause": audio.ListenerPaused = true; break;
                case "resume": audio.ListenerPaused = false; break;
                case "volume": src.Volume = 0.1f; break;
            }
            tape.Frames(40);
            Assert.True(tape.MaxStep < Smooth, $"{change}: a step of {tape.MaxStep}");
        }
    }

    [Fact]
    public void TheFirstSampleIsAtTheSetLevel()
    {
        // The listener is set before anything plays: nothing at all comes out at 0, not even for a few ms.
        (GameRig rig, AudioSource src, MixTape tape) = Rig(Flat("test/flat"));
        using (rig)
        {
            // The speaker was loaded at full volume and is muted before Play. If the voice began
            // at the old level and ramped down, a few samples would be above 0, and the exact
            // comparison below would catch them.
            rig.Engine.Audio.ListenerVolume = 0f;
            src.Play();
            tape.Frames(30);
            Assert.Equal(0f, tape.Peak);
        }
    }

    [Fact]
    public void ManyLoudSoundsAtOnceStayBelowFullScale()
    {
        var rig = new GameRig();
        using (rig)
        {
            // Twelve clips at 0.95 add up to 11.4 before headroom, far more than the output can
            // carry. Each has its own path, because the same clip started twice at one moment
            // would merge into a single sound.
            var clips = Enumerable.Range(0, 12).Select(i => Flat("test/loud" + i, 0.95f, 0.3f)).ToArray();
            var sources = new List<AudioSource>();
            rig.Engine.AddScene("mix", b =>
            {
                for (int i = 0; i < clips.Length; i++)
                {
                    // The loop variable i is shared by all passes of a for loop, so the clip is
                    // copied into a local that the callback can hold on to.
                    AudioClip c = clips[i];
                    sources.Add(b.Add<AudioSource>(b.Object("s" + i), a => a.Clip = c));
                }
            });
            rig.Load("mix");
            rig.Engine.Audio.ListenerVolume = 1f;
            var tape = new MixTape(rig.Engine);
            foreach (AudioSource s in sources) s.Play();
            tape.Frames(30);
            // Guards the test itself: if the sum before the limiter were small, the two checks
            // below would pass without the limiter doing any work.
            Assert.True(rig.Engine.Audio.Mixer.PeakBeforeLimit > 5f, "the test should drive the limiter hard");
            Assert.True(tape.Peak <= AudioMixer.Ceiling + 1e-4f, $"peak {tape.Peak}");
            // The peak alone could also be held down by cutting samples off at the edge. A count
            // of 0 shows that the limiter lowered the level instead.
            Assert.Equal(0, rig.Engine.Audio.Mixer.Clipped);
        }
    }

    [Fact]
    public void TheSameClipTwiceInAMomentIsOneSoundAndLaterItIsTwo()
    {
        var rig = new GameRig();
        using (rig)
        {
            AudioClip hit = Flat("test/hit", 0.5f, 0.5f);
            AudioSource a = null!, b2 = null!;
            rig.Engine.AddScene("mix", b =>
            {
                a = b.Add<AudioSource>(b.Object("a"), s => s.Clip = hit);
                b2 = b.Add<AudioSource>(b.Object("b"), s => s.Clip = hit);
            });
            rig.Load("mix");
            var tape = new MixTape(rig.Engine);
            // Two sources start the same clip before one frame and give a single voice. Four
            // frames later, about 67 ms on, b2 starts it again and a second voice appears; the
            // clip lasts half a second, so the first is still sounding.
            a.Play();
            b2.Play();
            tape.Frame();
            Assert.Equal(1, rig.Engine.Audio.Mixer.Sounding("test/hit"));
            tape.Frames(3);
            b2.Play();
            tape.Frame();
            Assert.Equal(2, rig.Engine.Audio.Mixer.Sounding("test/hit"));
        }
    }

    [Fact]
    public void AOneShotRingsOutWhenItsObjectGoesButALoopStops()
    {
        var rig = new GameRig();
        using (rig)
        {
            // Half a second is thirty frames. The shot is therefore still audible three frames
            // after the scene change, and the forty frames that follow are more than enough for it
            // to end.
            AudioClip shot = Flat("test/shot", 0.5f, 0.5f), loop = Flat("test/loop", 0.25f, 0.5f);
            rig.Engine.AddScene("mix", b =>
            {
                b.Add<AudioSource>(b.Object("shot"), s => s.Clip = shot);
                b.Add<AudioSource>(b.Object("loop"), s => { s.Clip = loop; s.Loop = true; });
            });
            rig.Engine.AddScene("next", b => b.Object("empty"));
            rig.Load("mix");
            var tape = new MixTape(rig.Engine);
            foreach (AudioSource s in rig.Engine.Components.OfType<AudioSource>()) s.Play();
            tape.Frames(2);
            rig.Load("next");
            tape.Frames(3);
            Assert.Equal(1, rig.Engine.Audio.Mixer.Sounding("test/shot"));
            // The loop has to end with its object, since it would never run out by itself. The
            // three frames before this check leave room for a short fade.
            Assert.Equal(0, rig.Engine.Audio.Mixer.Sounding("test/loop"));
            tape.Frames(40);
            Assert.Equal(0, rig.Engine.Audio.Mixer.ActiveVoices);
        }
    }

    [Fact]
    public void ASoundStartedAndHiddenInOneFrameIsNeverHeard()
    {
        (GameRig rig, AudioSource src, MixTape tape) = Rig(Flat("test/flat"), loop: false);
        using (rig)
        {
            // Play and SetActive come with no frame between them, so the source is already hidden
            // when the next samples are made. It must not produce even a short blip, and Heard
            // stays false.
            src.Play();
            src.GameObject.SetActive(false);
            tape.Frames(5);
            Assert.Equal(0f, tape.Peak);
            Assert.False(src.Heard);
        }
    }

    [Fact]
    public void APausedMatchDucksTheMusicAndItComesBack()
    {
        (GameRig rig, AudioSource src, MixTape tape) = Rig(Flat("test/tune", 0.5f), loop: true, music: true);
        using (rig)
        {
            src.Play();
            tape.Frames(30);
            // Throws away the first thirty frames, in which the tune is still coming up, so that
            // full is the level of a settled tone.
            tape.Reset();
            tape.Frames(10);
            double full = tape.Rms;
            for (int i = 0; i < 40; i++)
            {
                // A duck lasts only while it is asked for, so the request is repeated before each
                // frame. The forty frames here let the level sink fully; the next ten, measured
                // after a Reset, must show the settled level times PauseDuck, equal to three
                // decimals.
                rig.Engine.Audio.DuckMusic(AudioSystem.PauseDuck);
                tape.Frame();
            }
            tape.Reset();
            for (int i = 0; i < 10; i++)
            {
                rig.Engine.Audio.DuckMusic(AudioSystem.PauseDuck);
                tape.Frame();
            }
            Assert.Equal(full * AudioSystem.PauseDuck, tape.Rms, 3);
            // Nobody asks any more (the pause is over, or the scene is gone): full level again.
            tape.Frames(40);
            tape.Reset();
            tape.Frames(10);
            Assert.Equal(full, tape.Rms, 3);
        }
    }
}

/// <summary>The game's own scenes through the mix: what a player hears.</summary>
[Collection(GameCollection.Name)]
public class GameMixTests
{
    /// <summary>
    /// Puts the volume into the store before the rig exists, so the first scene to load already
    /// finds the setting. The seed is passed on to the rig.
    /// </summary>
    private static GameRig Rig(float vol, ulong seed = 1)
    {
        var log = new Log { Console = false };
        SavedStore store = SavedStore.InMemory(log);
        store.SetFloat(SavedKeys.Life, 0.5f);
        store.SetFloat(SavedKeys.Volume, vol);
        store.SetInt(SavedKeys.SoundStarts, 4);
        return new GameRig(seed, store);
    }

    /// <summary>
    /// Pairs six scenes with sound off and full sound, which makes twelve cases.
    /// </summary>
    public static TheoryData<string, float> ScenesAndSettings()
    {
        var d = new TheoryData<string, float>();
        foreach (string scene in new[] { BrawlGame.Splash, BrawlGame.Home, BrawlGame.Level, BrawlGame.Game, BrawlGame.Race, BrawlGame.Skate })
        {
            d.Add(scene, 0f);
            d.Add(scene, 1f);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(ScenesAndSettings))]
    public void TheSavedSettingHoldsFromTheFirstSampleOfEveryScene(string scene, float vol)
    {
        using GameRig rig = Rig(vol);
        var tape = new MixTape(rig.Engine);
        rig.Load(scene);
        // These three scenes wait behind a start button. Clicking it gets the match going, and its
        // own click sound has to obey the saved setting too.
        if (scene is BrawlGame.Game or BrawlGame.Race or BrawlGame.Skate)
        {
            tape.Frames(2);
            rig.Engine.Click(rig.Engine.Find("start_button") ?? throw new InvalidOperationException("no start"));
        }
        // Waits for the clips to be ready. Without this a silent result could mean that a clip was
        // still being made, and the check for audible music could fail on a slow machine.
        foreach (AudioClip c in rig.Engine.Audio.Clips) Assert.True(c.WaitReady(TimeSpan.FromSeconds(30)), c.Path + " never made");
        tape.Frames(90);
        // The tape is never reset in this test, so with the sound off a single sample above 0
        // anywhere since loading fails it. With sound on, the average level is tested, because one
        // loud click could satisfy a peak.
        if (vol == 0f) Assert.Equal(0f, tape.Peak);
        else Assert.True(tape.Rms > 0.01, $"{scene}: music too quiet ({tape.Rms})");
    }

    [Fact]
    public void ABlowOnTwoZonesInOneStepIsOneHit()
    {
        using GameRig rig = Rig(1f);
        rig.Load(BrawlGame.Game);
        var tape = new MixTape(rig.Engine);
        tape.Frames(2);
        // Drops the events from loading and the first frames, so the counts below cover the two
        // hits alone.
        rig.Engine.Audio.Events.Clear();
        // Two zones struck by one blow, and a blast in the same step.
        rig.Engine.Instantiate("Prefab/ehit", new Vector3(0, 1, 0), Quaternion.Identity);
        rig.Engine.Instantiate("Prefab/ehit", new Vector3(0, 1.4f, 0), Quaternion.Identity);
        tape.Frames(2);
        // Two hits made before the same frame yield one "play" and one "merge": the second request
        // is recorded but adds no sound of its own.
        Assert.Equal(1, rig.Engine.Audio.Events.Count(e => e.What == "play" && e.Object == "ehit"));
        Assert.Equal(1, rig.Engine.Audio.Events.Count(e => e.What == "merge"));
    }

    [Fact]
    public void ABusyFightNeverReachesFullScale()
    {
        using GameRig rig = Rig(1f, seed: 3);
        // Both values are raised to 6 for a busier fight. The rig and the bot use the fixed seed
        // 3, so that the run can be repeated.
        rig.Store.SetInt(SavedKeys.EnemyLimit, 6);
        rig.Store.SetInt(SavedKeys.SubLevel(1), 6);
        rig.StartFight();
        var tape = new MixTape(rig.Engine);
        var bot = new AutoPilot(3);
        // Runs for at most 2400 frames, which is forty seconds of play, and stops early when the
        // match is won or lost.
        for (int f = 0; f < 60 * 40 && !gameOn.gameWin && !gameOn.gameOver; f++)
        {
            bot.Drive(rig.Engine);
            tape.Frame();
            // Every so often a pile-up on top: three blows and a blast in one step.
            if (f % 90 == 45)
            {
                foreach (string t in new[] { "Prefab/ehit", "Prefab/phit", "prefs/blast", "Prefab/coins" })
                    rig.Engine.Instantiate(t, new Vector3(0, 1, 0), Quaternion.Identity);
            }
        }
        // A quiet run would pass the peak check without testing anything, so the fight must have
        // started more than twenty sounds.
        Assert.True(rig.Engine.Audio.Mixer.Starts > 20, "the fight should have made some noise");
        // The bot's punches and kicks and the enemies' blows each sound their own.
        string[] heard = rig.Engine.Audio.Events.Where(e => e.What == "play").Select(e => e.Clip).Distinct().ToArray();
        Assert.Contains("sound/punch", heard);
        Assert.Contains("sound/kick", heard);
        Assert.Contains("sound/enemy_hit", heard);
        Assert.True(tape.Peak < 1f, $"peak {tape.Peak}");
        Assert.Equal(0, rig.Engine.Audio.Mixer.Clipped);
    }

    [Fact]
    public void TheKnockOutStingPlaysWhenLifeRunsOutAndNotBefore()
    {
        using GameRig rig = Rig(1f);
        rig.StartFight();
        var tape = new MixTape(rig.Engine);
        tape.Frames(30);
        Assert.Equal(0, rig.Engine.Audio.Mixer.Sounding("sound/ko"));
        // Life is set to 0 directly, with no blow needed, so the sting depends only on the value.
        // The check just above shows that it was silent until then.
        gameOn.life = 0f;
        tape.Frames(3);
        Assert.Equal(1, rig.Engine.Audio.Mixer.Sounding("sound/ko"));
        tape.Frames(20);
        // Life stays at 0 for more than twenty frames, yet one play event is expected: the sting
        // belongs to the moment life runs out and must not start again on each frame after it.
        Assert.Equal(1, rig.Engine.Audio.Events.Count(e => e.What == "play" && e.Clip == "sound/ko" && e.Frame > 30));
    }

    [Fact]
    public void AButtonThatChangesTheSceneIsHeardInTheNextOne()
    {
        using GameRig rig = Rig(1f);
        rig.Load(BrawlGame.Home);
        var tape = new MixTape(rig.Engine);
        tape.Frames(5);
        rig.Engine.Click(rig.Engine.Find("play")!);
        // The scene changes within these two frames and takes the clicked button with it. The
        // click must still be sounding, exactly once, although the object that played it is gone.
        tape.Frames(2);
        Assert.Equal(BrawlGame.Level, rig.Engine.App.CurrentSceneName);
        Assert.Equal(1, rig.Engine.Audio.Mixer.Sounding("sound/button"));
    }
}

/// <summary>The riders through the mix: a motor or wheels that follow the speed, landings and flips.</summary>
[Collection(GameCollection.Name)]
public class RideMixTests
{
    /// <summary>
    /// The last value is the number of humming voices expected at once: two in Race and one in
    /// Skate. Both must be silent before the start and during a pause.
    /// </summary>
    [Theory]
    [InlineData("Race", "sound/engine", 2)]
    [InlineData("Skate", "sound/wheels", 1)]
    public void TheRidersHumFollowsTheirSpeedAndStopsWithTheMatch(string scene, string clip, int riders)
    {
        var log = new Log { Console = false };
        SavedStore store = SavedStore.InMemory(log);
        // The keys are typed as plain strings here, so the compiler will not notice if a saved key
        // is renamed.
        store.SetFloat("vol", 1f);
        store.SetInt("st", 3);
        store.SetFloat("life", 0.5f);
        using var rig = new GameRig(3, store);
        rig.Load(scene);
        var tape = new MixTape(rig.Engine);
        tape.Frames(2);
        Assert.Equal(0, rig.Engine.Audio.Mixer.Sounding(clip));
        // The bot taps the start panel itself.
        var bot = new AutoPilot(3);
        float fast = 0f, maxSpeed = 0f;
        AudioSource hum = null!;
        for (int f = 0; f < 60 * 8 && !gameOn.gameWin && !gameOn.gameOver; f++)
        {
            bot.Drive(rig.Engine);
            tape.Frame();
            // Looked up after the first driven frame and then kept. First takes one rider's sound
            // and throws if there is none; the body that moves it is found on the object or a
            // parent.
            hum ??= rig.Engine.Components.OfType<RideSound>().First().GetComponent<AudioSource>()!;
            Rigidbody body = hum.GameObject.GetComponentInParent<Rigidbody>()!;
            // The speed is gathered only for the failure messages, where it helps to tell a rider
            // that never moved from a hum that did not follow.
            float v = body.Velocity.Length();
            maxSpeed = MathF.Max(maxSpeed, v);
            // The first half second is left out, so a high pitch at the very start cannot satisfy
            // the check that the hum rises above 1 during the ride.
            if (f > 30) fast = MathF.Max(fast, hum.Pitch);
        }
        // The loop also ends when the match does, and the hum stops with it. This check makes such
        // an early end fail with its own message instead of as a wrong voice count below.
        Assert.False(gameOn.gameWin || gameOn.gameOver, "the ride should still be on");
        Assert.True(gameOn.gameon && gameOn.gameStart && !gameOn.re_chance && !gameOn.gamePause, $"on {gameOn.gameon} start {gameOn.gameStart} chance {gameOn.re_chance} pause {gameOn.gamePause} speed {maxSpeed}");
        Assert.Equal(riders, rig.Engine.Audio.Mixer.Sounding(clip));
        Assert.True(fast > 1f, $"{scene}: the hum never rose (pitch {fast}, top speed {maxSpeed})");
        // A pause stops the hum (with a short fade) until the ride goes on.
        rig.Engine.FindComponent<gameOn>()!.game_Pause();
        tape.Frames(5);
        Assert.Equal(0, rig.Engine.Audio.Mixer.Sounding(clip));
    }
}
