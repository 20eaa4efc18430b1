/*
 * Drives a small title scene with parsed scripts through ScriptRunner and checks what reached the
 * components, the store and the dumps. ScTitle and ScPointerHooks write what they see into one
 * shared journal, so a test can check the order of events across objects. Each test calls Run with
 * a script and a number of frames, then reads the journal, the dumps gathered through Output, or
 * the ScriptException. The constructor has to define and load the scene before the runner is used.
 */
using System.Numerics;
using System.Text.Json;
using BrawlLine.Engine;
using BrawlLine.Engine.Scripting;

namespace BrawlLine.Tests.Engine.ScriptTests;

/// <summary>A title screen for scripts to drive: a start button, a name field, and what the frame steps saw.</summary>
public sealed class ScTitle : Component
{
    public List<string> Journal = new();
    public UiInputField? NameField;
    public int Begun;
    /// <summary>
    /// The value -1 means no quit: by the time OnFrame runs, FrameCount already includes the
    /// current frame, so FrameCount - 1 starts at 0.
    /// </summary>
    public long QuitAtFrame = -1;

    protected internal override void OnCreate()
    {
        // The builder sets NameField before this runs, otherwise the handler would not be
        // attached. A title placed without a field leaves it null and stores no name.
        if (NameField is not null) NameField.EndEdit += name => Store.SetText("name", name);
    }

    protected internal override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Space)) Journal.Add("space down");
        if (Input.GetKeyUp(Key.Space)) Journal.Add("space up");
        if (Controls.GetButton("punch")) Journal.Add("punch");
        float x = Controls.GetAxis("joy_x");
        // A centred axis is not recorded, so setting joy_x back to 0 adds no entry. The invariant
        // culture keeps the decimal point, so "-0.25" does not depend on the machine's language.
        if (x != 0f) Journal.Add("joy_x " + x.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (Time.FrameCount - 1 == QuitAtFrame) App.Quit();
    }

    public void Begin()
    {
        Begun++;
        Journal.Add("begin");
    }

    /// <summary>
    /// Lets a test see that an exception thrown inside a called operation comes back as a
    /// ScriptException holding this message.
    /// </summary>
    public void Explode() => throw new InvalidOperationException("the title fell over");
}

/// <summary>Writes pointer hooks of its object into the journal.</summary>
public sealed class ScPointerHooks : Component
{
    public List<string> Journal = new();

    protected internal override void OnPointerPressed() => Journal.Add(GameObject.Name + " pressed");

    protected internal override void OnPointerReleased() => Journal.Add(GameObject.Name + " released");
}

public sealed class RunnerTests : IDisposable
{
    private readonly List<string> _journal = new();
    private readonly List<string> _dumps = new();
    private readonly TestKit _kit = new();
    private readonly ScriptRunner _runner;
    private readonly List<(string, object?)> _statics = new();

    public RunnerTests()
    {
        // start_button keeps its default offset and is what the pointer cases hit at 960 540. The
        // field and other_button are offset by 200 and 300, so they should not take that press.
        _kit.Scene("title", b =>
        {
            GameObject fieldObj = b.Object("name_field", position: new Vector3(0, -200, 0));
            UiInputField field = b.Add<UiInputField>(fieldObj, f => f.Offset = new Vector2(0, -200));
            GameObject titleObj = b.Object("title");
            ScTitle title = b.Add<ScTitle>(titleObj, t => { t.Journal = _journal; t.NameField = field; });
            GameObject start = b.Object("start_button");
            b.Add<UiButton>(start).Bind(title, nameof(ScTitle.Begin));
            b.Add<ScPointerHooks>(start, h => h.Journal = _journal);
            GameObject other = b.Object("other_button");
            b.Add<UiButton>(other, u => u.Offset = new Vector2(0, 300));
            b.Add<ScPointerHooks>(other, h => h.Journal = _journal);
            b.Object("hidden", active: false);
        });
        _kit.Scene("game", b => b.Object("arena"));
        _kit.Load("title");
        // Scripts name types from both assemblies: ScTitle lives in the test assembly, UiButton
        // and Camera in the engine's.
        _runner = new ScriptRunner(_kit.Engine, () => _statics, typeof(ScTitle).Assembly, typeof(GameEngine).Assembly)
        {
            Output = _dumps.Add,
        };
    }

    public void Dispose() => _kit.Dispose();

    private GameEngine E => _kit.Engine;

    /// <summary>
    /// Looked up anew at each use, and valid only while the title scene is loaded, since the game
    /// scene has no ScTitle.
    /// </summary>
    private ScTitle Title => E.FindComponent<ScTitle>()!;

    /// <summary>
    /// The count is a number of frames, so a run of 3 covers frames 0, 1 and 2.
    /// </summary>
    private void Run(string script, long frames) => _runner.Run(Script.Parse(script), frames, TestKit.Dt);

    /// <summary>
    /// The last case presses and releases within one frame and must still count as a click, exactly
    /// once.
    /// </summary>
    [Theory]
    [InlineData("0 call ScTitle.Begin")]
    [InlineData("0 call BrawlLine.Tests.Engine.ScriptTests.ScTitle.Begin")]
    [InlineData("0 click start_button")]
    [InlineData("0 click @UiButton")]
    [InlineData("0 press start_button\n1 release start_button")]
    [InlineData("0 pointer.move 960 540\n0 pointer.down\n1 pointer.up")]
    [InlineData("0 pointer.move 960 540\n0 pointer.down\n0 pointer.up")]
    public void EachWayOfPressingStartBeginsOnce(string script)
    {
        Run(script, 3);
        Assert.Equal(1, Title.Begun);
    }

    [Fact]
    public void PressAndReleaseRunThePointerHooksAndClickOnlyOverThePressedButton()
    {
        // The second release names other_button, yet the released hook runs on start_button, where
        // the press began. No "begin" follows, and other_button gets no hook at all.
        Run("0 press start_button\n1 release start_button\n2 press start_button\n3 release other_button", 5);
        Assert.Equal(new[]
        {
            "start_button pressed", "start_button released", "begin",
            "start_button pressed", "start_button released",
        }, _journal);
        Assert.False(E.Find("start_button")!.GetComponent<UiButton>()!.Pressed);
    }

    [Fact]
    public void AReleaseWithNothingPressedIsAScriptError()
    {
        var e = Assert.Throws<ScriptException>(() => Run("0 dump\n1 release start_button", 3));
        Assert.Equal(2, e.Line);
        Assert.Equal(0, Title.Begun);
    }

    [Fact]
    public void KeysAxesAndButtonsReachTheFrameOfTheirCommand()
    {
        // Key changes are seen for one frame only, hence one "space down" although the key stays
        // held until frame 2. In frame 3 "punch" precedes the axis because OnFrame reads them in
        // that order, not because of the script.
        Run("1 key.down space\n2 key.up Space\n3 axis joy_x -0.25\n3 button.down punch\n4 button.up punch\n4 axis joy_x 0", 6);
        Assert.Equal(new[] { "space down", "space up", "punch", "joy_x -0.25" }, _journal);
    }

    [Fact]
    public void InputTypesIntoTheFieldHeldByAComponentAndEndsTheEdit()
    {
        // The old text shows that input replaces what the field holds and does not append to it.
        Title.NameField!.Text = "old";
        Run("0 input ScTitle.NameField Zed \"the\" #1", 1);
        Assert.Equal("Zed \"the\" #1", Title.NameField.Text);
        Assert.False(Title.NameField.Focused);
        Assert.Equal("Zed \"the\" #1", E.Store.GetText("name"));
    }

    [Fact]
    public void StoreCommandsSetAndClearSavedValues()
    {
        // The dump in frame 0 comes after the three store lines of that frame and before the clear
        // in frame 1, so it still sees them. In frame 1 the clear runs first, which leaves only
        // "wave".
        Run("0 store.int coins -7\n0 store.float life 0.5\n0 store.text name Bob the Brave\n0 dump\n1 store.clear\n1 store.int wave 2", 2);
        using JsonDocument before = JsonDocument.Parse(_dumps[0]);
        JsonElement store = before.RootElement.GetProperty("store");
        Assert.Equal(-7, store.GetProperty("coins").GetInt32());
        Assert.Equal(0.5f, store.GetProperty("life").GetSingle());
        Assert.Equal("Bob the Brave", store.GetProperty("name").GetString());
        Assert.Equal(new[] { "wave" }, E.Store.Entries.Select(kv => kv.Key));
    }

    [Fact]
    public void LoadChangesTheSceneAtTheEndOfItsFrame()
    {
        // The dump in frame 2 still shows "title" although the load stands before it, and frame 3
        // shows "game". The third dump is the one written at the end of the run.
        Run("2 load game\n2 dump\n3 dump", 4);
        Assert.Equal(3, _dumps.Count);
        Assert.Equal("title", Scene(_dumps[0]));
        Assert.Equal("game", Scene(_dumps[1]));
        Assert.Equal("game", E.App.CurrentSceneName);

        static string Scene(string dump)
        {
            using JsonDocument d = JsonDocument.Parse(dump);
            return d.RootElement.GetProperty("scene").GetString()!;
        }
    }

    [Fact]
    public void EachDumpTellsItsFrameAndALastOneFollowsTheRun()
    {
        Run("0 dump\n3 dump", 5);
        // Five frames are numbered 0 to 4; the closing dump carries 5, the number of frames run.
        Assert.Equal(new long[] { 0, 3, 5 }, _dumps.Select(FrameOf));
        Assert.Equal(5, E.Time.FrameCount);
    }

    [Fact]
    public void ARunThatQuitsEarlyEndsWithTheFramesItRan()
    {
        // In frame 2 FrameCount is 3, so 3 - 1 matches and the title quits. That frame is still
        // finished, and the closing dump therefore says 3, not 10.
        Title.QuitAtFrame = 2;
        Run("1 dump", 10);
        Assert.True(E.App.QuitRequested);
        Assert.Equal(3, E.Time.FrameCount);
        Assert.Equal(new long[] { 1, 3 }, _dumps.Select(FrameOf));
    }

    [Fact]
    public void CommandsPastTheLastFrameAreReported()
    {
        // Frame 9 lies past a run of 3 frames, which is logged and not thrown. The two dumps are
        // the one of frame 0 and the closing one.
        Run("0 dump\n9 dump", 3);
        Assert.Equal(2, _dumps.Count);
        Assert.Contains(_kit.Log.Recent, l => l.Contains("script line 2") && l.Contains("did not run"));
    }

    [Theory]
    // script, failing line, words the message holds
    [InlineData("0 dump\n\n3 click ghost", 3, "no active object named 'ghost'")]
    [InlineData("2 click hidden", 1, "no active object named 'hidden'")]
    [InlineData("1 click title", 1, "'title' is not a button")]
    [InlineData("1 press @Nobody", 1, "no component type named 'Nobody'")]
    [InlineData("1 press @Camera", 1, "no Camera in scene title")]
    [InlineData("1 call ScTitle.Vanish", 1, "ScTitle has no public operation Vanish()")]
    [InlineData("# boom\n1 call ScTitle.Explode", 2, "the title fell over")]
    [InlineData("1 input ScTitle.Begun Bob", 1, "ScTitle.Begun does not hold a text input field")]
    [InlineData("1 load nowhere", 1, "no scene named 'nowhere'")]
    public void ACommandThatCannotRunStopsTheRunWithItsLine(string script, int line, string message)
    {
        var e = Assert.Throws<ScriptException>(() => Run(script, 10));
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"script line {line}: ", e.Message);
        Assert.Contains(message, e.Message);
        // The run was given 10 frames, so a smaller Frame shows that it stopped at the failing
        // command.
        Assert.True(_runner.Frame < 10);
    }

    [Fact]
    public void BeforeFrameRunsAheadOfEveryFrame()
    {
        var seen = new List<long>();
        _runner.BeforeFrame = f => seen.Add(f);
        Run("", 3);
        Assert.Equal(new long[] { 0, 1, 2 }, seen);
    }

    private static long FrameOf(string dump)
    {
        using JsonDocument d = JsonDocument.Parse(dump);
        return d.RootElement.GetProperty("frame").GetInt64();
    }
}
