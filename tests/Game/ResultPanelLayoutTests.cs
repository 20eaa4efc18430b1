/*
 * Checks that the replay button on the win and loss panels overlaps no other live element of its
 * panel. The test loads a scene, ends the match through a static flag on gameOn, then compares
 * screen rectangles, with Under choosing the panel's elements and Overlap testing each pair. Since
 * gameOn is static, the class joins a shared xUnit collection, whose tests do not run in parallel.
 */
using System.Numerics;
using BrawlLine.Engine;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;

namespace BrawlLine.Tests.Game;

[Collection(GameCollection.Name)]
public class ResultPanelLayoutTests
{
    public static TheoryData<string, bool, int, int> Panels()
    {
        var d = new TheoryData<string, bool, int, int>();
        foreach (string scene in new[] { BrawlGame.Game, "Race", "Skate" })
            foreach (bool won in new[] { true, false })
                foreach ((int w, int h) in new[] { (1920, 1080), (800, 900), (640, 360) })
                    d.Add(scene, won, w, h);
        return d;
    }

    [Theory]
    [MemberData(nameof(Panels))]
    [Guards("WATCH REPLAY stood over the KNOCKED OUT title")]
    public void WatchReplayStandsClearOfEverythingElseOnTheResultPanel(string scene, bool won, int w, int h)
    {
        using var rig = new GameRig(seed: 2);
        rig.Engine.ScreenSize = new Vector2(w, h);
        rig.Load(scene);
        if (won) gameOn.gameWin = true;
        else gameOn.gameOver = true;
        rig.Frames(5);
        string prefix = won ? "won" : "lost";
        UiButton watch = rig.Engine.Find(prefix + "_replay")!.GetComponent<UiButton>()!;
        Assert.True(watch.IsLive);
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
        // The loop would also pass if it skipped everything, so the title must be among the names
        // compared.
        Assert.Contains(prefix + "_title", checkedNames);
    }

    /// <summary>
    /// Climbs from the object itself, so the panel counts as under itself; running out of parents
    /// gives false.
    /// </summary>
    private static bool Under(GameObject o, GameObject panel)
    {
        for (GameObject? p = o; p is not null; p = p.Parent) if (p == panel) return true;
        return false;
    }

    /// <summary>
    /// Strict comparisons allow touching edges: spans 0 to 10 and 10 to 20 do not overlap, because
    /// 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
