/*
 * Follows coins from pickup to the saved total, then checks three small props: an emitter, a
 * bursting object and a self-removing one. Each test builds its own rig, registers scenes and any
 * templates of its own before loading, steps a set number of frames and reads positions, removals
 * and totals. The match count lives in the static gameOn.coins, so tests that need a starting
 * count set it after the load. Frame counts and lengths are part of what is asserted, so changing
 * a step length can move a result to another frame.
 */
using System.Numerics;
using BrawlLine.Game;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Game;

[Collection(GameCollection.Name)]
public class CoinTests
{
    private const float Dt = GameRig.Dt;
    /// <summary>
    /// A sixteenth is exact in binary floating point, so sixteen steps add up to exactly 1 with no
    /// rounding. The tests that sit right on a time limit depend on this.
    /// </summary>
    private const float Sixteenth = 0.0625f;

    /// <summary>A bare coin template: a trigger ball with the flying-coin component.</summary>
    private const string CoinPath = "test/coin";

    /// <summary>
    /// A scene with one box (1 x 2 x 1, named and tagged as asked, or none) and coins at the given points
    /// once the scene is loaded. Coin sparkles are recorded, not built.
    /// </summary>
    private sealed class CoinScene : IDisposable
    {
        public readonly GameRig Rig = new();
        public readonly List<GameObject> Sparkles = new();
        public readonly List<GameObject> Coins = new();
        /// <summary>
        /// Stays null when no box name is given, and is filled by the scene callback, so it is read
        /// only after the load.
        /// </summary>
        public GameObject? Box;

        public CoinScene(string? boxName, string boxTag, Vector3 boxAt, params Vector3[] coins)
        {
            Rig.Engine.RegisterTemplate("Prefab/coins", (_, root) => Sparkles.Add(root));
            Rig.Engine.RegisterTemplate(CoinPath, (b, root) =>
            {
                b.Add<SphereCollider>(root, c => { c.IsTrigger = true; c.Radius = 0.45f; });
                b.Add<getcoins>(root);
            });
            Rig.Engine.AddScene("coins", b =>
            {
                if (boxName is not null)
                {
                    Box = b.Object(boxName, tag: boxTag, position: boxAt);
                    b.Add<BoxCollider>(Box, c => c.Size = new Vector3(1f, 2f, 1f));
                }
                foreach (Vector3 at in coins)
                {
                    GameObject coin = b.Object("coin", position: at);
                    b.Add<SphereCollider>(coin, c => { c.IsTrigger = true; c.Radius = 0.45f; });
                    b.Add<getcoins>(coin);
                    // Coins are kept in the order of the given points, because the reset after
                    // loading pairs them by index.
                    Coins.Add(coin);
                }
            });
            Rig.Load("coins");
            // Undo the scatter of the creation step: the coins start where the test put them.
            for (int i = 0; i < coins.Length; i++) Coins[i].Transform.Position = coins[i];
        }

        public void Dispose() => Rig.Dispose();
    }

    // ---------------------------------------------------------------- the flying coin

    [Fact]
    public void ANewCoinPopsUpByFiftyTimesTheFrameTimeAndScattersAWholeNumberAlongItsForwardAxis()
    {
        using var s = new CoinScene(null, "Untagged", Vector3.Zero);
        // A quarter turn about Y lays the forward axis along world X, so the scatter shows in X
        // and Z must stay unchanged.
        Quaternion facingX = EulerMath.FromEuler(0f, 90f, 0f);
        var start = new Vector3(3f, 1f, 2f);
        var made = new List<GameObject>();
        // If the twenty offsets are equally likely, the chance that 400 coins miss a given one is
        // 0.95 to the power 400, about one in a billion.
        for (int i = 0; i < 400; i++) made.Add(s.Rig.Engine.Instantiate(CoinPath, start, facingX)!);

        s.Rig.Frame(Dt); // creation steps run at the start of the frame, with its frame time
        var offsets = new HashSet<float>();
        foreach (GameObject c in made)
        {
            Vector3 d = c.Transform.Position - start;
            Assert.Equal(50f * Dt, d.Y, 4);
            Assert.Equal(0f, d.Z, 4);
            Assert.Equal(MathF.Round(d.X), d.X, 4);
            offsets.Add(MathF.Round(d.X));
        }
        // The second argument of Range is a count, so this is -10 to 9 and 10 is left out. The set
        // drops repeats, and sorting lets it be compared as a sequence.
        Assert.Equal(Enumerable.Range(-10, 20).Select(i => (float)i), offsets.Order());
    }

    [Fact]
    public void ACoinClosesHalfTheDistanceToTheFighterEveryFrame()
    {
        using var s = new CoinScene("Player", "Player", new Vector3(0f, 1f, 40f), new Vector3(0f, 1f, 0f));
        GameObject coin = s.Coins[0];
        Vector3 player = s.Box!.Transform.Position;
        // Three different frame lengths must all give the same halving, so the step may not scale
        // with time. From z 0 towards 40 the coin goes to 20, 30 and 35, still short of touching
        // the box.
        foreach (float dt in new[] { Dt, 0.05f, 0.01f })
        {
            Vector3 before = coin.Transform.Position;
            s.Rig.Frame(dt);
            Vector3 expected = (before + player) * 0.5f;
            Assert.Equal(0f, Vector3.Distance(expected, coin.Transform.Position), 4);
        }
    }

    [Fact]
    public void WithNoObjectNamedPlayerTheCoinStaysAndHomesOnceThereIsOne()
    {
        // The fighter calls itself "Pdead" while it is down.
        using var s = new CoinScene("Pdead", "Player", new Vector3(0f, 1f, 30f), new Vector3(0f, 1f, 0f));
        GameObject coin = s.Coins[0];
        s.Rig.Frame();
        Vector3 stay = coin.Transform.Position;
        s.Rig.Frames(20);
        // Compared exactly, without a tolerance: twenty frames without a target must not move the
        // coin at all.
        Assert.Equal(stay, coin.Transform.Position);

        // Renaming the live object shows that the coin looks again by name after finding nothing.
        // From z 0 it should then reach z 15, halfway to 30.
        s.Box!.Name = "Player";
        s.Rig.Frame();
        Assert.Equal(0f, Vector3.Distance((stay + s.Box.Transform.Position) * 0.5f, coin.Transform.Position), 4);
    }

    [Theory]
    [InlineData("fighter", "Player", 10f, true, true)]
    [InlineData("crate", "block", 0f, true, false)]
    [InlineData("Player", "Enemy", 0f, false, false)]
    [InlineData("floor", "ground", 0f, false, false)]
    public void ACoinTouchingTheFightersTagIsCollectedAndABlockSwallowsIt(string name, string tag, float coins, bool gone, bool sparkle)
    {
        using var s = new CoinScene(name, tag, new Vector3(0f, 1f, 0f), new Vector3(0f, 1.2f, 0f));
        // Nothing here looks at the match flags: the match may be over.
        gameOn.gameon = false;
        // Starting at 30 instead of zero tells adding from overwriting: a pickup must give 40, and
        // a block must leave 30.
        gameOn.coins = 30f;
        GameObject coin = s.Coins[0];
        s.Rig.Frames(4);
        Assert.Equal(30f + coins, gameOn.coins);
        Assert.Equal(gone, coin.Destroyed);
        if (sparkle)
        {
            GameObject sp = Assert.Single(s.Sparkles);
            // In both sparkle rows the box is not named "Player", so the coin has not flown
            // anywhere and the sparkle belongs at its starting point.
            Assert.Equal(0f, Vector3.Distance(new Vector3(0f, 1.2f, 0f), sp.Transform.Position), 3);
        }
        else Assert.Empty(s.Sparkles);

        // Further frames catch a contact that pays more than once.
        s.Rig.Frames(10);
        Assert.Equal(30f + coins, gameOn.coins);
    }

    [Fact]
    public void TwoCoinsTouchingTheFighterInOneStepAddTwenty()
    {
        // The box spans y 0 to 2, so both coins start inside it and stay inside as they close in
        // on its centre.
        using var s = new CoinScene("Player", "Player", new Vector3(0f, 1f, 0f), new Vector3(0f, 1.5f, 0f), new Vector3(0f, 0.5f, 0f));
        s.Rig.Frames(2); // the first physics step comes in the second frame
        // Nothing sets the count here, so 20 is two coins of ten on a count that starts at zero.
        Assert.Equal(20f, gameOn.coins);
        Assert.All(s.Coins, c => Assert.True(c.Destroyed));
        Assert.Equal(2, s.Sparkles.Count);
    }

    [Fact]
    public void TheEnemysCoinFliesToTheFighterAndIsWorthTen()
    {
        // The coin an enemy drops, from its own template, in the match scene's time.
        using var rig = new GameRig();
        rig.Engine.AddScene("drop", b =>
        {
            GameObject player = b.Object("Player", tag: "Player", position: new Vector3(0f, 1f, 6f));
            b.Add<BoxCollider>(player, c => c.Size = new Vector3(1f, 2f, 1f));
        });
        rig.Load("drop");
        GameObject coin = rig.Engine.Instantiate("Prefab/coin", new Vector3(0f, 1f, -4f), Quaternion.Identity)!;
        // Collected: gone from the scene (its copy is parked for the next coin).
        rig.FramesUntil(() => !coin.ActiveInHierarchy, max: 30);
        Assert.Equal(10f, gameOn.coins);
    }

    // ---------------------------------------------------------------- banking

    [Theory]
    [InlineData(false, 30f, 50f, 80f, 0f)]
    [InlineData(false, 0f, 50f, 50f, 0f)]
    [InlineData(true, 30f, 50f, 150f, 30f)]
    [InlineData(true, 0f, 0f, 100f, 0f)]
    public void BankingAddsOnTheFirstFrameAndGoesOnTheTenth(bool fixedReward, float match, float saved, float total, float left)
    {
        using var rig = new GameRig();
        GameObject banker = null!;
        rig.Engine.AddScene("bank", b =>
        {
            banker = b.Object("banker");
            // The fixed kind adds 100 and leaves the match count alone: 50 becomes 150 and 30
            // stays. The other kind moves the count over: 50 plus 30 becomes 80, and the count
            // ends at zero.
            if (fixedReward) b.Add<add_coins1>(banker);
            else b.Add<add_coins>(banker);
        });
        rig.Store.SetFloat(SavedKeys.Coins, saved);
        rig.Load("bank");
        gameOn.coins = match;

        rig.Frame();
        Assert.Equal(total, rig.Store.GetFloat(SavedKeys.Coins));
        // Saving and clearing are separate steps: the total is already stored while the match
        // count is still untouched.
        Assert.Equal(match, gameOn.coins);
        for (int f = 2; f <= 9; f++)
        {
            rig.Frame();
            // Checked on every waiting frame, so a banker that adds again would show up here.
            Assert.Equal(total, rig.Store.GetFloat(SavedKeys.Coins));
            Assert.False(banker.Destroyed);
        }
        rig.Frame();
        Assert.True(banker.Destroyed);
        Assert.Equal(left, gameOn.coins);
        Assert.Equal(total, rig.Store.GetFloat(SavedKeys.Coins));
    }

    [Fact]
    public void TwoBankingObjectsBankTheCountTwice()
    {
        using var rig = new GameRig();
        rig.Engine.AddScene("bank", b =>
        {
            b.Add<add_coins>(b.Object("first"));
            b.Add<add_coins>(b.Object("second"));
        });
        rig.Store.SetFloat(SavedKeys.Coins, 50f);
        rig.Load("bank");
        gameOn.coins = 30f;
        rig.Frames(10);
        // Both objects read 30 before either clears it on its tenth frame, so the total is 50 + 30
        // + 30 = 110.
        Assert.Equal(110f, rig.Store.GetFloat(SavedKeys.Coins));
        Assert.Equal(0f, gameOn.coins);
    }

    [Fact]
    public void TheMatchEndCollectionButtonBanksThroughTheCoinsTemplate()
    {
        using var rig = new GameRig();
        rig.Engine.AddScene("end", b => b.Add<gameOn>(b.Object("match"), g => g.panels = Enumerable.Range(0, 7).Select(i => b.Object("panel" + i)).ToArray()));
        rig.Store.SetFloat(SavedKeys.Coins, 5f);
        rig.Load("end");
        gameOn.coins = 40f;
        rig.Match.collect_coins();
        // Ten frames cover a banker's life; the two extra leave room for it to be created.
        rig.Frames(12);
        // The total of 5 + 40 shows that the button banks the match count and not the fixed 100.
        Assert.Equal(45f, rig.Store.GetFloat(SavedKeys.Coins));
        Assert.Equal(0f, gameOn.coins);
    }

    // ---------------------------------------------------------------- props

    [Fact]
    public void EmitterTravelsTenUnitsASecondAndLeavesACopyAfterMoreThanASecond()
    {
        using var rig = new GameRig();
        var copies = new List<GameObject>();
        rig.Engine.RegisterTemplate("test/copy", (_, root) => copies.Add(root));
        GameObject emitter = null!;
        rig.Engine.AddScene("emit", b =>
        {
            // Turned to face world X, so the distance travelled can be read from X alone.
            emitter = b.Object("emitter", position: new Vector3(0f, 2f, 0f), euler: new Vector3(0f, 90f, 0f));
            b.Add<createcoins>(emitter, c => c.obj = "test/copy");
        });
        rig.Load("emit");

        rig.Frames(16, Sixteenth);
        Assert.Equal(10f, emitter.Transform.Position.X, 4); // 16 x 0.625
        Assert.Empty(copies); // a sum of exactly 1 s is not more than 1 s
        rig.Frame(Sixteenth);
        GameObject copy = Assert.Single(copies);
        Assert.Equal(0f, Vector3.Distance(emitter.Transform.Position, copy.Transform.Position), 4);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(emitter.Transform.Rotation, copy.Transform.Rotation)) > 0.9999f);
        // The seventeenth step brings the time to 1.0625 s and the emitter to 10.625, and the copy
        // appears at the place reached after that move.
        Assert.Equal(10.625f, copy.Transform.Position.X, 4);

        // Seventeen more steps are again 1.0625 s, enough for one further copy but not two.
        rig.Frames(17, Sixteenth);
        Assert.Equal(2, copies.Count);
    }

    /// <summary>
    /// The name decides and not the tag: an untagged "Player" bursts the prop, while a "runner"
    /// tagged Player does not.
    /// </summary>
    [Theory]
    [InlineData("Player", "Player", true)]
    [InlineData("Player", "Untagged", true)]
    [InlineData("Pdead", "Player", false)]
    [InlineData("runner", "Player", false)]
    public void APropBurstsOnlyWhenTheObjectNamedPlayerRunsIntoIt(string name, string tag, bool bursts)
    {
        using var rig = new GameRig();
        var blasts = new List<GameObject>();
        rig.Engine.RegisterTemplate("prefs/blast", (_, root) => blasts.Add(root));
        GameObject holder = null!, prop = null!;
        var seen = new List<(GameObject? parent, Vector3 at)>();
        rig.Engine.AddScene("props", b =>
        {
            holder = b.Object("holder", position: new Vector3(2f, 0f, 0f));
            // The position is relative to the holder, so the prop stands at (2, 0.5, 0) in the
            // world, where the blast is expected.
            prop = b.Object("prop", holder, position: new Vector3(0f, 0.5f, 0f));
            b.Add<BoxCollider>(prop);
            b.Add<destroy_object>(prop);
            GameObject runner = b.Object(name, tag: tag, position: new Vector3(2f, 3f, 0f));
            // No speed is given to the runner; the body's fall from y 3 brings it down on the
            // prop.
            b.Add<Rigidbody>(runner);
            b.Add<SphereCollider>(runner, c => c.Radius = 0.4f);
            // Frame steps run after the contact hooks and before the frame's removals.
            b.Add<FrameHook>(b.Object("watch"), h => h.Act = () =>
            {
                // Catches the prop once, between being marked for removal and being removed, when
                // its parent and position can show that it was detached without moving.
                if (prop.DestroyPending && seen.Count == 0) seen.Add((prop.Parent, prop.Transform.Position));
            });
        });
        rig.Load("props");
        rig.Frames(90);

        Assert.Equal(bursts, prop.Destroyed);
        if (!bursts)
        {
            Assert.Empty(blasts);
            Assert.Same(holder, prop.Parent);
            return;
        }
        GameObject blast = Assert.Single(blasts);
        Assert.Equal(new Vector3(2f, 0.5f, 0f), blast.Transform.Position);
        (GameObject? parent, Vector3 at) = Assert.Single(seen);
        Assert.Null(parent);
        Assert.Equal(new Vector3(2f, 0.5f, 0f), at);
        // The burst takes only the prop; its former parent must survive.
        Assert.False(holder.Destroyed);
    }

    /// <summary>
    /// The null row leaves the component's own time in place, and 16 sixteenths show that to be one
    /// second. Half a second takes 8 frames and a quarter takes 4.
    /// </summary>
    [Theory]
    [InlineData(null, 16)]
    [InlineData(0.5f, 8)]
    [InlineData(0.25f, 4)]
    public void SelfRemovalComesAfterItsTime(float? tim, int frames)
    {
        using var rig = new GameRig();
        GameObject thing = null!;
        rig.Engine.AddScene("short", b =>
        {
            thing = b.Object("spark");
            b.Add<autodest>(thing, a => { if (tim is { } t) a.tim = t; });
        });
        rig.Load("short");
        // One frame short of the time the object must still be there. The next frame reaches the
        // limit exactly and that is enough, unlike the emitter, which has to pass its limit.
        rig.Frames(frames - 1, Sixteenth);
        Assert.False(thing.Destroyed);
        rig.Frame(Sixteenth);
        Assert.True(thing.Destroyed);
    }
}
