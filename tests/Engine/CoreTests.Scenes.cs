/*
 * Checks when an engine runs creation steps, frame steps, scene changes and removals, and how a
 * frame's seconds become game time. Most tests describe scenes through a TestKit, load one,
 * advance frames by hand and then look at the journal or at the engine's own objects. Recorder
 * components write to that journal as their steps run, and several tests compare it whole, so a
 * missing, repeated or misplaced step fails just as a wrong one does. Work asked for during a
 * frame has to wait for a set point in it, so the place of each Frames call between the asserts
 * matters.
 */
using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Engine.CoreTests;

/// <summary>
/// xUnit builds a new instance for each test and disposes it afterwards, so the journal and the
/// engine start empty every time.
/// </summary>
public sealed class SceneTests : IDisposable
{
    private readonly List<string> _journal = new();
    private readonly TestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private GameEngine E => _kit.Engine;

    /// <summary>A scene of one object per id, each with a recorder writing to the test's journal.</summary>
    private SceneContent Recorders(params string[] ids) => b =>
    {
        // Journal and Id are set while the scene is built, before the creation step writes its
        // line; set later, "r.create" would land in the recorder's own private list.
        foreach (string id in ids) b.Add<Recorder>(b.Object(id), r => { r.Journal = _journal; r.Id = id; });
    };

    /// <summary>
    /// Looks the object up anew on each call, so after a reload it gives the recorder of the new
    /// object, not of the destroyed one.
    /// </summary>
    private Recorder Probe(string name) => _kit.Get(name).GetComponent<Recorder>()!;

    [Fact]
    public void CreationStepsRunInSceneOrderAtLoadAndFrameStepsInSceneOrderEveryFrame()
    {
        _kit.Scene("a", Recorders("x", "y", "z")).Load("a");
        // No frame has run yet: loading alone runs the creation steps.
        Assert.Equal(new[] { "x.create", "y.create", "z.create" }, _journal);

        _kit.Frames(2);
        Assert.Equal(new[]
        {
            "x.create", "y.create", "z.create",
            "x.frame", "y.frame", "z.frame",
            "x.frame", "y.frame", "z.frame",
        }, _journal);
    }

    [Fact]
    public void AComponentAddedDuringAFrameStepIsCreatedAtTheEndOfThatFrameAndStepsFromTheNext()
    {
        _kit.Scene("a", b => b.Add<Recorder>(b.Object("spawner"), r =>
        {
            r.Journal = _journal;
            r.Id = "spawner";
            r.AtFrame = self =>
            {
                // Recorder raises Frames before it calls AtFrame, so the first step sees 1.
                // Without this check every frame would add two more recorders.
                if (self.Frames != 1) return;
                GameObject made = self.Engine.CreateObject("made");
                made.AddComponent(new Recorder { Journal = self.Journal, Id = "made" });
                self.GameObject.AddComponent(new Recorder { Journal = self.Journal, Id = "added" });
            };
        })).Load("a");

        _kit.Frames();
        Assert.Equal(new[] { "spawner.create", "spawner.frame", "made.create", "added.create" }, _journal);

        _kit.Frames();
        // Steps follow the order in which components were added, not the object they sit on:
        // "added" belongs to the spawner, yet steps after "made".
        Assert.Equal(new[]
        {
            "spawner.create", "spawner.frame",
            "made.create", "added.create",
            "spawner.frame", "made.frame", "added.frame",
        }, _journal);
    }

    [Fact]
    public void ObjectsMadeInACreationStepAreCreatedInTheSamePass()
    {
        _kit.Scene("a", b => b.Add<Recorder>(b.Object("maker"), r =>
        {
            r.Journal = _journal;
            r.Id = "maker";
            // The maker's own line is written before AtCreate runs, and the pass must then reach a
            // component that joined while it was under way.
            r.AtCreate = self => self.Engine.CreateObject("made").AddComponent(new Recorder { Journal = self.Journal, Id = "made" });
        })).Load("a");

        Assert.Equal(new[] { "maker.create", "made.create" }, _journal);
        _kit.Frames();
        Assert.Equal(new[] { "maker.create", "made.create", "maker.frame", "made.frame" }, _journal);
    }

    [Fact]
    public void ASceneChangeTakesEffectAtTheEndOfTheFrame()
    {
        string? sceneSeenByLater = null;
        _kit.Scene("a", b =>
        {
            b.Add<Recorder>(b.Object("first"), r =>
            {
                r.Journal = _journal;
                r.Id = "first";
                r.AtFrame = self => self.App.LoadScene("b");
            });
            b.Add<Recorder>(b.Object("second"), r =>
            {
                r.Journal = _journal;
                r.Id = "second";
                // Steps after "first" has asked for scene b, in the same frame, so it shows
                // whether the change waited.
                r.AtFrame = self => sceneSeenByLater = self.App.CurrentSceneName;
            });
        });
        _kit.Scene("b", Recorders("bee")).Load("a");
        GameObject first = _kit.Get("first");

        _kit.Frames();
        Assert.Equal("a", sceneSeenByLater);
        // "bee.create" without "bee.frame": the new scene is created at the end of this frame and
        // takes its first frame step in the next.
        Assert.Equal(new[] { "first.create", "second.create", "first.frame", "second.frame", "bee.create" }, _journal);
        Assert.Equal("b", E.CurrentScene!.Name);
        // Build indices count from 0 in the order the scenes were registered, so b is 1.
        Assert.Equal(1, E.App.CurrentSceneIndex);
        Assert.True(first.Destroyed);
        Assert.Null(E.Find("first"));
        Assert.Equal(new[] { "bee" }, E.Objects.Select(o => o.Name));
        Assert.False(E.Scenes.Pending);
    }

    [Fact]
    public void ScenesLoadByBuildIndexAndReloadAfresh()
    {
        _kit.Scene("a", Recorders("x")).Scene("b", Recorders("y")).Load("a");

        E.App.LoadScene(1);
        Assert.True(E.Scenes.Pending);
        _kit.Frames();
        Assert.Equal("b", E.App.CurrentSceneName);

        GameObject oldY = _kit.Get("y");
        // Marks the old recorder, so that an object carried over by the reload would show 40 or
        // more instead of 0.
        Probe("y").Frames = 40;
        E.App.ReloadCurrent();
        _kit.Frames();
        GameObject newY = _kit.Get("y");
        Assert.NotSame(oldY, newY);
        Assert.True(oldY.Destroyed);
        Assert.Equal(0, Probe("y").Frames);
        Assert.Equal(2, _journal.Count(l => l == "y.create"));
    }

    [Fact]
    public void AnUnknownSceneIsRefusedWithALogLineAndTheSceneStays()
    {
        _kit.Scene("a", Recorders("x")).Load("a");
        E.App.LoadScene("nowhere");
        E.App.LoadScene(7);
        E.App.LoadScene(-1);
        // A refused request must leave nothing queued. With one scene registered, 0 is the only
        // valid index, so both 7 and -1 fall outside.
        Assert.False(E.Scenes.Pending);
        _kit.Frames();
        Assert.Equal("a", E.App.CurrentSceneName);
        Assert.Contains(_kit.Log.Recent, l => l.Contains("nowhere"));
        Assert.Contains(_kit.Log.Recent, l => l.Contains("build index 7"));
        // The immediate load throws on an unknown name, where the App's request only logs it.
        Assert.Throws<ArgumentException>(() => E.LoadSceneNow("nowhere"));
    }

    [Fact]
    public void ObjectsKeptAcrossLoadsSurviveAndKeepRunning()
    {
        _kit.Scene("a", b =>
        {
            GameObject holder = b.Object("holder");
            GameObject music = b.Object("music", holder, position: new Vector3(1, 2, 3));
            b.Add<Recorder>(music, r => { r.Journal = _journal; r.Id = "music"; });
            b.Object("note", music);
            b.Object("scenery");
        });
        _kit.Scene("b", Recorders("bee")).Load("a");
        GameObject musicObj = _kit.Get("music");
        // Moved before the detaching, so the kept object's world position must be worked out from
        // its parent: 10 + 1 = 11 on x.
        _kit.Get("holder").Transform.Position = new Vector3(10, 0, 0);
        E.KeepAcrossLoads(musicObj);
        Assert.Null(musicObj.Parent);
        Assert.Equal(new Vector3(11, 2, 3), musicObj.Transform.Position);
        _kit.Frames();

        E.App.LoadScene("b");
        _kit.Frames();
        _kit.Frames();
        Assert.Same(musicObj, E.Find("music"));
        Assert.NotNull(E.Find("note"));
        Assert.Null(E.Find("holder"));
        Assert.Null(E.Find("scenery"));
        Assert.True(musicObj.Persistent);
        Assert.Equal(1, _journal.Count(l => l == "music.create"));
        // One frame before the request, the frame that ends in the load, and one in scene b: 3
        // steps, with no second creation.
        Assert.Equal(3, _journal.Count(l => l == "music.frame"));

        // Loading again (by hand this time) still keeps it, next to the scene's own fresh one, and the
        // kept one is the older of the two.
        E.LoadSceneNow("a");
        Assert.Same(musicObj, E.Find("music"));
        Assert.Equal(2, E.Objects.Count(o => o.Name == "music"));
    }

    [Fact]
    public void ADelayedDestroyOfAKeptObjectStillHappensAfterALoad()
    {
        _kit.Scene("a", b => b.Object("kept")).Scene("b", _ => { }).Load("a");
        GameObject kept = _kit.Get("kept");
        E.KeepAcrossLoads(kept);
        E.Destroy(kept, 0.25f);

        E.App.LoadScene("b");
        _kit.Frames(1, 1f / 16f);
        Assert.False(kept.Destroyed);
        // 1 + 3 frames of 1/16 s make exactly 0.25 s. Had the load restarted the countdown, only
        // 3/16 s would have passed and the object would still be there.
        _kit.Frames(3, 1f / 16f);
        Assert.True(kept.Destroyed);
    }

    [Fact]
    public void AnEndOfFrameDestroyAskedForAfterALoadStillHappens()
    {
        _kit.Scene("a", b => b.Object("kept")).Scene("b", _ => { }).Load("a");
        GameObject kept = _kit.Get("kept");
        E.KeepAcrossLoads(kept);
        E.Destroy(kept, 30f);
        E.LoadSceneNow("b");

        // The 30 s removal is still waiting, so this request must overrule it; one frame comes
        // nowhere near the delay.
        E.Destroy(kept);
        _kit.Frames();
        Assert.True(kept.Destroyed);
    }

    [Fact]
    public void TemplatesAreMadeAtAPoseAndRunTheirCreationSteps()
    {
        _kit.Scene("a", _ => { }).Load("a");
        E.RegisterTemplate("enemies/brute", (b, root) =>
        {
            root.Tag = "Enemy";
            b.Add<Recorder>(root, r => { r.Journal = _journal; r.Id = "brute"; });
            b.Object("fist", root, position: new Vector3(0, 0, 1));
        });
        Assert.True(E.Scenes.HasTemplate("enemies/brute"));

        Quaternion turn = EulerMath.FromEuler(0, 90, 0);
        GameObject brute = E.Instantiate("enemies/brute", new Vector3(5, 0, 0), turn)!;
        // The copy is named after the last part of the template's path.
        Assert.Equal("brute", brute.Name);
        Assert.Same(brute, E.FindWithTag("Enemy"));
        Assert.Equal(new Vector3(5, 0, 0), brute.Transform.Position);
        Assert.Equal(90f, brute.Transform.EulerAngles.Y, 3);
        Vector3 fist = brute.FindChild("fist")!.Transform.Position;
        // A 90 degree turn about Y carries the fist's local +Z onto +X, so it stands at 5 + 1 = 6.
        // The tolerance absorbs the rotation's rounding.
        Assert.True(Vector3.Distance(new Vector3(6, 0, 0), fist) < 1e-4f, fist.ToString());

        _kit.Frames();
        // Made between frames, the copy is created and steps within one frame, unlike one made
        // during a frame step.
        Assert.Equal(new[] { "brute.create", "brute.frame" }, _journal);

        GameObject second = E.Instantiate("enemies/brute", Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(brute, second);
    }

    [Fact]
    public void AnUnknownTemplateGivesNullAndALogLine()
    {
        _kit.Scene("a", _ => { }).Load("a");
        Assert.Null(E.Instantiate("enemies/nobody", Vector3.Zero, Quaternion.Identity));
        Assert.Contains(_kit.Log.Recent, l => l.Contains("enemies/nobody"));
        // The refusal must not leave an empty root object behind in the scene.
        Assert.Empty(E.Objects);
    }

    // ---------------------------------------------------------------- time

    [Theory]
    // real seconds, time scale, frame time, unscaled frame time
    [InlineData(0.02f, 1f, 0.02f, 0.02f)]
    [InlineData(0.02f, 0.5f, 0.01f, 0.02f)]
    [InlineData(0.02f, 2f, 0.04f, 0.02f)]
    [InlineData(5f, 1f, Time.MaxFrameTime, Time.MaxFrameTime)]
    [InlineData(5f, 0.5f, Time.MaxFrameTime * 0.5f, Time.MaxFrameTime)]
    [InlineData(0.02f, 0f, 0f, 0.02f)]
    [InlineData(0.02f, -3f, 0f, 0.02f)]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(float.NaN, 1f, 0f, 0f)]
    public void FrameTimeIsClampedThenScaled(float seconds, float scale, float frameTime, float unscaled)
    {
        _kit.Scene("a", _ => { }).Load("a");
        E.Time.TimeScale = scale;
        E.Frame(seconds);
        // The clamp comes first: 5 s at scale 0.5 gives half of MaxFrameTime, where scaling first
        // would give 2.5 s to clamp. A negative scale counts as 0, as do negative or NaN seconds.
        Assert.Equal(frameTime, E.Time.FrameTime);
        Assert.Equal(unscaled, E.Time.UnscaledFrameTime);
        Assert.Equal(frameTime, E.Time.GameTime);
        // A frame counts even when no time passes in it.
        Assert.Equal(1, E.Time.FrameCount);
    }

    [Fact]
    public void GameTimeAddsTheScaledFrameTimesAndRealTimeTheUnscaled()
    {
        _kit.Scene("a", _ => { }).Load("a");
        // 0.0625 is a power of two, so the sums below are exact and can be compared without a
        // tolerance.
        _kit.Frames(4, 0.0625f);
        E.Time.TimeScale = 0.5f;
        _kit.Frames(4, 0.0625f);
        E.Time.TimeScale = 0f;
        _kit.Frames(2, 0.0625f);
        // 4 × 0.0625 + 4 × 0.03125 + 2 × 0 = 0.375, while real time ignores the scale: 10 × 0.0625
        // = 0.625.
        Assert.Equal(0.375f, E.Time.GameTime);
        Assert.Equal(0.625f, E.Time.RealTime);
        Assert.Equal(10, E.Time.FrameCount);
        Assert.Equal(0f, E.Time.FrameTime);
    }
}
