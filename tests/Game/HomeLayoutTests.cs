/*
 * Loads the home scene at several window sizes and compares the screen rectangles of its pieces.
 * The tests set ScreenSize before loading, run one or more frames, then look elements up by object
 * name and read their ScreenRect. The first class presses the community button with an opener that
 * fails and checks where the note lands. The second compares the sound labels with that button,
 * borrowing the first class's size list. The third compares the pieces before and after a banner
 * could arrive, and checks where QUIT stands with no ad network.
 */
using System.Numerics;
using BrawlLine.Engine;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;

namespace BrawlLine.Tests.Game;

/// <summary>The home screen's pieces stand where a player can read and press them, at every window shape.</summary>
[Collection(GameCollection.Name)]
public class HomeLayoutTests
{
    /// <summary>
    /// Width and height pairs: three at 16:9, one taller than it is wide (800x900), and one very
    /// wide (2560 / 1080 is about 2.37), so that both directions of stretch are covered.
    /// </summary>
    public static TheoryData<int, int> Sizes() => new() { { 1920, 1080 }, { 1280, 720 }, { 640, 360 }, { 800, 900 }, { 2560, 1080 } };

    /// <summary>
    /// Refuses the address it is given, so the press on the community button takes its failure path
    /// and brings up the note without opening a browser.
    /// </summary>
    private sealed class FailingOpener : IUrlOpener
    {
        public bool Open(Uri uri) => false;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    [Guards("the community page's failure note ran across the COMMUNITY button and under the title")]
    public void TheCommunityFailureNoteStandsClearOfEveryOtherPiece(int w, int h)
    {
        using var rig = new GameRig();
        rig.Engine.App.UrlOpener = new FailingOpener();
        rig.Engine.ScreenSize = new Vector2(w, h);
        rig.Load(BrawlGame.Home);
        rig.Frames(2);
        rig.Engine.Click(rig.Engine.Find("community")!);
        rig.Frames(2);
        UiText note = rig.Engine.Find("community_note_text")!.GetComponent<UiText>()!;
        Assert.True(note.IsLive);
        Rect r = note.ScreenRect(rig.Engine.ScreenSize);
        // Touching the border is allowed: at 640x360 a right edge of exactly 640 still passes.
        Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= w && r.Y + r.Height <= h, $"the note {r} leaves the {w}x{h} screen");
        var checkedNames = new List<string>();
        foreach (UiElement e in rig.Engine.Ui.Elements)
        {
            // The note would overlap itself, and a hidden element may share its place without a
            // player seeing a clash.
            if (e == note || !e.IsLive) continue;
            checkedNames.Add(e.GameObject.Name);
            Rect o = e.ScreenRect(rig.Engine.ScreenSize);
            Assert.False(Overlap(r, o), $"the note {r} runs into {e.GameObject.Name} {o} at {w}x{h}");
        }
        // Were these two hidden or renamed, the loop would skip them and still pass, so their
        // presence among the compared names is checked as well.
        Assert.Contains("community", checkedNames);
        Assert.Contains("title", checkedNames);
    }

    /// <summary>
    /// Both axes must overlap, and the strict comparisons let edges meet: a box ending at x = 10
    /// and one starting at x = 10 are apart, since 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}

[Collection(GameCollection.Name)]
public class HomeSoundLabelTests
{
    [Theory]
    [MemberData(nameof(HomeLayoutTests.Sizes), MemberType = typeof(HomeLayoutTests))]
    [Guards("SOUND ON/OFF was smaller and sat higher than COMMUNITY on the same row")]
    public void TheSoundLabelsMatchCommunitysSizeAndLine(int w, int h)
    {
        using var rig = new GameRig();
        var screen = new Vector2(w, h);
        rig.Engine.ScreenSize = screen;
        rig.Load(BrawlGame.Home);
        rig.Frames(2);
        UiButton community = rig.Engine.Find("community")!.GetComponent<UiButton>()!;
        Rect c = community.ScreenRect(screen);
        foreach (string name in new[] { "sound_on", "sound_off" })
        {
            // The label for the state that is not showing can be inactive, so when the lookup
            // yields no text the sound button's own children are searched.
            UiText label = rig.Engine.Find(name)?.GetComponent<UiText>() ?? FindInactive(rig, name);
            Assert.Equal(community.FontSize, label.FontSize);
            // Text is centred down its box, so equal centres and sizes put both on one baseline.
            Rect r = label.ScreenRect(screen);
            Assert.Equal(c.Y + c.Height / 2f, r.Y + r.Height / 2f, 0.01f);
        }
    }

    private static UiText FindInactive(GameRig rig, string name)
    {
        // Searches direct children only, and throws with the missing name rather than returning
        // null, so a renamed label fails with a clear message.
        GameObject sound = rig.Engine.Find("sound")!;
        foreach (GameObject child in sound.Children)
            if (child.Name == name) return child.GetComponent<UiText>()!;
        throw new Xunit.Sdk.XunitException($"no {name} under the sound button");
    }
}

[Collection(GameCollection.Name)]
public class HomeBannerRoomTests
{
    /// <summary>
    /// Maps each live button, input field and text to its rectangle. The type pattern groups the
    /// three kinds, so IsLive applies to them all; if two share a name, the later one replaces the
    /// earlier.
    /// </summary>
    private static Dictionary<string, Rect> Pieces(GameRig rig)
    {
        var at = new Dictionary<string, Rect>();
        foreach (UiElement e in rig.Engine.Ui.Elements)
            if (e.IsLive && e is UiButton or UiInputField or UiText) at[e.GameObject.Name] = e.ScreenRect(rig.Engine.ScreenSize);
        return at;
    }

    [Guards("Home's buttons jumped up when the banner arrived, under a second after the screen showed")]
    [Theory]
    [InlineData(1f, 640, 360)]
    [InlineData(1f, 1920, 1080)]
    [InlineData(0f, 1280, 720)]   // the banner is refused: its room stays for this visit
    public void NothingOnHomeMovesWhenTheBannerArrivesOrIsRefused(float fill, int w, int h)
    {
        using var rig = new GameRig();
        rig.Engine.ScreenSize = new Vector2(w, h);
        var house = rig.House(fill: fill);
        rig.Load(BrawlGame.Home);
        rig.Frame();
        // No banner stands yet after one frame, which makes the rectangles taken next the picture
        // from before its arrival.
        Assert.Empty(rig.Engine.Ads.Placements);
        Dictionary<string, Rect> first = Pieces(rig);
        // The bottom row already stands clear of where the banner will be.
        Rect quit = first["quit_game"];
        Assert.True(quit.Y + quit.Height <= h - 90f * UiElement.ScaleFor(rig.Engine.ScreenSize), $"QUIT {quit} lies where the banner goes");
        rig.Frames(90);
        // Proves that the banner really came with fill 1 and stayed away with fill 0; otherwise
        // the comparison below could pass because nothing had happened.
        Assert.Equal(fill > 0f, rig.Engine.Ads.Placements.Count > 0);
        Assert.Equal(first, Pieces(rig));
    }

    [Fact]
    public void WithoutAnAdNetworkHomeKeepsNoRoomForABanner()
    {
        using var rig = new GameRig();
        rig.Engine.ScreenSize = new Vector2(1280, 720);
        rig.Load(BrawlGame.Home);
        rig.Frame();
        Assert.Equal(0f, rig.Engine.Ui.AdInsetBottom);
        Rect quit = rig.Engine.Find("quit_game")!.GetComponent<UiButton>()!.ScreenRect(rig.Engine.ScreenSize);
        // Where the scene puts it: 90 reference units up from the bottom edge.
        Assert.Equal(720f - 90f * 720f / 1080f, quit.Y + quit.Height, 1f);
    }
}
