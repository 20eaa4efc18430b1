using BrawlLine.Game;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Game;

[Collection(GameCollection.Name)]
public class LabelTests
{
    private static UiText NewLabel(GameRig rig)
    {
        GameObject o = rig.Engine.CreateObject("label");
        return o.AddComponent<UiText>();
    }

    [Fact]
    public void TheSameNumbersKeepTheSameTextAndNewOnesRebuildIt()
    {
        using var rig = new GameRig();
        UiText t = NewLabel(rig);
        HudSlots.Show(t, "Levels: ", 3, true, "/", 2, true);
        string first = t.Text;
        Assert.Equal("Levels: 3/2", first);
        HudSlots.Show(t, "Levels: ", 3, true, "/", 2, true);
        Assert.Same(first, t.Text);
        HudSlots.Show(t, "Levels: ", 4, true, "/", 2, true);
        Assert.Equal("Levels: 4/2", t.Text);
        HudSlots.Show(t, "", 2.5f, false);
        Assert.Equal("2.5", t.Text);
    }

    [Fact]
    public void ALabelSetToOtherTextInBetweenIsWrittenAgain()
    {
        using var rig = new GameRig();
        UiText t = NewLabel(rig);
        HudSlots.Show(t, "", 100f, false);
        t.Text = "Done";
        HudSlots.Show(t, "", 100f, false);
        Assert.Equal("100", t.Text);
    }

    [Fact]
    public void AFightInSteadyStateBuildsNoLabelText()
    {
        using var rig = new GameRig();
        rig.StartFight();
        rig.Frames(120);
        var labels = rig.Engine.Components.OfType<UiText>().ToDictionary(t => t, t => t.Text);
        rig.Frames(10);
        Assert.All(labels, kv => Assert.Same(kv.Value, kv.Key.Text));
    }
}
