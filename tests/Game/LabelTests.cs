/*
 * Checks how HudSlots.Show puts words and numbers into labels: the text must be right, and a
 * repeated call with the same numbers must keep the string object that is already there. Most
 * tests call Show directly on bare labels from NewLabel, with no scene loaded, while one watches
 * the labels of a running fight. Reuse is judged by reference with Assert.Same, because equal text
 * could still have been built anew.
 */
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
        HudSlots.Show(t, "Levels: ", 3, "/", 2);
        string first = t.Text;
        Assert.Equal("Levels: 3/2", first);
        HudSlots.Show(t, "Levels: ", 3, "/", 2);
        Assert.Same(first, t.Text);
        HudSlots.Show(t, "Levels: ", 4, "/", 2);
        Assert.Equal("Levels: 4/2", t.Text);
        // The label last held a text with two numbers; a call with one number must replace it
        // completely.
        HudSlots.Show(t, "", 2.5f);
        Assert.Equal("2.5", t.Text);
    }

    /// <summary>
    /// The kind of the number decides the digits: 12345678 as an int is shown in full, and as a
    /// float it is rounded to 12345680. Both kinds are tried through the slot array, with one
    /// number and with two.
    /// </summary>
    [Fact]
    public void AWholeNumberShowsEveryDigitWhileAFloatShowsSevenSignificantOnes()
    {
        using var rig = new GameRig();
        UiText a = NewLabel(rig), b = NewLabel(rig);
        UiText?[] slots = { a, null, b };
        HudSlots.Show(slots, 0, "", 12345678);
        HudSlots.Show(slots, 2, "", 12345678f);
        HudSlots.Show(slots, 1, "", 5); // a slot the scene left empty is skipped
        Assert.Equal(("12345678", "12345680"), (a.Text, b.Text));
        HudSlots.Show(slots, 0, "Levels: ", 12345678, "/", 3);
        HudSlots.Show(slots, 2, "Coins ", 12345678f, " / ", 0.1f);
        Assert.Equal(("Levels: 12345678/3", "Coins 12345680 / 0.1"), (a.Text, b.Text));
        HudSlots.Show(slots, 7, "", 1, "/", 2); // past the end: nothing happens
    }

    /// <summary>
    /// The numbers of the second call match the first, so a check of the numbers alone would leave
    /// "Done" standing; the text on the label has to count too.
    /// </summary>
    [Fact]
    public void ALabelSetToOtherTextInBetweenIsWrittenAgain()
    {
        using var rig = new GameRig();
        UiText t = NewLabel(rig);
        HudSlots.Show(t, "", 100f);
        t.Text = "Done";
        HudSlots.Show(t, "", 100f);
        Assert.Equal("100", t.Text);
    }

    [Fact]
    public void AFightInSteadyStateBuildsNoLabelText()
    {
        using var rig = new GameRig();
        rig.StartFight();
        // Gives the fight time to settle, so that the texts set at its start are not mistaken for
        // steady ones.
        rig.Frames(120);
        var labels = rig.Engine.Components.OfType<UiText>().ToDictionary(t => t, t => t.Text);
        rig.Frames(10);
        // Compares each label's string by reference after ten more frames, which fails for a text
        // rebuilt with equal content as well as for a changed one.
        Assert.All(labels, kv => Assert.Same(kv.Value, kv.Key.Text));
    }
    [Fact]
    public void TextsMadeEarlierAreOnlyReusedForTheSameWordsNumbersAndKinds()
    {
        using var rig = new GameRig();
        UiText t = NewLabel(rig), u = NewLabel(rig);
        // Each step: the label, what it is given, the text it must show.
        var steps = new (UiText label, Action<UiText> show, string text)[]
        {
            (t, l => HudSlots.Show(l, "Coins", 10f, " / ", 60f), "Coins10 / 60"),
            (t, l => HudSlots.Show(l, "Coins", 20f, " / ", 60f), "Coins20 / 60"),
            (t, l => HudSlots.Show(l, "Coins", 10f, " / ", 60f), "Coins10 / 60"),
            // A label of the next scene load, with the same words and numbers.
            (u, l => HudSlots.Show(l, "Coins", 20f, " / ", 60f), "Coins20 / 60"),
            (u, l => HudSlots.Show(l, "Flips", 20f, " / ", 60f), "Flips20 / 60"),
            (u, l => HudSlots.Show(l, "Coins", 20f, " / ", 70f), "Coins20 / 70"),
            (u, l => HudSlots.Show(l, "Coins", 20f, "/", 70f), "Coins20/70"),
            (u, l => HudSlots.Show(l, "", 20f), "20"),
            (t, l => HudSlots.Show(l, "", 12345678), "12345678"),
            (u, l => HudSlots.Show(l, "", 12345678f), "12345680"),
            (t, l => HudSlots.Show(l, "Levels: ", 3, "/", 5), "Levels: 3/5"),
            (u, l => HudSlots.Show(l, "Levels: ", 3f, "/", 5f), "Levels: 3/5"),
            (u, l => HudSlots.Show(l, "", -0f), "0"),
        };
        // The steps share one rig and their order matters, as each tries to draw out a wrong reuse
        // of an earlier text: another word, 70 for 60, "/" for " / ", or a float after an int of
        // the same value, which must show 12345680 and not 12345678.
        foreach ((UiText label, Action<UiText> show, string text) in steps)
        {
            show(label);
            Assert.Equal(text, label.Text);
        }
        // A label that meets many numbers (the wallet's total) still shows each one right, the first again too.
        for (int i = 0; i <= 2000; i += 3)
        {
            // Runs through 667 different numbers, from 0 to 1998, so the result must stay right
            // however many texts have been made before.
            HudSlots.Show(t, "", (float)i);
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), t.Text);
        }
        // Returns to the first number after all the others, when its earlier text may or may not
        // still be kept.
        HudSlots.Show(t, "", 0f);
        Assert.Equal("0", t.Text);
    }
}
