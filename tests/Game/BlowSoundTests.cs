/*
 * Provokes blows and attacks in a GameRig and reads the audio event log to check which clips play,
 * for which object and on which frame. Fight supplies a started match, and each test that uses it
 * clears Audio.Events before the part it measures, so earlier sounds don't count. Blows come from
 * trigger contacts sent by hand or from BlowSounds.Give, attacks from held controls or the
 * AutoPilot. The last test needs no fight: it compares the loudness of swing and blow clips.
 */
using System.Reflection;
using BrawlLine.Game;
using BrawlLine.Game.Art;
using BrawlLine.Engine;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Tests.Game;

/// <summary>What a fight sounds like blow by blow: one sound per blow, and a swing for every attack that starts.</summary>
[Collection(GameCollection.Name)]
public class BlowSoundTests
{
    /// <summary>
    /// Saved values are written before the rig is built, because the rig takes the store in its
    /// constructor. The caller owns the returned rig and disposes it.
    /// </summary>
    private static GameRig Fight(ulong seed = 1)
    {
        var log = new Log { Console = false };
        SavedStore store = SavedStore.InMemory(log);
        store.SetFloat(SavedKeys.Life, 0.5f);
        store.SetFloat(SavedKeys.Volume, 1f);
        store.SetInt(SavedKeys.SoundStarts, 4);
        var rig = new GameRig(seed, store);
        rig.StartFight();
        return rig;
    }

    /// <summary>
    /// The handler is non-public, so reflection is what lets a test deliver a contact on an exact
    /// frame without moving any bodies. The name is a plain string: after a rename this would be
    /// null, and the first Invoke would fail.
    /// </summary>
    private static readonly MethodInfo Enter = typeof(Component).GetMethod("OnTriggerEnter", BindingFlags.NonPublic | BindingFlags.Instance)!;

    /// <summary>
    /// Touch patterns of one striker on one enemy: "frame:zone,zone ..." (a frame is 1/60 s). Contacts within
    /// 80 ms of the sound's start are the same blow; a contact later than that is a blow of its own.
    /// </summary>
    [Theory]
    [InlineData("0:0,1", 1)]
    [InlineData("0:0 1:1 2:0 3:1", 1)]
    [InlineData("0:0 4:2", 1)]
    [InlineData("0:0 5:0", 2)]
    [InlineData("0:0,1,2 1:0 6:1 7:2", 2)]
    [Guards("a blow that touched an enemy on two frames or two zones in a row sounded two or three times (\"ta-dak\")")]
    public void OneBlowOverSeveralFramesAndZonesSoundsOnce(string touches, int sounds)
    {
        using GameRig rig = Fight();
        // An enemy can carry either of two component types, so the wait ends when one of them
        // appears.
        rig.FramesUntil(() => rig.Engine.FindComponent<Enemy>() is not null || rig.Engine.FindComponent<Enemy1>() is not null);
        rig.Frames(2);
        GameObject striker = rig.Engine.Objects.First(o => o.Tag == "phit" && o.GetComponent<Collider>() is not null);
        Collider fist = striker.GetComponent<Collider>()!;
        // Only the root will do, since its name is compared with the object named in the sound
        // events.
        GameObject enemy = rig.Engine.Objects.First(o => o.Tag == "Enemy" && o.Parent is null);
        var zones = new List<enemy_hit>();
        enemy.GetComponentsInChildren(zones);
        // The touch patterns index zones 0 to 2, so fewer than three would throw inside the loop
        // below.
        Assert.True(zones.Count >= 3, "an enemy has three zones");

        rig.Engine.Audio.Events.Clear();
        // "0:0 4:2" becomes {0: [0], 4: [2]}. A frame may appear once per pattern, as ToDictionary
        // throws on a repeated key.
        var plan = touches.Split(' ').Select(p => p.Split(':')).ToDictionary(p => int.Parse(p[0]), p => p[1].Split(',').Select(int.Parse).ToArray());
        for (int f = 0; f <= plan.Keys.Max() + 1; f++)
        {
            // Contacts go in before the frame is stepped. Frame 4 is 67 ms after frame 0 and joins
            // its blow, while frame 5, at 83 ms, starts a new one. In the last pattern frame 6
            // (100 ms) opens the second blow and frame 7 falls within it.
            if (plan.TryGetValue(f, out int[]? hit))
                foreach (int z in hit) Enter.Invoke(zones[z], new object[] { fist });
            rig.Frame();
        }
        string clip = BlowSounds.OfStrike(striker);
        AudioEvent[] plays = rig.Engine.Audio.Events.Where(e => e.What == "play" && e.Clip == clip).ToArray();
        Assert.Equal(sounds, plays.Length);
        // The sound is the struck enemy's, whatever flash it plays on.
        Assert.All(plays, e => Assert.Equal(enemy.Name, e.Object));
    }

    [Fact]
    public void AnotherKindOfBlowOrAnotherBodyInTheSameMomentStillSounds()
    {
        using GameRig rig = Fight();
        rig.Frames(30);
        AudioSystem audio = rig.Engine.Audio;
        var a = new GameObject(rig.Engine, "a");
        var b = new GameObject(rig.Engine, "b");
        // Gives a fresh hit flash a clip and an owner, as a landed blow would. The events are
        // expected under the owner's name, not the flash's.
        AudioSource Src(string clip, GameObject owner)
        {
            GameObject o = rig.Engine.Instantiate("Prefab/ehit", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!;
            BlowSounds.Give(o, clip, owner);
            return o.GetComponent<AudioSource>()!;
        }
        audio.Events.Clear();
        Src(Sounds.Punch, a);
        // Two frames are about 33 ms, still inside the 80 ms window, so only the different clip or
        // the different owner can let the next two sound.
        rig.Frames(2);
        Src(Sounds.Kick, a);
        Src(Sounds.Punch, b);
        rig.Frames(2);
        Assert.Equal(new[] { "a " + Sounds.Punch, "a " + Sounds.Kick, "b " + Sounds.Punch },
            audio.Events.Where(e => e.What == "play").Select(e => e.Object + " " + e.Clip).ToArray());
    }

    /// <summary>Each of the fighter's attacks, as a player starts it: the controls held, the move it plays.</summary>
    public static TheoryData<string, float, float> Attacks() => new()
    {
        { "punch", 0f, Moves.Punch },
        { "kick", 0f, Moves.Kick },
        { "flykick", 0f, Moves.FlyKick },
        { "rkick", 0f, Moves.RisingKick },
        { "punch", 1f, Moves.Uppercut },
        { "kick", 1f, Moves.FlyKick },
        { "punch", -1f, Moves.LowPunch },
        { "kick", -1f, Moves.Sweep },
        { "powA", 0f, Moves.PowerA },
        { "powB", 0f, Moves.PowerB },
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    [Guards("an attack that missed made no sound at all, and one that landed sounded only 9-12 frames after the key")]
    public void EveryAttackSwingsOnTheFrameItStarts(string button, float stickY, float move)
    {
        using GameRig rig = Fight();
        rig.Frames(40);
        AudioSystem audio = rig.Engine.Audio;
        gameOn.power_tim = 1f;
        audio.Events.Clear();
        // Stick and button are both set before the frame, so the attack is chosen from the pair:
        // "kick" gives Kick at 0, FlyKick at 1 and Sweep at -1.
        rig.Engine.Controls.SetAxis("joy_y", stickY);
        rig.Engine.Controls.SetButton(button, true);
        rig.Frame();
        Assert.True(SwingSound.Of(move, true, out string clip, out _));
        // Enemies may swing on the same frame, hence the filter on "Player". Single fails on no
        // sound as well as on two.
        AudioEvent swing = Assert.Single(audio.Events, e => e.What == "play" && e.Object == "Player");
        Assert.Equal(clip, swing.Clip);
        Assert.Equal(rig.Engine.Time.FrameCount, swing.Frame);

        // Held on, the same attack swings once; the next one swings again.
        rig.Frames(20);
        Assert.Single(audio.Events, e => e.What == "play" && e.Object == "Player" && e.Clip.StartsWith("sound/swing", StringComparison.Ordinal));
        rig.Engine.Controls.SetButton(button, false);
        rig.Engine.Controls.SetAxis("joy_y", 0f);
        // Controls are released and a second passes, so that the next press starts a new attack.
        rig.Frames(60);
        // The two power rows end here; the second press is checked for the other eight.
        if (button.StartsWith("pow", StringComparison.Ordinal)) return;
        audio.Events.Clear();
        rig.Engine.Controls.SetButton(button, true);
        rig.Engine.Controls.SetAxis("joy_y", stickY);
        rig.Frame();
        Assert.Single(audio.Events, e => e.What == "play" && e.Object == "Player" && e.Clip.StartsWith("sound/swing", StringComparison.Ordinal));
    }

    [Fact]
    public void EnemiesSwingAsTheirAttacksStart()
    {
        using GameRig rig = Fight(seed: 2);
        var bot = new AutoPilot(2);
        rig.Engine.Audio.Events.Clear();
        // Runs for at most 900 frames, 15 seconds of play, and stops early once the match is won
        // or lost.
        for (int f = 0; f < 60 * 15 && !gameOn.gameWin && !gameOn.gameOver; f++)
        {
            bot.Drive(rig.Engine);
            rig.Frame();
        }
        string[] enemySwings = rig.Engine.Audio.Events
            .Where(e => e.What == "play" && e.Object != "Player" && e.Clip.StartsWith("sound/swing", StringComparison.Ordinal))
            .Select(e => e.Clip).ToArray();
        // Without this, the check below would pass on an empty list.
        Assert.NotEmpty(enemySwings);
        // An enemy has no power moves: its haymaker (the number of the fighter's whirling kick) swings an arm.
        Assert.DoesNotContain(Sounds.SwingWhirl, enemySwings);
        Assert.True(SwingSound.Of(Moves.Haymaker, false, out string haymaker, out _));
        Assert.Equal(Sounds.SwingPunch, haymaker);
    }

    [Theory]
    [InlineData(Sounds.SwingPunch, Sounds.Punch)]
    [InlineData(Sounds.SwingKick, Sounds.Kick)]
    [InlineData(Sounds.SwingWhirl, Sounds.Power)]
    [InlineData(Sounds.SwingCharge, Sounds.Power)]
    public void ASwingIsWellUnderTheBlowItLeadsTo(string swing, string blow)
    {
        using var rig = new GameRig();
        AudioClip s = rig.Engine.Audio.Load(swing)!, b = rig.Engine.Audio.Load(blow)!;
        Assert.True(s.WaitReady(TimeSpan.FromSeconds(60)) && b.WaitReady(TimeSpan.FromSeconds(60)));
        // Clip gain is a linear factor, so it is turned into decibels and added to the measured
        // loudness: a gain of 0.5 adds about -6 dB.
        double ls = Loudness.OfMono(s.Samples, s.SampleRate) + 20 * Math.Log10(s.Gain);
        double lb = Loudness.OfMono(b.Samples, b.SampleRate) + 20 * Math.Log10(b.Gain);
        // Six decibels is about half the amplitude. With a blow at -14, the swing must measure
        // below -20.
        Assert.True(ls < lb - 6, $"{swing} at {ls:F1} LUFS against {blow} at {lb:F1}");
    }
}
