using System.Numerics;
using BrawlLine.Desktop.Input;
using BrawlLine.Engine;
using BrawlLine.Tests.Engine;

namespace BrawlLine.Tests.Desktop;

public class FocusTests
{
    // A menu:      [A]   [B]
    //                [C]
    //           [D]        [E]
    private static readonly Rect[] Menu =
    {
        new(100, 100, 200, 80), new(500, 100, 200, 80),
        new(300, 300, 200, 80),
        new(0, 500, 200, 80), new(700, 505, 200, 80),
    };

    [Fact]
    public void ReadingOrderGoesByRowsThenLeftToRight()
    {
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, FocusNavigator.ReadingOrder(Menu));
        // The same buttons listed in another order read the same way.
        Rect[] shuffled = { Menu[4], Menu[2], Menu[0], Menu[3], Menu[1] };
        Assert.Equal(new[] { 2, 4, 1, 3, 0 }, FocusNavigator.ReadingOrder(shuffled));
    }

    [Theory]
    [InlineData(0, NavMove.Right, 1)]
    [InlineData(1, NavMove.Right, 1)] // E is right of B but much further down: out of reach, so it stays
    [InlineData(0, NavMove.Down, 2)]
    [InlineData(2, NavMove.Down, 3)]  // D and E are as far down; D is less off to the side
    [InlineData(2, NavMove.Up, 0)]
    [InlineData(4, NavMove.Left, 3)]
    [InlineData(3, NavMove.Up, 0)]   // A is nearly straight above D; C is further to the side
    [InlineData(0, NavMove.Up, 0)]
    [InlineData(4, NavMove.Next, 0)]     // Tab wraps
    [InlineData(0, NavMove.Previous, 4)]
    [InlineData(2, NavMove.Next, 3)]
    [InlineData(-1, NavMove.Down, 0)]    // no focus yet: the first button
    public void Steps(int from, NavMove move, int to) => Assert.Equal(to, FocusNavigator.Step(Menu, from, move));

    private static TestKit MenuScene(out UiButton[] buttons)
    {
        var list = new List<UiButton>();
        TestKit kit = TestKit.With(b =>
        {
            foreach ((string name, Vector2 at, bool live) in new[] { ("play", new Vector2(960, 400), true), ("shop", new Vector2(960, 600), true), ("off", new Vector2(960, 800), false) })
            {
                GameObject o = b.Object(name);
                list.Add(b.Add<UiButton>(o, u =>
                {
                    u.Anchor = Anchor.TopLeft;
                    u.Pivot = new Vector2(0.5f, 0.5f);
                    u.Offset = at;
                    u.Interactable = live;
                }));
            }
        });
        kit.Frames(1);
        buttons = list.ToArray();
        return kit;
    }

    [Fact]
    public void KeysMoveTheFocusOverLiveButtonsAndEnterClicks()
    {
        using TestKit kit = MenuScene(out UiButton[] b);
        var nav = new FocusNavigator();
        Assert.Null(nav.Update(kit.Engine, null, false, enabled: true));
        Assert.DoesNotContain(b, x => x.Focused); // no focus until a key asks for it

        nav.Update(kit.Engine, NavMove.Down, false, enabled: true);
        Assert.True(b[0].Focused);
        nav.Update(kit.Engine, NavMove.Down, false, enabled: true);
        Assert.True(b[1].Focused);
        Assert.False(b[0].Focused);
        nav.Update(kit.Engine, NavMove.Down, false, enabled: true); // the last one cannot be clicked: skipped
        Assert.True(b[1].Focused);
        Assert.False(b[2].Focused);
        UiButton? click = nav.Update(kit.Engine, null, true, enabled: true);
        Assert.Same(b[1], click);
    }

    [Fact]
    public void NoFocusWhileAMatchRunsOrWhenTheButtonGoes()
    {
        using TestKit kit = MenuScene(out UiButton[] b);
        var nav = new FocusNavigator();
        nav.Update(kit.Engine, NavMove.Next, false, enabled: true);
        Assert.True(b[0].Focused);
        Assert.Null(nav.Update(kit.Engine, null, true, enabled: false));
        Assert.False(b[0].Focused);

        nav.Update(kit.Engine, NavMove.Next, false, enabled: true);
        nav.Update(kit.Engine, NavMove.Next, false, enabled: true);
        Assert.True(b[1].Focused);
        b[1].GameObject.SetActive(false);
        nav.Update(kit.Engine, null, false, enabled: true);
        Assert.False(b[1].Focused);
        Assert.True(b[0].Focused); // the focus comes back to the first live button
    }
}
