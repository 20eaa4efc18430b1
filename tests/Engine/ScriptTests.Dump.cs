/*
 * Checks the JSON that StateDump.Write makes from an engine: its top-level order, which objects
 * and texts it lists, and how it writes numbers and static values. The kit builds one small scene,
 * a test may then change the engine, and Dump writes and parses the state in one go. xUnit makes a
 * new DumpTests for each test case, so changes to the scene, store or time scale don't carry over.
 * Many checks compare raw JSON text, because parsing a number would hide how it was written.
 */
using System.Numerics;
using System.Text.Json;
using BrawlLine.Engine;
using BrawlLine.Engine.Scripting;

namespace BrawlLine.Tests.Engine.ScriptTests;

public sealed class DumpTests : IDisposable
{
    private enum Mood { Calm, Angry }

    /// <summary>
    /// The expected object and text lists follow the order of creation here, so an active object
    /// added or moved in this scene has to be added or moved in those lists too.
    /// </summary>
    private readonly TestKit _kit = TestKit.With(b =>
    {
        b.Object("Player", tag: "Player", position: new Vector3(0.1f, -2.5f, 3f), euler: new Vector3(0f, 180f, 0f), scale: new Vector3(1f, 2f, 1f));
        GameObject sleeping = b.Object("sleeping", active: false);
        // Not switched off itself, only placed under an inactive parent; its absence from the
        // expected objects shows that the parent's state counts as well.
        b.Object("dreaming", sleeping);
        b.Add<UiText>(b.Object("title"), t => t.Text = "GET READY");
        b.Add<UiText>(b.Object("hint"), t => t.Text = "J punch");
        b.Add<UiText>(b.Object("hint"), t => t.Text = "K kick");
        b.Add<UiText>(b.Object("blank"), t => t.Text = "");
        b.Add<UiButton>(b.Object("go"), t => t.Label = "FIGHT!");
        b.Add<UiText>(b.Object("hidden", sleeping), t => t.Text = "not shown");
        GameObject boss = b.Object("boss", tag: "Enemy");
        b.Add<ScTitle>(boss);
    });

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// The frame number 12 is passed in and does not come from the engine, which is why the test
    /// can expect it without running 12 frames. The caller disposes the document.
    /// </summary>
    private JsonDocument Dump(params (string, object?)[] statics) => JsonDocument.Parse(StateDump.Write(_kit.Engine, 12, statics));

    [Fact]
    public void TheDumpHoldsFrameSceneTimeScaleStaticsStoreAndActiveObjects()
    {
        _kit.Engine.Time.TimeScale = 0.1f;
        _kit.Engine.Store.SetInt("coins", 40);
        _kit.Engine.Store.SetFloat("life", 0.1f);
        _kit.Engine.Store.SetText("name", "Zed \"the\" Brave");
        using JsonDocument d = Dump(("ScTitle.best", 3));
        JsonElement root = d.RootElement;

        Assert.Equal(new[] { "frame", "scene", "timeScale", "statics", "store", "objects", "texts", "ads" },
            root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(12, root.GetProperty("frame").GetInt64());
        Assert.Equal("test", root.GetProperty("scene").GetString());
        // The raw text tells 0.1 from 0.10000000149011612, which is what the float becomes when it
        // is widened to a double before writing.
        Assert.Equal("0.1", root.GetProperty("timeScale").GetRawText());
        Assert.Equal(3, root.GetProperty("statics").GetProperty("ScTitle.best").GetInt32());

        JsonElement store = root.GetProperty("store");
        Assert.Equal(40, store.GetProperty("coins").GetInt32());
        Assert.Equal("0.1", store.GetProperty("life").GetRawText());
        Assert.Equal("Zed \"the\" Brave", store.GetProperty("name").GetString());

        JsonElement[] objects = root.GetProperty("objects").EnumerateArray().ToArray();
        Assert.Equal(new[] { "Player", "title", "hint", "hint", "blank", "go", "boss" }, objects.Select(o => o.GetProperty("name").GetString()));
        JsonElement player = objects[0];
        Assert.Equal("Player", player.GetProperty("tag").GetString());
        Assert.Equal("[0.1,-2.5,3]", player.GetProperty("position").GetRawText());
        Assert.Equal("[0,180,0]", player.GetProperty("rotation").GetRawText());
        Assert.Equal("[1,2,1]", player.GetProperty("scale").GetRawText());

        // Shown texts and labels by object name; a second object of the same name is numbered; empty and hidden ones are left out.
        Assert.Equal(new[] { ("title", "GET READY"), ("hint", "J punch"), ("hint#2", "K kick"), ("go", "FIGHT!") },
            root.GetProperty("texts").EnumerateObject().Select(p => (p.Name, p.Value.GetString()!)));
    }

    /// <summary>
    /// One third needs eight digits to come back as the same float, and exponents are written
    /// without a plus sign. JSON has no number for NaN or infinity, so those are expected as quoted
    /// strings.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(1f / 3f, "0.33333334")]
    [InlineData(-0.5f, "-0.5")]
    [InlineData(16777216f, "16777216")]
    [InlineData(1e20f, "1e20")]
    [InlineData(1e-5f, "1e-05")]
    [InlineData(float.MaxValue, "3.4028235e38")]
    [InlineData(float.NaN, "\"NaN\"")]
    [InlineData(float.PositiveInfinity, "\"Infinity\"")]
    public void FloatsAreWrittenAsTheirShortestExactDecimal(float value, string json)
    {
        using JsonDocument d = Dump(("F.value", value));
        JsonElement v = d.RootElement.GetProperty("statics").GetProperty("F.value");
        Assert.Equal(json, v.GetRawText());
        // GetSingle throws on a JSON string, so the way back to a float is checked only for finite
        // values.
        if (float.IsFinite(value)) Assert.Equal(value, v.GetSingle());
    }

    [Fact]
    public void StaticsHoldingObjectsComponentsAndCollectionsAreWrittenByName()
    {
        GameObject player = _kit.Get("Player");
        ScTitle title = _kit.Engine.FindComponent<ScTitle>()!;
        using JsonDocument d = Dump(
            ("A.player", player),
            ("A.title", title),
            ("A.none", null),
            ("A.alive", true),
            ("A.big", 1L << 40),
            ("A.half", 0.5d),
            ("A.mood", Mood.Angry),
            ("A.aim", new Vector3(0.1f, 0f, -1f)),
            ("A.scores", new[] { 1, 2, 3 }),
            ("A.gang", new List<GameObject> { player, title.GameObject }),
            ("A.label", "hi"));
        JsonElement s = d.RootElement.GetProperty("statics");
        Assert.Equal("\"Player\"", s.GetProperty("A.player").GetRawText());
        // A component is written as the name of the object it sits on: the ScTitle was added to
        // "boss", so that name appears and not the type's.
        Assert.Equal("\"boss\"", s.GetProperty("A.title").GetRawText());
        Assert.Equal(JsonValueKind.Null, s.GetProperty("A.none").ValueKind);
        Assert.True(s.GetProperty("A.alive").GetBoolean());
        Assert.Equal(1L << 40, s.GetProperty("A.big").GetInt64());
        Assert.Equal(0.5d, s.GetProperty("A.half").GetDouble());
        Assert.Equal("Angry", s.GetProperty("A.mood").GetString());
        Assert.Equal("[0.1,0,-1]", s.GetProperty("A.aim").GetRawText());
        Assert.Equal("[1,2,3]", s.GetProperty("A.scores").GetRawText());
        Assert.Equal("[\"Player\",\"boss\"]", s.GetProperty("A.gang").GetRawText());
        Assert.Equal("hi", s.GetProperty("A.label").GetString());
    }

    [Fact]
    public void ObjectsThatGoInactiveOrAreDestroyedLeaveTheDump()
    {
        _kit.Get("boss").SetActive(false);
        _kit.Engine.Destroy(_kit.Get("Player"));
        // The kit runs its frames between Destroy and the dump, so this test says nothing about a
        // dump taken straight after Destroy.
        _kit.Frames();
        using JsonDocument d = Dump();
        Assert.DoesNotContain(d.RootElement.GetProperty("objects").EnumerateArray(), o => o.GetProperty("name").GetString() is "boss" or "Player");
    }
}
