/*
 * Measures the won and lost result panels of the fight, race and skate scenes at many window
 * sizes. Each test builds a GameRig at a screen size, sets a static win or loss flag on gameOn,
 * runs a few frames so that the scene can react, and then inspects the UI elements below the
 * panel. Panels supplies the cases for the two theories that sweep the sizes, and ResultPanel
 * prepares a rig with long texts for the other checks. The flags and coins are static, so the
 * class joins a shared collection, whose tests xUnit does not run in parallel.
 */
using System.Numerics;
using BrawlLine.Engine;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;

namespace BrawlLine.Tests.Game;

[Collection(GameCollection.Name)]
public class ResultPanelLayoutTests
{
    /// <summary>The smallest window, 4:3 ones, a tall one, one just under where the card is laid out again, the common wide ones and an ultra-wide one.</summary>
    private static readonly (int, int)[] Sizes =
        { (640, 360), (800, 600), (1024, 768), (800, 900), (1200, 675), (1280, 720), (1920, 1080), (2560, 1080) };

    /// <summary>
    /// Crosses 3 scenes with both outcomes and the 8 sizes, so each theory that uses it runs 48
    /// cases; a size added to Sizes adds 6 more.
    /// </summary>
    public static TheoryData<string, bool, int, int> Panels()
    {
        var d = new TheoryData<string, bool, int, int>();
        foreach (string scene in new[] { BrawlGame.Game, "Race", "Skate" })
            foreach (bool won in new[] { true, false })
                foreach ((int w, int h) in Sizes)
                    d.Add(scene, won, w, h);
        return d;
    }

    [Theory]
    [MemberData(nameof(Panels))]
    [Guards("WATCH REPLAY stood over the KNOCKED OUT title")]
    public void WatchReplayStandsClearOfEverythingElseOnTheResultPanel(string scene, bool won, int w, int h)
    {
        using var rig = new GameRig(seed: 2);
        // The size is set before the scene loads, so the panel is built for this window and not
        // resized into it.
        rig.Engine.ScreenSize = new Vector2(w, h);
        rig.Load(scene);
        if (won) gameOn.gameWin = true;
        else gameOn.gameOver = true;
        rig.Frames(5);
        string prefix = won ? "won" : "lost";
        UiButton watch = rig.Engine.Find(prefix + "_replay")!.GetComponent<UiButton>()!;
        Assert.True(watch.IsLive);
        // The panel is taken as the button's direct parent, so wrapping the button in another
        // object would shrink this check to what lies under that object.
        GameObject panel = watch.GameObject.Parent!;
        Rect r = watch.ScreenRect(rig.Engine.ScreenSize);
        var checkedNames = new List<string>();
        foreach (UiElement e in rig.Engine.Ui.Elements)
        {
            if (e == watch || !e.IsLive || !Under(e.GameObject, panel)) continue;
            string name = e.GameObject.Name;
            // The shade and the card are what the panel sits on.
            if (name.EndsWith("_shade", StringComparison.Ordinal) || name.EndsWith("_card", StringComparison.Ordinal)
                || name.EndsWith("_card_edge", StringComparison.Ordinal)) continue;
            checkedNames.Add(name);
            Rect o = e.ScreenRect(rig.Engine.ScreenSize);
            Assert.False(Overlap(r, o), $"WATCH REPLAY {r} runs into {name} {o} on the {scene} {prefix} panel at {w}x{h}");
        }
        // Without this the test could pass having compared nothing, for example if the button
        // moved to another parent.
        Assert.Contains(prefix + "_title", checkedNames);
    }

    /// <summary>A result panel with the longest lines it writes: coins in five figures, and on a track a new best with RACE THE GHOST.</summary>
    private static GameRig ResultPanel(string scene, bool won, Vector2 screen)
    {
        var rig = new GameRig(seed: 2);
        rig.Engine.ScreenSize = screen;
        rig.Load(scene);
        // Coins and outcome are in place before the frames run, so the panel writes its lines from
        // these values.
        gameOn.coins = 12345f;
        if (won) gameOn.gameWin = true;
        else gameOn.gameOver = true;
        rig.Frames(5);
        if (won && scene != BrawlGame.Game)
        {
            rig.Engine.Find("won_best")!.GetComponent<UiText>()!.Text = "NEW BEST";
            rig.Engine.Find("won_times")!.GetComponent<UiText>()!.Text = "TIME 1:04.31   BEST 1:04.31";
            // This object is reached through its panel because Find does not return inactive
            // objects.
            rig.Engine.Find("panel_won")!.FindChild("won_race_ghost")!.SetActive(true);
            rig.Frames(2);
        }
        return rig;
    }

    [Theory]
    [MemberData(nameof(Panels))]
    [Guards("result panel lines 8 px high at 640x360")]
    public void EveryWordOnAResultPanelIsReadableAndNoLineRunsIntoAnotherOrOffTheCard(string scene, bool won, int w, int h)
    {
        var screen = new Vector2(w, h);
        using GameRig rig = ResultPanel(scene, won, screen);
        string prefix = won ? "won" : "lost";
        GameObject panel = rig.Engine.Find("panel_" + prefix)!;
        Rect card = rig.Engine.Find("panel_" + prefix + "_card")!.GetComponent<UiImage>()!.ScreenRect(screen);
        var onCard = new List<(string name, Rect drawn)>();
        foreach (UiElement e in rig.Engine.Ui.Elements)
        {
            if (!e.IsLive || !Under(e.GameObject, panel)) continue;
            string name = e.GameObject.Name;
            if (name.EndsWith("_shade", StringComparison.Ordinal) || name.EndsWith("_card", StringComparison.Ordinal)
                || name.EndsWith("_card_edge", StringComparison.Ordinal)) continue;
            Rect box = e.ScreenRect(screen);
            if (e is UiText t)
            {
                // An empty text draws nothing, so it needs no minimum size and cannot collide with
                // a neighbour.
                if (t.Text.Length == 0) continue;
                float px = t.PixelSize(screen);
                // The daily task's two lines of small print may stand a little smaller than the rest.
                float floor = t.FontSize < CardFlow.SmallPrintBelow ? CardFlow.SmallPrintPixels : HudLook.MinPixels;
                Assert.True(px >= floor, $"{name} '{t.Text}' is {px:0.0} px at {w}x{h}");
                // A line held at the floor breaks at its box's width, its lines stacked about the box's middle, and
                // stays in the box; a line drawn at its laid-out size stays one line, as wide as its letters.
                bool held = px > t.FontSize * UiElement.ScaleFor(screen) + 0.5f;
                int lines = held ? TextFit.Lines(t.Text, px, box.Width) : 1;
                // The first line takes px and each further one px times LineHeight, so three lines
                // at 20 px take 20 + 40 × LineHeight.
                float tall = px * (1f + CardFlow.LineHeight * (lines - 1));
                Assert.True(tall <= box.Height + 0.5f, $"{name} '{t.Text}': {lines} lines of {px:0.0} px in a box {box.Height:0.0} px high at {w}x{h}");
                float wide = lines == 1 ? TextFit.Width(t.Text, px) : box.Width;
                // With a box at X 100, 200 wide, and 80 px of letters, left alignment starts at
                // 100, right at 220 and centre at 160.
                float x = t.Align switch
                {
                    TextAlign.Left => box.X,
                    TextAlign.Right => box.X + box.Width - wide,
                    _ => box.X + (box.Width - wide) / 2f,
                };
                // From here on the box is the area of the letters, so two layout boxes may overlap
                // as long as their drawn text does not.
                box = new Rect(x, box.Y + (box.Height - tall) / 2f, wide, tall);
            }
            else if (e is UiButton b)
            {
                float px = b.LabelPixelSize(screen);
                Assert.True(px >= HudLook.MinPixels, $"{name} '{b.Label}' is {px:0.0} px at {w}x{h}");
                Assert.True(TextFit.Width(b.Label, px) <= box.Width, $"{name} '{b.Label}' runs past its button at {w}x{h}");
            }
            Assert.True(box.X >= card.X - 0.5f && box.X + box.Width <= card.X + card.Width + 0.5f
                && box.Y >= card.Y - 0.5f && box.Y + box.Height <= card.Y + card.Height + 0.5f,
                $"{name} {box} stands off the card {card} at {w}x{h}");
            // The list holds only elements visited earlier and this one is added after the loop,
            // so each pair is compared once and nothing is compared with itself.
            foreach ((string other, Rect r) in onCard)
                Assert.False(Overlap(box, r), $"{name} {box} runs into {other} {r} on the {scene} {prefix} panel at {w}x{h}");
            onCard.Add((name, box));
        }
        Assert.Contains(onCard, c => c.name == prefix + "_task_stars");
        Assert.True(card.Y >= 0f && card.Y + card.Height <= h && card.X >= 0f && card.X + card.Width <= w, $"the card {card} is off the {w}x{h} screen");
    }

    [Theory]
    [InlineData(BrawlGame.Game, true)]
    [InlineData(BrawlGame.Race, false)]
    [InlineData(BrawlGame.Skate, true)]
    public void OnAWindowOfAtLeast1280x720TheResultPanelStandsAsBuilt(string scene, bool won)
    {
        Dictionary<string, (Vector2, Vector2)> Layout(Vector2 screen)
        {
            using GameRig rig = ResultPanel(scene, won, screen);
            GameObject panel = rig.Engine.Find(won ? "panel_won" : "panel_lost")!;
            // Hidden elements count too, since nothing here asks for IsLive. ToDictionary throws
            // on a repeated key, so names below the panel must be unique.
            return rig.Engine.Ui.Elements.Where(e => Under(e.GameObject, panel)).ToDictionary(e => e.GameObject.Name, e => (e.Offset, e.Size));
        }
        Dictionary<string, (Vector2, Vector2)> built = Layout(new Vector2(1920, 1080));
        foreach (Vector2 screen in new[] { new Vector2(1280, 720), new Vector2(2560, 1080) })
            Assert.Equal(built, Layout(screen));
        // And a window made small and large again gets its built layout back.
        using GameRig again = ResultPanel(scene, won, new Vector2(640, 360));
        // The size changes on a live rig here, unlike in Layout, which loads the scene anew for
        // each size; the frames give the panel time to lay itself out again.
        again.Engine.ScreenSize = new Vector2(1920, 1080);
        again.Frames(2);
        GameObject p = again.Engine.Find(won ? "panel_won" : "panel_lost")!;
        Assert.Equal(built, again.Engine.Ui.Elements.Where(e => Under(e.GameObject, p)).ToDictionary(e => e.GameObject.Name, e => (e.Offset, e.Size)));
    }

    /// <summary>
    /// Walks up the parents from the object to the root. The panel itself counts as being under the
    /// panel.
    /// </summary>
    private static bool Under(GameObject o, GameObject panel)
    {
        for (GameObject? p = o; p is not null; p = p.Parent) if (p == panel) return true;
        return false;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one
    /// spanning 0 to 10 and one from 10 to 20 give 10 &lt; 10, which is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
