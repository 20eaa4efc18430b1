using System.Numerics;
using BrawlLine.Engine;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;

namespace BrawlLine.Tests.Game;

/// <summary>
/// What a scene shows first (as loaded, which is what a dump of its first frame holds, and in the first frame
/// a panel comes up) is what its components have decided, never the scene as it was built.
/// </summary>
[Collection(GameCollection.Name)]
public class FirstShownTests
{
    /// <summary>Every text on the screen (texts and button labels, with the object's name) and every object drawn.</summary>
    private static List<string> Screen(GameRig rig, GameObject? under = null)
    {
        var seen = new List<string>();
        foreach (UiElement e in rig.Engine.Ui.Elements)
        {
            if (!e.IsLive || (under is not null && !Inside(e.GameObject, under))) continue;
            if (e is UiText t) seen.Add(e.GameObject.Name + "=" + t.Text);
            else if (e is UiButton b) seen.Add(e.GameObject.Name + "=" + b.Label + (b.Interactable ? "" : " (off)"));
        }
        if (under is null)
            foreach (GameObject o in rig.Engine.Objects)
                if (o.GetComponent<MeshRenderer>() is { IsLive: true }) seen.Add("mesh " + o.Name);
        seen.Sort(StringComparer.Ordinal);
        return seen;
    }

    private static bool Inside(GameObject o, GameObject root)
    {
        for (GameObject? p = o; p is not null; p = p.Parent) if (p == root) return true;
        return false;
    }

    [Guards("the skate track's first frame showed all three members of every obstacle group at once")]
    [Theory]
    [InlineData(BrawlGame.Game)]
    [InlineData(BrawlGame.Race)]
    [InlineData(BrawlGame.Skate)]
    public void AMatchSceneShowsWhatItsComponentsDecidedFromItsFirstFrame(string scene)
    {
        using var rig = new GameRig(seed: 4);
        rig.Load(scene);
        // As loaded (a dump of the first frame): each group shows its one pick.
        foreach (GameObject o in rig.Engine.Objects)
            if (o.GetComponent<Select_Obs>() is { } group) Assert.Single(group.obj, m => m.ActiveSelf);
        rig.Frame();
        Assert.Equal(new[] { 6 }, Enumerable.Range(0, 7).Where(rig.PanelShown));
        // What the first frame shows is what the components go on showing: nothing was left as built.
        List<string> first = Screen(rig);
        rig.Frame();
        Assert.Equal(first, Screen(rig));
    }

    [Guards("the race's second-chance panel showed the fight's 5 and WATCH AD for its first frame")]
    [Theory]
    [InlineData(BrawlGame.Race, "10")]
    [InlineData(BrawlGame.Game, "5")]
    public void TheSecondChancePanelShowsItsOwnCountAndOfferFromItsFirstFrame(string scene, string count)
    {
        using var rig = new GameRig(seed: 5);
        rig.Load(scene);
        rig.Frames(2);
        rig.Engine.Click(rig.Engine.Find("start_button")!);
        rig.Frames(30);
        if (scene == BrawlGame.Race) rig.Engine.Find("rider")!.Transform.Position = new Vector3(40f, -101f, 0f);
        else gameOn.life = 0f;
        rig.FramesUntil(() => rig.PanelShown(4), max: 400);
        GameObject panel = rig.Match.panels[4];
        List<string> first = Screen(rig, panel);
        Assert.Contains("chance_countdown=" + count, first);
        // No ad network in a test: nothing to watch.
        Assert.Contains("chance_watch=NO VIDEO (off)", first);
        rig.Frame();
        Assert.Equal(first, Screen(rig, panel));
    }
}
