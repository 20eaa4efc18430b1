using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Engine;

/// <summary>A short-lived effect: counts its lives, removes itself after a while, and is changed as it lives.</summary>
public sealed class Spark : Component
{
    public float life = 0.1f;
    public int steps;
    public string mark = "new";

    protected internal override void OnCreate() => Destroy(GameObject, life);

    protected internal override void OnFrame()
    {
        steps++;
        mark = "used";
    }
}

/// <summary>Counts the trigger contacts its object begins.</summary>
public sealed class Touches : Component
{
    public int enters;

    protected internal override void OnTriggerEnter(Collider other) => enters++;
}

public sealed class PoolTests
{
    private static GameObject Glow(GameObject root) => root.Children.First(c => c.Name == "glow");

    private static TestKit Kit(bool pooled = true)
    {
        var kit = new TestKit();
        kit.Engine.RegisterTemplate("fx/spark", (b, root) =>
        {
            root.Tag = "spark";
            b.Add<Spark>(root, s => s.life = 0.05f);
            GameObject glow = b.Object("glow", root, position: new Vector3(0f, 0.5f, 0f));
            b.Add<SphereCollider>(glow, c => { c.IsTrigger = true; c.Radius = 0.2f; });
            b.Add<Touches>(glow);
        }, pooled);
        kit.Scene("a", b =>
        {
            GameObject wall = b.Object("wall", position: new Vector3(5f, 0.5f, 0f));
            b.Add<BoxCollider>(wall, c => c.Size = Vector3.One);
        }).Scene("b", b =>
        {
            GameObject post = b.Object("post", position: new Vector3(-5f, 0.5f, 0f));
            b.Add<BoxCollider>(post, c => c.Size = Vector3.One);
        }).Load("a");
        return kit;
    }

    [Fact]
    public void ADestroyedCopyIsParkedAndHandedOutAgainAsTheTemplateMadeIt()
    {
        using TestKit kit = Kit();
        GameEngine e = kit.Engine;
        GameObject first = e.Instantiate("fx/spark", new Vector3(1f, 0f, 0f), Quaternion.Identity)!;
        first.Name = "renamed";
        Glow(first).SetActive(false);
        kit.Frames(6);
        Assert.False(first.ActiveInHierarchy);
        Assert.False(first.Destroyed);
        Assert.Equal(1, e.Pools.Parked("fx/spark"));
        Assert.Null(e.FindWithTag("spark"));

        GameObject second = e.Instantiate("fx/spark", new Vector3(2f, 3f, 4f), Quaternion.Identity)!;
        Assert.Same(first, second);
        Assert.Equal(0, e.Pools.Parked("fx/spark"));
        Assert.Equal("spark", second.Name);
        Assert.True(Glow(second).ActiveSelf);
        Assert.Equal(new Vector3(2f, 3f, 4f), second.Transform.Position);
        Spark spark = second.GetComponent<Spark>()!;
        Assert.Equal(0, spark.steps);
        Assert.Equal("new", spark.mark);
        Assert.Equal(0.05f, spark.life);
        kit.Frames(1);
        Assert.Same(second, e.FindWithTag("spark"));
        // The reused copy is the newest object, as a new one would be.
        Assert.Same(Glow(second), e.Objects[^1]);
        // Its creation step ran again: it removes itself once more.
        kit.Frames(6);
        Assert.Equal(1, e.Pools.Parked("fx/spark"));
    }

    [Fact]
    [Guards("a look-up of a component by its type could hand back a pooled copy parked for reuse, which belongs to no scene")]
    public void ALookUpByTypeNeverFindsAParkedCopyButStillFindsASwitchedOffObject()
    {
        using TestKit kit = Kit();
        GameEngine e = kit.Engine;
        GameObject copy = e.Instantiate("fx/spark", Vector3.Zero, Quaternion.Identity)!;
        kit.Frames(1);
        Assert.Same(copy.GetComponent<Spark>(), e.FindComponent<Spark>());
        Assert.Same(Glow(copy).GetComponent<Touches>(), e.FindComponent(typeof(Touches)));

        kit.Frames(6);
        Assert.Equal(1, e.Pools.Parked("fx/spark"));
        Assert.Null(e.FindComponent<Spark>());
        Assert.Null(e.FindComponent<Touches>());
        Assert.Null(e.FindComponent(typeof(Touches)));

        // Handed out again, it is found again; switched off by the game, it is still found.
        GameObject again = e.Instantiate("fx/spark", Vector3.Zero, Quaternion.Identity)!;
        kit.Frames(1);
        Assert.Same(again.GetComponent<Spark>(), e.FindComponent<Spark>());
        again.SetActive(false);
        Assert.Same(again.GetComponent<Spark>(), e.FindComponent<Spark>());
    }

    [Fact]
    public void AReusedCopysTriggerMeetsWhatItTouchesAgain()
    {
        using TestKit kit = Kit();
        GameEngine e = kit.Engine;
        GameObject copy = e.Instantiate("fx/spark", new Vector3(5f, 0f, 0f), Quaternion.Identity)!;
        kit.Frames(6);
        Assert.Equal(1, Glow(copy).GetComponent<Touches>()!.enters);
        GameObject again = e.Instantiate("fx/spark", new Vector3(5f, 0f, 0f), Quaternion.Identity)!;
        Assert.Same(copy, again);
        // Its count went back to the template's 0, and the new life's contact counts again.
        Assert.Equal(0, Glow(again).GetComponent<Touches>()!.enters);
        kit.Frames(2);
        Assert.Equal(1, Glow(again).GetComponent<Touches>()!.enters);
    }

    [Fact]
    public void SteadyReuseAllocatesNothingAndTheSceneDoesNotGrow()
    {
        using TestKit kit = Kit();
        GameEngine e = kit.Engine;
        void Burst()
        {
            for (int i = 0; i < 5; i++) e.Instantiate("fx/spark", new Vector3(i, 0f, 0f), Quaternion.Identity);
            kit.Frames(6);
        }
        for (int i = 0; i < 100; i++) Burst();
        int objects = e.Objects.Count, components = e.Components.Count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Burst();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(objects, e.Objects.Count);
        Assert.Equal(components, e.Components.Count);
        Assert.Equal(5, e.Pools.Parked("fx/spark"));
        // A copy built afresh costs its object and components, hundreds of bytes each time; the runtime itself
        // may now and then allocate a few kilobytes on this thread while it recompiles on a busy machine.
        Assert.True(bytes < 250 * 100, $"{bytes} bytes for 250 reused copies");
    }

    [Fact]
    public void CopiesWaitParkedAcrossASceneLoadAndComeBackClean()
    {
        using TestKit kit = Kit();
        GameEngine e = kit.Engine;
        GameObject parked = e.Instantiate("fx/spark", Vector3.Zero, Quaternion.Identity)!;
        kit.Frames(6);
        // One copy parked, one showing and changed by its life in scene a, with its removal still to come.
        GameObject live = e.Instantiate("fx/spark", new Vector3(5f, 0f, 0f), Quaternion.Identity)!;
        Assert.Same(parked, live);
        kit.Frames(2);
        live.Name = "renamed";
        Glow(live).SetActive(false);
        Assert.Equal("used", live.GetComponent<Spark>()!.mark);
        GameObject other = e.Instantiate("fx/spark", Vector3.One, Quaternion.Identity)!;

        e.LoadSceneNow("b");
        Assert.False(live.Destroyed);
        Assert.False(other.Destroyed);
        Assert.Equal(2, e.Pools.Parked("fx/spark"));
        Assert.Null(e.FindWithTag("spark"));
        Assert.All(new[] { live, Glow(live), other }, o => Assert.Null(o.Scene));
        // Parked, they wait for nothing: frames pass in b and neither comes back or goes.
        kit.Frames(20);
        Assert.Equal(2, e.Pools.Parked("fx/spark"));

        GameObject again = e.Instantiate("fx/spark", new Vector3(-5f, 0f, 0f), Quaternion.Identity)!;
        Assert.True(again == live || again == other);
        Assert.Same(e.CurrentScene, again.Scene);
        Assert.Same(e.CurrentScene, Glow(again).Scene);
        Assert.Equal("spark", again.Name);
        Assert.True(Glow(again).ActiveSelf);
        Assert.Equal(new Vector3(-5f, 0f, 0f), again.Transform.Position);
        Spark spark = again.GetComponent<Spark>()!;
        Assert.Equal((0, "new"), (spark.steps, spark.mark));
        // It meets what scene b has where it now stands, and its creation step runs again in b.
        kit.Frames(1);
        Assert.Equal(1, Glow(again).GetComponent<Touches>()!.enters);
        Assert.Same(again, e.FindWithTag("spark"));
        kit.Frames(6);
        Assert.Equal(2, e.Pools.Parked("fx/spark"));
        Assert.False(again.Destroyed);
    }

    [Fact]
    public void CopiesBuiltAheadWaitUnmadeUntilHandedOutAndAreNotBuiltTwice()
    {
        using var kit = new TestKit();
        GameEngine e = kit.Engine;
        kit.Engine.RegisterTemplate("fx/spark", (b, root) =>
        {
            root.Tag = "spark";
            b.Add<Spark>(root, s => s.life = 0.05f);
        }, pooled: true);
        // Scene a asks for three while it is built: they are made once it is, after its own objects.
        kit.Scene("a", b =>
        {
            b.Engine.Pools.BuildAhead("fx/spark", 3);
            Assert.Equal(0, b.Engine.Pools.Parked("fx/spark"));
            b.Object("last of a");
        }).Scene("b", b => b.Engine.Pools.BuildAhead("fx/spark", 3)).Load("a");
        Assert.Equal(3, e.Pools.Parked("fx/spark"));
        Assert.Null(e.FindWithTag("spark"));
        Assert.True(e.Objects.ToList().FindIndex(o => o.Tag == "spark") > e.Objects.ToList().FindIndex(o => o.Name == "last of a"));
        // Waiting, they neither step nor run their creation step (which would remove them).
        kit.Frames(10);
        Assert.Equal(3, e.Pools.Parked("fx/spark"));
        Assert.All(e.Objects.Where(o => o.Tag == "spark"), o => Assert.Equal(0, o.GetComponent<Spark>()!.steps));

        GameObject copy = e.Instantiate("fx/spark", Vector3.Zero, Quaternion.Identity)!;
        Assert.Equal(2, e.Pools.Parked("fx/spark"));
        kit.Frames(1);
        Assert.Equal(1, copy.GetComponent<Spark>()!.steps);
        kit.Frames(6);
        Assert.Equal(3, e.Pools.Parked("fx/spark"));

        // A copy in use at a load counts: scene b, asking for three, starts with the same three.
        e.Instantiate("fx/spark", Vector3.Zero, Quaternion.Identity);
        e.LoadSceneNow("b");
        Assert.Equal(3, e.Pools.Parked("fx/spark"));
        Assert.Equal(3, e.Objects.Count(o => o.Tag == "spark"));

        // Asked for outside a load, they are built at once; a template that is not pooled gets none.
        e.Pools.BuildAhead("fx/spark", 5);
        Assert.Equal(5, e.Pools.Parked("fx/spark"));
        e.RegisterTemplate("fx/plain", (b, root) => root.Tag = "plain");
        e.Pools.BuildAhead("fx/plain", 2);
        Assert.Null(e.FindWithTag("plain"));
        Assert.DoesNotContain(e.Objects, o => o.Tag == "plain");
    }

    [Fact]
    public void ASceneThatBuildsNothingAheadLeavesTheCopiesToTheNextLoadAndStillHandsThemOut()
    {
        using var kit = new TestKit();
        GameEngine e = kit.Engine;
        e.RegisterTemplate("fx/spark", (b, root) =>
        {
            root.Tag = "spark";
            b.Add<Spark>(root, s => s.life = 0.05f);
        }, pooled: true);
        // The splash asks for three, but leaves building them to the next load.
        e.AddScene("splash", b => b.Engine.Pools.BuildAhead("fx/spark", 3), buildsAhead: false);
        kit.Scene("fight", _ => { }).Load("splash");
        Assert.Equal(0, e.Pools.Parked("fx/spark"));
        Assert.DoesNotContain(e.Objects, o => o.Tag == "spark");
        // Asked for all the same, a copy is made on the spot.
        Assert.NotNull(e.Instantiate("fx/spark", Vector3.Zero, Quaternion.Identity));
        kit.Frames(6);
        e.LoadSceneNow("fight");
        Assert.Equal(3, e.Pools.Parked("fx/spark"));
    }

    [Fact]
    public void WithoutPoolingACopyIsDestroyedAndAFullPoolLetsTheRestGo()
    {
        using (TestKit kit = Kit(pooled: false))
        {
            GameObject copy = kit.Engine.Instantiate("fx/spark", Vector3.Zero, Quaternion.Identity)!;
            kit.Frames(6);
            Assert.True(copy.Destroyed);
            Assert.Equal(0, kit.Engine.Pools.Parked("fx/spark"));
        }
        using (TestKit kit = Kit())
        {
            var copies = new List<GameObject>();
            for (int i = 0; i < TemplatePools.Keep + 3; i++) copies.Add(kit.Engine.Instantiate("fx/spark", Vector3.Zero, Quaternion.Identity)!);
            kit.Frames(6);
            Assert.Equal(TemplatePools.Keep, kit.Engine.Pools.Parked("fx/spark"));
            Assert.Equal(3, copies.Count(c => c.Destroyed));
        }
    }

    [Fact]
    public void DestroyingAParkedCopyAgainChangesNothing()
    {
        using TestKit kit = Kit();
        GameObject copy = kit.Engine.Instantiate("fx/spark", Vector3.Zero, Quaternion.Identity)!;
        kit.Frames(6);
        kit.Engine.Destroy(copy);
        kit.Frames(2);
        Assert.False(copy.Destroyed);
        Assert.Equal(1, kit.Engine.Pools.Parked("fx/spark"));
    }
}
