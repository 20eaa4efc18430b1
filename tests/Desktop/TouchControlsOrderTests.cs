using System.Numerics;
using BrawlLine.Desktop.Rendering;
using BrawlLine.Engine;
using BrawlLine.Game;
using BrawlLine.Tests.Engine;
using BrawlLine.Tests.Game;

namespace BrawlLine.Tests.Desktop;

/// <summary>
/// The touch controls' pieces are drawn ahead of the other screen elements only where nothing drawn before them
/// would then be drawn over them: the picture must not change with the order.
/// </summary>
[Collection(GameCollection.Name)]
public class TouchControlsOrderTests
{
    private static readonly Vector2 Screen = new(1920, 1080);

    /// <summary>
    /// A stick centred at (400, 800) with a 150 px radius and a punch button at (1600, 850), and one element
    /// of <paramref name="kind"/> at <paramref name="at"/> of 200×100 px, placed before the touch controls or after them.
    /// </summary>
    private static TestKit Layout(string kind, Vector2 at, bool before, out List<UiElement> order)
    {
        TestKit kit = TestKit.With(b =>
        {
            void Other()
            {
                GameObject o = b.Object("other");
                void Place(UiElement e)
                {
                    e.Anchor = Anchor.TopLeft;
                    e.Pivot = Vector2.Zero;
                    e.Offset = at;
                    e.Size = new Vector2(200, 100);
                }
                switch (kind)
                {
                    case "text": b.Add<UiText>(o, t => { Place(t); t.Text = "Coins 0 / 10"; }); break;
                    case "button": b.Add<UiButton>(o, t => { Place(t); t.Label = "GO"; }); break;
                    default: b.Add<UiImage>(o, Place); break;
                }
            }
            if (before) Other();
            b.Add<OnScreenJoystick>(b.Object("stick"), s =>
            {
                s.Anchor = Anchor.TopLeft;
                s.Pivot = new Vector2(0.5f, 0.5f);
                s.Offset = new Vector2(400, 800);
                s.Size = new Vector2(300, 300);
            });
            b.Add<OnScreenButton>(b.Object("punch"), s =>
            {
                s.Button = "punch";
                s.Label = "PUNCH";
                s.Anchor = Anchor.TopLeft;
                s.Pivot = new Vector2(0.5f, 0.5f);
                s.Offset = new Vector2(1600, 850);
                s.Size = new Vector2(160, 160);
            });
            if (!before) Other();
        });
        kit.Engine.ScreenSize = Screen;
        kit.Frames(1);
        order = kit.Engine.Ui.DrawOrder().ToList();
        return kit;
    }

    [Theory]
    [InlineData("image", 100f, 50f, true, true)]      // a bar far above the touch controls
    [InlineData("text", 800f, 500f, true, true)]      // a text in the middle of the screen
    [InlineData("image", 350f, 750f, true, false)]    // a panel under the stick
    [InlineData("image", 480f, 560f, true, false)]    // within the knob's reach, outside the stick's box
    [InlineData("text", 1380f, 820f, true, false)]    // under the button's label, which is wider than the button
    [InlineData("button", 1600f, 650f, true, false)]  // a button whose focus ring reaches down onto the punch button
    [InlineData("button", 1600f, 560f, true, true)]   // the same button clear of it
    [InlineData("image", 350f, 750f, false, true)]    // a panel over the stick, drawn after it in any case
    public void PiecesGoFirstOnlyWhereNothingBeforeThemCoversThem(string kind, float x, float y, bool before, bool first)
    {
        using TestKit kit = Layout(kind, new Vector2(x, y), before, out List<UiElement> order);
        Assert.Equal(3, order.Count);
        Assert.Equal(first, UiRenderer.TouchControlsFirst(order, order.Count, Screen, UiElement.ScaleFor(Screen)));
    }

    [Fact]
    public void PiecesAboveTheDialogsAreLeftWhereTheyAre()
    {
        using TestKit kit = Layout("image", new Vector2(100f, 50f), before: true, out List<UiElement> order);
        // With the dialogs starting at the first piece, no piece lies below them: nothing to draw first.
        Assert.False(UiRenderer.TouchControlsFirst(order, 1, Screen, UiElement.ScaleFor(Screen)));
        Assert.True(UiRenderer.TouchControlsFirst(order, 3, Screen, UiElement.ScaleFor(Screen)));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void TheFightsTouchControlsGoFirstAtEverySize(int width, int height)
    {
        using var rig = new GameRig();
        rig.StartFight();
        var screen = new Vector2(width, height);
        rig.Engine.ScreenSize = screen;
        rig.Frames(2);
        IReadOnlyList<UiElement> order = rig.Engine.Ui.DrawOrder();
        Assert.Contains(order, e => e is OnScreenButton);
        Assert.True(UiRenderer.TouchControlsFirst(order, rig.Engine.Ui.OverlaysFrom, screen, UiElement.ScaleFor(screen)));
    }
}
