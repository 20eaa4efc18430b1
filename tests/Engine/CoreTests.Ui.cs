/*
 * Drives the user interface and the application object the way a player and a host would. UiTests
 * sets a pointer position, puts presses and releases on Input and runs frames, which turn them
 * into hits, hooks and clicks; Menu and Recorder write to one journal, so the order across objects
 * shows in a single list. Loading the button scene already writes to that journal, so the tests
 * that read it clear it first. ApplicationTests asks App to open addresses or quit, then looks at
 * the return value, a fake opener and the log.
 */
using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Engine.CoreTests;

public sealed class UiTests
{
    private readonly List<string> _journal = new();

    /// <summary>A scene with a 200×60 button in the middle of the reference screen, bound to Menu.Play, and a recorder on it.</summary>
    private TestKit ButtonScene(Action<SceneBuilder>? more = null) => TestKit.With(b =>
    {
        GameObject menuObj = b.Object("menu");
        Menu menu = b.Add<Menu>(menuObj, m => m.Journal = _journal);
        GameObject buttonObj = b.Object("play_button");
        // The menu is built first because Bind needs its instance. Bind runs here inside the
        // build, so a wrong operation name would fail while the scene is being built, not on a
        // click.
        b.Add<UiButton>(buttonObj, u => u.Size = new Vector2(200, 60)).Bind(menu, nameof(Menu.Play));
        b.Add<Recorder>(buttonObj, r => { r.Journal = _journal; r.Id = "button"; });
        // Runs last, so what a test adds comes after the button in the scene and is drawn over it.
        more?.Invoke(b);
    });

    private static readonly Vector2 Middle = new(960, 540);

    [Fact]
    public void AClickRunsTheBoundOperationsInBindingOrderUnlessTheButtonIsNotInteractable()
    {
        using TestKit kit = ButtonScene();
        UiButton button = kit.Get("play_button").GetComponent<UiButton>()!;
        button.Bind(kit.Get("menu").GetComponent<Menu>()!, nameof(Menu.Shop));
        button.Bind(kit.Get("menu").GetComponent<Menu>()!, nameof(Menu.Play));
        _journal.Clear();

        // Play was bound by the scene already, and the second binding of it does not replace the
        // first, so it runs twice. Click called on the component goes past the pointer hooks,
        // which write nothing here.
        button.Click();
        Assert.Equal(new[] { "play", "shop", "play" }, _journal);

        button.Interactable = false;
        kit.Engine.Click(kit.Get("play_button"));
        Assert.Equal(new[] { "play", "shop", "play", "button.pressed", "button.released" }, _journal);
    }

    [Theory]
    [InlineData("Nope")]
    [InlineData("Coins")]
    [InlineData("Buy")]
    [InlineData("Secret")]
    [InlineData("Everyone")]
    [InlineData("")]
    public void BindingAnythingButAPublicVoidOperationWithoutArgumentsFailsAtOnce(string method)
    {
        using TestKit kit = TestKit.With(b => b.Add<Menu>(b.Object("menu")));
        Menu menu = kit.Get("menu").GetComponent<Menu>()!;
        var e = Assert.Throws<ArgumentException>(() => new BoundCall(menu, method));
        Assert.Contains(nameof(Menu), e.Message);
        Assert.Throws<ArgumentException>(() => new UiButton().Bind(menu, method));
    }

    [Fact]
    public void APointerPressAndReleaseOverAButtonClicksItAndRunsThePointerHooksOfItsObject()
    {
        using TestKit kit = ButtonScene();
        UiButton button = kit.Get("play_button").GetComponent<UiButton>()!;
        Input input = kit.Engine.Input;
        _journal.Clear();

        // 95 and 25 lie inside the half size of 100 by 30. The pointer is handled before the frame
        // steps, which is why "button.pressed" comes before "button.frame".
        input.SetPointerPosition(Middle + new Vector2(95, 25));
        input.PointerDown();
        kit.Frames();
        Assert.True(button.Pressed);
        Assert.Equal(new[] { "button.pressed", "button.frame" }, _journal);

        input.PointerUp();
        kit.Frames();
        Assert.False(button.Pressed);
        Assert.Equal(new[] { "button.pressed", "button.frame", "button.released", "play", "button.frame" }, _journal);
    }

    [Fact]
    public void ATapBetweenTwoFramesClicksInOneFrame()
    {
        using TestKit kit = ButtonScene();
        _journal.Clear();
        kit.Engine.Input.SetPointerPosition(Middle);
        kit.Engine.Input.PointerDown();
        // Both events arrive before a frame looks at them, so the press must not be lost when the
        // release follows; if Input held just the latest state, the tap would go unseen.
        kit.Engine.Input.PointerUp();
        kit.Frames();
        Assert.Equal(new[] { "button.pressed", "button.released", "play", "button.frame" }, _journal);
    }

    [Fact]
    public void ReleasingOffTheButtonLetsGoWithoutAClick()
    {
        using TestKit kit = ButtonScene();
        Input input = kit.Engine.Input;
        _journal.Clear();
        input.SetPointerPosition(Middle);
        input.PointerDown();
        kit.Frames();
        // (100, 100) is far from the button's 860 to 1060 by 510 to 570. The button pressed
        // earlier still gets its release, which resets Pressed, but the click needs the release to
        // be over it.
        input.SetPointerPosition(new Vector2(100, 100));
        input.PointerUp();
        kit.Frames();
        Assert.Equal(new[] { "button.pressed", "button.frame", "button.released", "button.frame" }, _journal);
        Assert.False(kit.Get("play_button").GetComponent<UiButton>()!.Pressed);
    }

    [Fact]
    public void APressBesideTheButtonOrOnAnInactiveOneHitsNothing()
    {
        using TestKit kit = ButtonScene();
        Input input = kit.Engine.Input;
        _journal.Clear();

        input.SetPointerPosition(Middle + new Vector2(101, 0));
        input.PointerDown();
        input.PointerUp();
        kit.Frames();

        GameObject buttonObj = kit.Get("play_button");
        buttonObj.SetActive(false);
        Assert.Null(kit.Engine.Ui.HitTest(Middle, kit.Engine.ScreenSize));
        input.SetPointerPosition(Middle);
        input.PointerDown();
        input.PointerUp();
        kit.Frames();
        // Only the one frame step from before the button went away.
        Assert.Equal(new[] { "button.frame" }, _journal);
    }

    [Fact]
    public void OfTwoOverlappingButtonsTheOneDrawnLastTakesTheClick()
    {
        using TestKit kit = ButtonScene(b =>
        {
            GameObject top = b.Object("top_button");
            Menu menu = b.Engine.Find("menu")!.GetComponent<Menu>()!;
            b.Add<UiButton>(top).Bind(menu, nameof(Menu.Shop));
        });
        _journal.Clear();
        kit.Engine.Input.SetPointerPosition(Middle);
        kit.Engine.Input.PointerDown();
        kit.Engine.Input.PointerUp();
        kit.Frames();
        // The line "button.frame" comes from the covered button's recorder, which goes on
        // stepping; the missing "button.pressed" shows that the press did not pass through.
        Assert.Equal(new[] { "shop", "button.frame" }, _journal);
    }

    [Fact]
    public void APointerHookMayAddAComponentToItsOwnObjectWhichStartsInTheSameFrame()
    {
        using TestKit kit = ButtonScene();
        Recorder r = kit.Get("play_button").GetComponent<Recorder>()!;
        // The object gains a component while its hooks are being run. The new recorder misses the
        // release later in the same frame, but it is created before the frame steps and so takes
        // part in them, unlike one added during a frame step, which waits for the next frame.
        r.AtPressed = self => self.GameObject.AddComponent(new Recorder { Journal = self.Journal, Id = "added" });
        _journal.Clear();
        kit.Engine.Input.SetPointerPosition(Middle);
        kit.Engine.Input.PointerDown();
        kit.Engine.Input.PointerUp();
        kit.Frames();
        Assert.Equal(new[] { "button.pressed", "button.released", "play", "added.create", "button.frame", "added.frame" }, _journal);
    }

    [Fact]
    public void ThePointerIsInPixelsOfTheCurrentScreen()
    {
        using TestKit kit = ButtonScene();
        kit.Engine.ScreenSize = new Vector2(960, 540);
        _journal.Clear();
        // Half the reference size halves the button to 430 to 530 across, so 530 is its right
        // edge, and the edge still counts as inside.
        kit.Engine.Input.SetPointerPosition(new Vector2(530, 270));
        kit.Engine.Input.PointerDown();
        kit.Engine.Input.PointerUp();
        kit.Frames();
        Assert.Contains("play", _journal);

        // The button is half size here too: 100 pixels wide about the middle, so 531 is just past it.
        _journal.Clear();
        kit.Engine.Input.SetPointerPosition(new Vector2(531, 270));
        kit.Engine.Input.PointerDown();
        kit.Engine.Input.PointerUp();
        kit.Frames();
        Assert.DoesNotContain("play", _journal);
    }

    [Theory]
    // anchor, offset, size, object scale x, screen, expected rect
    [InlineData(Anchor.Center, 0f, 0f, 1f, 1920f, 1080f, 860f, 510f, 200f, 60f)]
    [InlineData(Anchor.Center, 0f, 0f, 1f, 960f, 540f, 430f, 255f, 100f, 30f)]
    [InlineData(Anchor.TopLeft, 20f, 30f, 1f, 960f, 540f, 10f, 15f, 100f, 30f)]
    [InlineData(Anchor.BottomRight, -20f, -30f, 1f, 2560f, 1080f, 2340f, 990f, 200f, 60f)]
    [InlineData(Anchor.TopRight, 0f, 0f, 1f, 1920f, 2160f, 1720f, 0f, 200f, 60f)]
    [InlineData(Anchor.Bottom, 0f, 0f, 1f, 3840f, 2160f, 1720f, 2040f, 400f, 120f)]
    [InlineData(Anchor.Left, 0f, 0f, 0.5f, 1920f, 1080f, 0f, 510f, 100f, 60f)]
    [InlineData(Anchor.Right, 0f, 0f, 0.5f, 1920f, 1080f, 1820f, 510f, 100f, 60f)]
    public void ScreenRectScalesWithTheScreenAndSticksToItsAnchor(Anchor anchor, float ox, float oy, float scaleX,
        float sw, float sh, float x, float y, float w, float h)
    {
        using TestKit kit = TestKit.With(b =>
        {
            GameObject o = b.Object("panel", scale: new Vector3(scaleX, 1, 1));
            b.Add<UiImage>(o, i => { i.Anchor = anchor; i.Offset = new Vector2(ox, oy); i.Size = new Vector2(200, 60); });
        });
        // The scale is the smaller of width / 1920 and height / 1080: 2560 by 1080 gives 1, so
        // BottomRight starts at 2560 - 20 - 200 = 2340, and 3840 by 2160 gives 2, so the width
        // becomes 400. The object's own scale shrinks the size before it is placed: Right at half
        // width starts at 1920 - 100 = 1820.
        Rect r = kit.Get("panel").GetComponent<UiImage>()!.ScreenRect(new Vector2(sw, sh));
        Assert.Equal(new Rect(x, y, w, h), r);
    }

    [Fact]
    public void APivotMovesTheElementAroundItsAnchor()
    {
        using TestKit kit = TestKit.With(b => b.Add<UiImage>(b.Object("panel"), i => i.Pivot = Vector2.Zero));
        // With the pivot at zero the top left corner sits on the anchor; the default would centre
        // the element and start at (860, 510).
        Assert.Equal(new Rect(960, 540, 200, 60), kit.Get("panel").GetComponent<UiImage>()!.ScreenRect(new Vector2(1920, 1080)));
    }

    [Theory]
    // limit, text already there, typed, expected
    [InlineData(16, "", "Bob", "Bob")]
    [InlineData(16, "", "a\nb\tc\u0007d\u007F\u0085e", "abcde")]
    [InlineData(5, "", "abcdefgh", "abcde")]
    [InlineData(5, "abc", "defgh", "abcde")]
    [InlineData(5, "abcde", "f", "abcde")]
    [InlineData(3, "", "😀😀😀😀", "😀😀😀")]
    [InlineData(4, "a", "😀b😀c", "a😀b😀")]
    [InlineData(0, "", "no limit at all here", "no limit at all here")]
    [InlineData(16, "", "名前 é", "名前 é")]
    public void TypingRefusesControlCharactersAndStopsAtTheCharacterLimit(int limit, string start, string typed, string expected)
    {
        using TestKit kit = TestKit.With(b => b.Add<UiInputField>(b.Object("name_field"), f => { f.CharacterLimit = limit; f.Text = start; }));
        UiInputField field = kit.Get("name_field").GetComponent<UiInputField>()!;
        // The limit counts whole characters, not UTF-16 units: with limit 4, "a" plus "😀b😀c" stops
        // at "a😀b😀", which is 4 characters in 6 units. Text that runs over is cut, not refused as
        // a whole, and a limit of 0 means none.
        field.Type(typed);
        Assert.Equal(expected, field.Text);
        Assert.True(limit == 0 || UiInputField.CountRunes(field.Text) <= limit);
    }

    [Fact]
    public void BackspaceRemovesOneWholeCharacter()
    {
        using TestKit kit = TestKit.With(b => b.Add<UiInputField>(b.Object("name_field")));
        UiInputField field = kit.Get("name_field").GetComponent<UiInputField>()!;
        var changes = new List<string>();
        field.Changed += changes.Add;
        field.Type("a😀");
        field.Backspace();
        Assert.Equal("a", field.Text);
        field.Backspace();
        // The text is empty by now, and the list below has no fourth entry: a backspace with
        // nothing to remove raises no Changed.
        field.Backspace();
        Assert.Equal("", field.Text);
        Assert.Equal(new[] { "a😀", "a", "" }, changes);
    }

    [Fact]
    public void PressingAFieldFocusesItAndEndingTheEditReportsTheText()
    {
        using TestKit kit = TestKit.With(b => b.Add<UiInputField>(b.Object("name_field")));
        UiInputField field = kit.Get("name_field").GetComponent<UiInputField>()!;
        kit.Engine.Input.SetPointerPosition(Middle);
        kit.Engine.Input.PointerDown();
        kit.Frames();
        Assert.True(field.Focused);
        string? ended = null;
        field.EndEdit += t => ended = t;
        field.Type("Zed");
        field.SubmitEdit();
        Assert.False(field.Focused);
        Assert.Equal("Zed", ended);
    }
}

public sealed class ApplicationTests
{
    private sealed class FakeOpener : IUrlOpener
    {
        public readonly List<Uri> Opened = new();
        /// <summary>
        /// False plays a host that could not open the address. The call is still recorded in
        /// Opened, so a test can tell a failed attempt from one that was not made.
        /// </summary>
        public bool Answer = true;

        public bool Open(Uri uri)
        {
            Opened.Add(uri);
            return Answer;
        }
    }

    [Theory]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("https://example.com/shop?item=3", "https://example.com/shop?item=3")]
    [InlineData("HTTPS://Example.COM/Path", "https://example.com/Path")]
    public void OpenUrlOpensHttpAndHttpsAddresses(string url, string opened)
    {
        using var kit = new TestKit();
        var opener = new FakeOpener();
        kit.Engine.App.UrlOpener = opener;
        Assert.True(kit.Engine.App.OpenUrl(url));
        // The address is compared after parsing: scheme and host become lower case, an empty path
        // becomes "/" and the path keeps its case. The list on App holds the same form, not the
        // text passed in.
        Assert.Equal(opened, Assert.Single(opener.Opened).AbsoluteUri);
        Assert.Equal(new[] { opened }, kit.Engine.App.OpenedUrls);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert(1)")]
    [InlineData("www.example.com")]
    [InlineData("shop/page.html")]
    [InlineData("//example.com/x")]
    [InlineData("http://")]
    [InlineData("https:///nohost")]
    [InlineData("http://exa mple.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("")]
    public void OpenUrlRefusesAnythingElseWithoutCallingTheOpener(string url)
    {
        using var kit = new TestKit();
        var opener = new FakeOpener();
        kit.Engine.App.UrlOpener = opener;
        // An address has to be absolute, use http or https and name a host; the rows break one of
        // these or do not parse. The refusal comes before the opener is asked and leaves
        // OpenedUrls empty.
        Assert.False(kit.Engine.App.OpenUrl(url));
        Assert.Empty(opener.Opened);
        Assert.Empty(kit.Engine.App.OpenedUrls);
        Assert.Contains(kit.Log.Recent, l => l.Contains("refused"));
    }

    [Fact]
    public void OpenUrlReportsAnOpenerThatFailsAndWorksWithoutOne()
    {
        using var kit = new TestKit();
        // No opener is set yet, and the request still counts as done.
        Assert.True(kit.Engine.App.OpenUrl("https://example.com"));
        var opener = new FakeOpener { Answer = false };
        kit.Engine.App.UrlOpener = opener;
        Assert.False(kit.Engine.App.OpenUrl("https://example.com/b"));
        Assert.Single(opener.Opened);
        Assert.Contains(kit.Log.Recent, l => l.Contains("could not open"));
    }

    [Fact]
    public void QuitIsAskedForOnce()
    {
        using var kit = new TestKit();
        kit.Engine.App.Quit();
        kit.Engine.App.Quit();
        Assert.True(kit.Engine.App.QuitRequested);
        // The second request adds no line of its own, so the log mentions quitting once.
        Assert.Single(kit.Log.Recent, l => l.Contains("quit"));
    }
}
