/*
 * Checks the life of game objects in a running engine: activation, creation and frame steps,
 * look-ups by name, tag and hierarchy, and destruction. Each test builds a small scene in the
 * callback given to TestKit.With, then changes it and steps frames. Where the order of steps
 * matters, Recorder components write into the shared _journal, which is compared as one list. A
 * change of activity, name or tag shows in look-ups at once, but a destroy takes effect only at
 * the end of a frame, so those tests step a frame before they check.
 */
using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Engine.CoreTests;

public sealed class ObjectTests
{
    /// <summary>
    /// Handed to the Recorders in place of their own lists, so the steps of several objects end up
    /// in one sequence. It starts empty for each test, as xUnit makes a new instance every time.
    /// </summary>
    private readonly List<string> _journal = new();

    [Fact]
    public void ActiveSelfAndActiveInHierarchyDifferUnderAnInactiveParent()
    {
        Recorder? childProbe = null;
        using TestKit kit = TestKit.With(b =>
        {
            GameObject parent = b.Object("parent");
            GameObject child = b.Object("child", parent);
            childProbe = b.Add<Recorder>(child, r => { r.Journal = _journal; r.Id = "child"; });
        });
        GameObject parentObj = kit.Get("parent"), childObj = kit.Get("child");
        kit.Frames();

        // Only the parent's own flag changes. The child keeps ActiveSelf, yet counts as inactive
        // and drops out of Find without a frame having to pass.
        parentObj.SetActive(false);
        Assert.True(childObj.ActiveSelf);
        Assert.False(childObj.ActiveInHierarchy);
        Assert.False(childProbe!.IsLive);
        Assert.Null(kit.Engine.Find("child"));
        kit.Frames(3);
        // Still 1, from the frame before the parent went inactive: the three frames since gave the
        // child no step.
        Assert.Equal(1, childProbe.Frames);

        parentObj.SetActive(true);
        kit.Frames();
        Assert.Equal(2, childProbe.Frames);
        // Only one create: coming back to activity resumes the frame steps without repeating the
        // creation step.
        Assert.Equal(new[] { "child.create", "child.frame", "child.frame" }, _journal);
    }

    [Fact]
    public void AnObjectMadeInactiveGetsItsCreationStepWhenItFirstBecomesActive()
    {
        using TestKit kit = TestKit.With(b =>
        {
            GameObject o = b.Object("sleeper", active: false);
            b.Add<Recorder>(o, r => { r.Journal = _journal; r.Id = "s"; });
        });
        kit.Frames(2);
        Assert.Empty(_journal);

        // Find skips inactive objects, so the sleeper is picked from Objects, which lists them
        // too.
        kit.Engine.Objects.Single(o => o.Name == "sleeper").SetActive(true);
        kit.Frames();
        Assert.Equal(new[] { "s.create", "s.frame" }, _journal);
    }

    [Fact]
    public void ADisabledComponentWaitsForItsCreationStepAndGetsNoFrameSteps()
    {
        Recorder? probe = null;
        using TestKit kit = TestKit.With(b =>
            probe = b.Add<Recorder>(b.Object("o"), r => { r.Journal = _journal; r.Id = "o"; r.Enabled = false; }));
        kit.Frames(2);
        Assert.Empty(_journal);

        probe!.Enabled = true;
        kit.Frames();
        probe.Enabled = false;
        kit.Frames();
        // Creation and the first frame step both fall in the frame after enabling. The frame run
        // after disabling again adds nothing.
        Assert.Equal(new[] { "o.create", "o.frame" }, _journal);
    }

    [Fact]
    public void FindAndFindWithTagSeeActiveObjectsOnlyAndPreferTheOlder()
    {
        using TestKit kit = TestKit.With(b =>
        {
            // The two Players share name and tag, so the X position, 1 for the older and 2 for the
            // younger, tells which one a look-up returned.
            b.Object("Player", tag: "Hero", position: new Vector3(1, 0, 0));
            b.Object("Player", tag: "Hero", position: new Vector3(2, 0, 0));
            b.Object("Ghost", tag: "Enemy", active: false);
        });
        GameEngine e = kit.Engine;
        GameObject older = e.Find("Player")!;
        Assert.Equal(1f, older.Transform.Position.X);
        Assert.Same(older, e.FindWithTag("Hero"));
        Assert.Null(e.Find("Ghost"));
        Assert.Null(e.FindWithTag("Enemy"));
        // Names match by exact case.
        Assert.Null(e.Find("player"));

        older.SetActive(false);
        Assert.Equal(2f, e.Find("Player")!.Transform.Position.X);
        Assert.Equal(2f, e.FindWithTag("Hero")!.Transform.Position.X);

        older.SetActive(true);
        var heroes = new List<GameObject>();
        e.FindAllWithTag("Hero", heroes);
        // The older object is first again after being switched off and on, so the order follows
        // age and not the latest activation.
        Assert.Equal(new[] { 1f, 2f }, heroes.Select(h => h.Transform.Position.X));
    }

    [Fact]
    public void RenamingAndRetaggingUpdateTheLookUps()
    {
        using TestKit kit = TestKit.With(b =>
        {
            b.Object("Player", tag: "Hero");
            b.Object("Player", tag: "Hero", position: new Vector3(2, 0, 0));
        });
        GameEngine e = kit.Engine;
        GameObject first = e.Find("Player")!;

        // The new name counts at once, with no frame between, and the old name passes to the
        // younger object at X = 2.
        first.Name = "Pdead";
        Assert.Same(first, e.Find("Pdead"));
        Assert.NotSame(first, e.Find("Player"));
        Assert.Equal(2f, e.Find("Player")!.Transform.Position.X);

        first.Tag = "Corpse";
        Assert.Same(first, e.FindWithTag("Corpse"));
        Assert.NotSame(first, e.FindWithTag("Hero"));

        // Renamed back it is again the older "Player" and wins the look-up.
        first.Name = "Player";
        Assert.Same(first, e.Find("Player"));
        Assert.Null(e.Find("Pdead"));
    }

    [Fact]
    public void ComponentLookUpsWalkTheHierarchy()
    {
        using TestKit kit = TestKit.With(b =>
        {
            GameObject root = b.Object("root");
            b.Add<Menu>(root);
            GameObject mid = b.Object("mid", root);
            GameObject hidden = b.Object("hidden", mid, active: false);
            b.Add<Marker>(hidden);
            GameObject leaf = b.Object("leaf", mid);
            b.Add<Recorder>(leaf, r => r.Id = "leaf");
        });
        GameObject rootObj = kit.Get("root"), leafObj = kit.Get("leaf");
        GameObject midObj = kit.Get("mid");

        Assert.NotNull(rootObj.GetComponent<Menu>());
        Assert.Null(rootObj.GetComponent<Recorder>());
        Assert.Equal("leaf", rootObj.GetComponentInChildren<Recorder>()!.Id);
        // The only Marker sits on the inactive "hidden", so the plain search passes it by.
        Assert.Null(rootObj.GetComponentInChildren<Marker>());
        Assert.NotNull(rootObj.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Same(rootObj.GetComponent<Menu>(), leafObj.GetComponentInParent<Menu>());
        // The Recorder is on leaf, below mid, and this search goes only upwards.
        Assert.Null(midObj.GetComponentInParent<Recorder>());
        Assert.Same(leafObj, rootObj.FindChild("mid/leaf"));
        // A bare name also finds a grandchild, so the path through "mid" is optional here.
        Assert.Same(leafObj, rootObj.FindChild("leaf"));
        // A base type matches derived components: asking for Component gives the Menu.
        Assert.IsType<Menu>(rootObj.GetComponent(typeof(Component)));
    }

    // ---------------------------------------------------------------- destruction

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrame()
    {
        GameObject? foundAfterDestroy = null;
        using TestKit kit = TestKit.With(b =>
        {
            GameObject killer = b.Object("killer");
            b.Add<Recorder>(killer, r =>
            {
                r.Journal = _journal;
                r.Id = "killer";
                r.AtFrame = self =>
                {
                    // Recorder raises Frames before it calls AtFrame, so 1 means the first frame.
                    // Without this guard the later frames would look for a victim that is gone and
                    // pass null to Destroy.
                    if (self.Frames != 1) return;
                    self.Destroy(self.Find("victim")!);
                    self.Journal.Add("after destroy");
                    foundAfterDestroy = self.Find("victim");
                };
            });
            GameObject victim = b.Object("victim");
            b.Add<Recorder>(victim, r => { r.Journal = _journal; r.Id = "victim"; });
        });
        GameObject victimObj = kit.Get("victim");

        kit.Frames();
        // Right after the destroy call, within the same frame, the victim could still be found.
        Assert.Same(victimObj, foundAfterDestroy);
        Assert.True(victimObj.Destroyed);
        Assert.Null(kit.Engine.Find("victim"));
        Assert.DoesNotContain(victimObj, kit.Engine.Objects);

        kit.Frames(2);
        // Both creation steps come before any frame step, and the victim still gets its step in
        // the frame that destroys it, even though the killer ran first.
        Assert.Equal(new[]
        {
            "killer.create", "victim.create",
            "killer.frame", "after destroy", "victim.frame",
            "killer.frame", "killer.frame",
        }, _journal);
    }

    /// <summary>
    /// Frames to go are 0.25 s divided by the scaled frame time. At scale 1 a frame counts 1/16 s,
    /// giving 4; at 0.5 it counts 1/32 s, giving 8; at 2 it counts 1/8 s, giving 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 4)]
    [InlineData(0.5f, 8)]
    [InlineData(2f, 2)]
    public void DestroyAfterADelayCountsScaledGameTime(float timeScale, int framesToGo)
    {
        using TestKit kit = TestKit.With(b => b.Object("bomb"));
        GameObject bomb = kit.Get("bomb");
        kit.Engine.Time.TimeScale = timeScale;
        kit.Engine.Destroy(bomb, 0.25f);

        // 1/16 s a frame adds up exactly in binary.
        kit.Frames(framesToGo - 1, 1f / 16f);
        Assert.False(bomb.Destroyed);
        Assert.NotNull(kit.Engine.Find("bomb"));
        kit.Frames(1, 1f / 16f);
        Assert.True(bomb.Destroyed);
    }

    [Fact]
    public void ADelayedDestroyNeverComesWhileTimeStandsStillAndASoonerOneWins()
    {
        using TestKit kit = TestKit.With(b => { b.Object("a"); b.Object("b"); });
        GameObject a = kit.Get("a"), bObj = kit.Get("b");
        kit.Engine.Time.TimeScale = 0f;
        kit.Engine.Destroy(a, 0.5f);
        kit.Engine.Destroy(bObj, 100f);
        // At scale 0 no game time passes, so the 0.5 s of a never run out, however many frames go
        // by.
        kit.Frames(60);
        Assert.False(a.Destroyed);

        // A destroy without delay needs no game time, so it overrides the pending 100 s and is
        // carried out in the next frame even while time stands still.
        kit.Engine.Destroy(bObj);
        kit.Engine.Destroy(bObj, 50f); // a later time does not put off the sooner one
        kit.Frames();
        Assert.True(bObj.Destroyed);
        Assert.False(a.Destroyed);
    }

    [Fact]
    public void DestroyingAParentTakesItsChildrenAndTheirComponents()
    {
        Recorder? childProbe = null;
        UiButton? button = null;
        using TestKit kit = TestKit.With(b =>
        {
            GameObject parent = b.Object("parent");
            GameObject child = b.Object("child", parent);
            childProbe = b.Add<Recorder>(child, r => r.Journal = _journal);
            GameObject grandchild = b.Object("grandchild", child);
            button = b.Add<UiButton>(grandchild);
            b.Object("bystander");
        });
        GameObject parentObj = kit.Get("parent"), childObj = kit.Get("child"), grandObj = kit.Get("grandchild");
        kit.Frames();
        // Shows that the button was listed while alive, so its absence after the destroy means it
        // was removed.
        Assert.Contains(button!, kit.Engine.Ui.Elements);

        kit.Engine.Destroy(parentObj);
        kit.Frames(3);
        Assert.True(childObj.Destroyed);
        Assert.True(grandObj.Destroyed);
        Assert.Null(kit.Engine.Find("child"));
        Assert.Null(kit.Engine.Find("grandchild"));
        // The frame the destroy was asked in still ran the child; none after it did.
        Assert.Equal(2, childProbe!.Frames);
        Assert.DoesNotContain(childProbe, kit.Engine.Components);
        Assert.DoesNotContain(button, kit.Engine.Ui.Elements);
        // The destroyed child also lets go of its components, so a reference kept to it no longer
        // leads to the Recorder.
        Assert.Null(childObj.GetComponent<Recorder>());
        Assert.Equal(new[] { "bystander" }, kit.Engine.Objects.Select(o => o.Name));
    }
}
