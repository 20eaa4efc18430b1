using System.Numerics;
using BrawlLine.Engine;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;

namespace BrawlLine.Tests.Game;

/// <summary>
/// What a match shows over the live scene reads on the smallest window: big enough, and dark enough behind
/// it whatever sky or floor lies there.
/// </summary>
[Collection(GameCollection.Name)]
public class HudReadabilityTests
{
    private static readonly Vector2 Small = new(640, 360);

    /// <summary>The share of the letters' size their capitals stand, in the bold sans faces the game draws with.</summary>
    private const float CapShare = 0.72f;

    /// <summary>Letters this size and larger are large print.</summary>
    private const float LargeLetters = 24f;

    /// <summary>Brings up the match panel <paramref name="panel"/> (6 start, 3 play, 2 pause, 4 second chance, 0 loss, 1 win; 33 the play panel in the resume count).</summary>
    private static GameRig At(string scene, int panel)
    {
        var rig = new GameRig(seed: 2);
        rig.Engine.ScreenSize = Small;
        rig.Load(scene);
        rig.Frames(2);
        if (panel != 6)
        {
            rig.Engine.Click(rig.Engine.Find("start_button")!);
            rig.Frames(5);
        }
        if (panel is 2 or 33) rig.Match.game_Pause();
        if (panel == 33)
        {
            // The resume count: the play panel with the big count over the scene.
            rig.Frames(3);
            rig.Engine.Input.KeyDown(Key.Escape);
            rig.Frame();
            rig.Engine.Input.KeyUp(Key.Escape);
            panel = 3;
        }
        if (panel == 0) gameOn.gameOver = true;
        if (panel == 1) gameOn.gameWin = true;
        if (panel == 4)
        {
            if (scene == BrawlGame.Race) rig.Engine.Find("rider")!.Transform.Position = new Vector3(40f, -101f, 0f);
            else if (scene == BrawlGame.Skate) rig.Engine.Find("skater")!.Transform.Position = new Vector3(0f, -101f, 40f);
            else gameOn.life = 0f;
            rig.FramesUntil(() => gameOn.re_chance, max: 600);
        }
        rig.Frames(3);
        Assert.True(rig.PanelShown(panel), $"panel {panel} is up");
        return rig;
    }

    private static double Channel(byte c)
    {
        double v = c / 255.0;
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

    private static double Luminance((double r, double g, double b) c) =>
        0.2126 * Channel((byte)Math.Round(c.r)) + 0.7152 * Channel((byte)Math.Round(c.g)) + 0.0722 * Channel((byte)Math.Round(c.b));

    private static (double, double, double) Over((double r, double g, double b) under, Color top)
    {
        double a = top.A / 255.0;
        return (top.R * a + under.r * (1 - a), top.G * a + under.g * (1 - a), top.B * a + under.b * (1 - a));
    }

    private static double Contrast(double l1, double l2) => (Math.Max(l1, l2) + 0.05) / (Math.Min(l1, l2) + 0.05);

    [Guards("HUD labels 7 px high, grey on sky, at 640x360")]
    [Theory]
    [InlineData(BrawlGame.Game, 6)]
    [InlineData(BrawlGame.Game, 3)]
    [InlineData(BrawlGame.Game, 2)]
    [InlineData(BrawlGame.Game, 4)]
    [InlineData(BrawlGame.Game, 33)]  // the play panel during the resume count
    [InlineData(BrawlGame.Race, 3)]
    [InlineData(BrawlGame.Race, 4)]
    [InlineData(BrawlGame.Skate, 3)]
    [InlineData(BrawlGame.Skate, 6)]
    [InlineData(BrawlGame.Game, 0)]   // the result panels, on their card
    [InlineData(BrawlGame.Game, 1)]
    [InlineData(BrawlGame.Race, 0)]
    [InlineData(BrawlGame.Race, 1)]
    [InlineData(BrawlGame.Skate, 1)]
    public void EveryWordOverTheSceneIsTwelvePixelsHighAndKeepsItsContrastOnTheLightestAndDarkestBackdrop(string scene, int panel)
    {
        using GameRig rig = At(scene, panel);
        if (panel == 33)
        {
            Assert.True(rig.Engine.Find("resume_count")!.ActiveInHierarchy, "the resume count is up");
            panel = 3;
        }
        GameObject root = rig.Match.panels[panel];
        IReadOnlyList<UiElement> order = rig.Engine.Ui.DrawOrder();
        var checkedTexts = new List<string>();
        for (int i = 0; i < order.Count; i++)
        {
            if (order[i] is not UiText t || t.Text.Length == 0 || !Under(t.GameObject, root)) continue;
            checkedTexts.Add(t.GameObject.Name);
            float capitals = t.PixelSize(Small) * CapShare;
            Assert.True(capitals >= 12f, $"{t.GameObject.Name} '{t.Text}': capitals {capitals:0.0} px high");

            Vector2 at = t.ScreenRect(Small).Center;
            foreach (double backdrop in new[] { 255.0, 0.0 })
            {
                (double, double, double) behind = (backdrop, backdrop, backdrop);
                for (int j = 0; j < i; j++)
                    if (order[j] is UiImage img && img.Texture is null && img.ScreenRect(Small).Contains(at)) behind = Over(behind, img.Color);
                behind = Over(behind, t.Backing);
                double ratio = Contrast(Luminance((t.Color.R, t.Color.G, t.Color.B)), Luminance(behind));
                // Large letters (a result panel's title) read at a lower contrast than a line of small ones.
                Assert.True(ratio >= (t.PixelSize(Small) >= LargeLetters ? 3.0 : 4.5), $"{t.GameObject.Name} '{t.Text}' on a backdrop of {backdrop}: contrast {ratio:0.00}");
            }
        }
        Assert.NotEmpty(checkedTexts);

        // The on-screen buttons' labels too, on their plates over the button's colour; and the result panels' buttons.
        foreach (UiElement e in order)
        {
            if (e is not OnScreenButton b || b.Label.Length == 0 || !Under(b.GameObject, root)) continue;
            float capitals = b.LabelPixelSize(Small) * CapShare;
            Assert.True(capitals >= 12f, $"{b.GameObject.Name} '{b.Label}': capitals {capitals:0.0} px high");
            foreach (double backdrop in new[] { 255.0, 0.0 })
            {
                (double, double, double) behind = Over(Over((backdrop, backdrop, backdrop), b.Color), b.LabelBacking);
                double ratio = Contrast(Luminance((b.LabelColor.R, b.LabelColor.G, b.LabelColor.B)), Luminance(behind));
                Assert.True(ratio >= 4.5, $"{b.GameObject.Name} '{b.Label}' on a backdrop of {backdrop}: contrast {ratio:0.00}");
            }
        }
        foreach (UiElement e in order)
        {
            if (panel > 1 || e is not UiButton b || b.Label.Length == 0 || !b.IsLive || !Under(b.GameObject, root)) continue;
            float capitals = b.LabelPixelSize(Small) * CapShare;
            Assert.True(capitals >= 12f, $"{b.GameObject.Name} '{b.Label}': capitals {capitals:0.0} px high");
        }
    }

    private static bool Under(GameObject o, GameObject root)
    {
        for (GameObject? p = o; p is not null; p = p.Parent) if (p == root) return true;
        return false;
    }
}

[Collection(GameCollection.Name)]
public class WorldMarkTests
{
    private static List<MeshRenderer> Bars(GameRig rig) =>
        rig.Engine.Objects.Where(o => o.Name is "lifebar" or "lifebar_back" or "lifebar_track" && o.ActiveInHierarchy)
            .Select(o => o.GetComponent<MeshRenderer>()!).ToList();

    [Guards("enemy life bars drew over the SECOND CHANCE title")]
    [Fact]
    public void EnemyLifeBarsStandOverThePlayOnlyNeverOverAPanel()
    {
        using var rig = new GameRig(seed: 2);
        rig.StartFight();
        rig.FramesUntil(() => c_obj.e_count > 0 && Bars(rig).Count > 0, max: 300);
        rig.Frames(2);
        Assert.All(Bars(rig), r => Assert.True(r.IsLive));
        gameOn.life = 0f;
        // From the very frame the offer comes up, not a frame later.
        rig.FramesUntil(() => rig.PanelShown(4), max: 600);
        Assert.NotEmpty(Bars(rig));
        Assert.All(Bars(rig), r => Assert.False(r.IsLive));
        rig.Match.pay();
        rig.FramesUntil(() => rig.PanelShown(3), max: 30);
        Assert.All(Bars(rig), r => Assert.True(r.IsLive));
    }
}
