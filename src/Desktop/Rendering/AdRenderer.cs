/*
 * Draws the ads of the house network from the engine's state, once per call, with raylib's window
 * open and a frame begun. Banners and the full-screen ad have separate entry points, so that a
 * screen can put its dialogs between them. Both draw nothing under another ad network; otherwise
 * they pick the creative, scale by the screen and hand over to Strip, Card or FullScreen. Those
 * share Motif for the picture, Fit for text, Pill for the call to action and Tag for the ad label.
 * Nothing but the fonts is kept between frames: movement comes from the time passed in.
 */
using System.Numerics;
using BrawlLine.Engine;
using BrawlLine.Engine.Ads;
using Raylib_cs;
using PColor = BrawlLine.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace BrawlLine.Desktop.Rendering;

/// <summary>
/// Draws the house network's ads over the game: banners as strips or cards where the network placed them,
/// and the full-screen interstitial or video with its close control, its countdown and its progress. Every
/// creative is drawn in code: a picture of its motif, a title, a line and a call to action.
/// </summary>
internal sealed class AdRenderer
{
    private static readonly RlColor Ink = new(20, 20, 28, 255);
    private static readonly RlColor Badge = new(250, 204, 60, 255);

    private readonly FontSet _fonts;

    public AdRenderer(FontSet fonts) => _fonts = fonts;

    /// <summary>Banners and the full-screen ad together, over everything (a screen without dialogs).</summary>
    public void Draw(GameEngine engine)
    {
        // The order is the layering: the full-screen ad has to be drawn second to cover the
        // banners.
        DrawBanners(engine);
        DrawFullScreen(engine);
    }

    /// <summary>The banners where the network placed them: over the screen, under its open dialogs.</summary>
    public void DrawBanners(GameEngine engine)
    {
        // Only the house network has creatives to draw; with any other implementation the method
        // ends here.
        if (engine.Ads.Implementation is not HouseAdNetwork house) return;
        Vector2 screen = engine.ScreenSize;
        float k = UiElement.ScaleFor(screen);
        // Banners move by the window's clock, in seconds, so all of them on a screen keep the same
        // time; the full-screen ad goes by its own elapsed time instead.
        float t = (float)Raylib.GetTime();
        IReadOnlyList<AdPlacement> placed = engine.Ads.Placements;
        for (int i = 0; i < placed.Count; i++)
        {
            AdPlacement p = placed[i];
            Rect r = AdLayout.PixelRect(p, screen);
            // The remainder brings a creative number past the end of the list back into it: number
            // 7 of 5 creatives shows index 2. It needs a list that is not empty and a number that
            // is not negative.
            AdCreative c = house.Creatives[p.Creative % house.Creatives.Count];
            // A smart banner is a strip whatever its shape; the others are strips when lower than
            // 40% of their width. At 320 by 50 the limit is 128, so it is a strip; at 300 by 250
            // the limit is 120, so it is a card.
            if (p.Size.IsSmart || r.Height < r.Width * 0.4f) Strip(c, r, k, t, house.Testing);
            else Card(c, r, k, t, house.Testing);
        }
    }

    /// <summary>The interstitial or video on screen, over everything.</summary>
    public void DrawFullScreen(GameEngine engine)
    {
        if (engine.Ads.Implementation is not HouseAdNetwork house || house.Showing is not { } on) return;
        Vector2 screen = engine.ScreenSize;
        FullScreen(house, on, screen, UiElement.ScaleFor(screen));
    }

    // ---------------------------------------------------------------- banners

    private void Strip(AdCreative c, Rect r, float k, float t, bool testing)
    {
        Raylib.DrawRectangleRec(Rec(r), Rl(c.Background));
        // The accent lines scale with the screen but are never thinner than one pixel, or they
        // would vanish in a small window.
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, MathF.Max(1f, 3f * k)), Rl(c.Accent, 200));
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y + r.Height - MathF.Max(1f, 3f * k), r.Width, MathF.Max(1f, 3f * k)), Rl(c.Accent, 200));
        float h = r.Height;
        // The background fills the whole strip, but its content keeps to at most 1500 scaled
        // units, centred. With k = 1 and a strip 1920 wide, w is 1500 and x0 lies 210 in from the
        // left edge.
        float w = MathF.Min(r.Width, 1500f * k);
        float x0 = r.X + (r.Width - w) / 2f;
        Motif(c.Motif, new Vector2(x0 + h * 0.6f, r.Y + h / 2f), h * 0.72f, Rl(c.Accent), t);
        float textX = x0 + h * 1.2f;
        float cta = MathF.Min(300f * k, w * 0.25f);
        // What is left for text between the picture and the button. With k = 1, w = 1500 and h =
        // 100 the button takes 300, the gaps beside it 30 and the picture's side 120, which leaves
        // 1050. On a very narrow strip this can drop to nothing or below, and Fit then draws no
        // text.
        float room = x0 + w - cta - h * 0.3f - textX;
        Fit(c.Title, textX, r.Y + h * 0.12f, room, h * 0.38f, RlColor.White);
        Fit(c.Line, textX, r.Y + h * 0.55f, room, h * 0.28f, new RlColor(235, 235, 235, 230));
        Pill(c.Action, new Rect(x0 + w - cta - h * 0.15f, r.Y + h * 0.2f, cta, h * 0.6f), Rl(c.Accent), k);
        // The label sits at the strip's own corner, not at x0, and is drawn last so that nothing
        // covers it.
        Tag(testing ? "TEST AD" : "AD", new Vector2(r.X + 6f * k, r.Y + 6f * k), MathF.Max(10f, h * 0.2f));
    }

    private void Card(AdCreative c, Rect r, float k, float t, bool testing)
    {
        RoundShapes.Rounded(Rec(r), 0.08f, 8, Rl(c.Background));
        RoundShapes.RoundedLines(Rec(r), 0.08f, 8, MathF.Max(1f, 3f * k), Rl(c.Accent, 220));
        float pad = r.Width * 0.06f;
        // The smaller of two limits, so that the picture leaves room for text in a flat card and
        // for margins in a tall one. At 300 by 250 it is 112.5, the title starts 138 down, the
        // line at 165.5 and the button at 199.5, so they do not meet.
        float pic = MathF.Min(r.Height * 0.45f, r.Width * 0.6f);
        Motif(c.Motif, new Vector2(r.X + r.Width / 2f, r.Y + pad + pic / 2f), pic, Rl(c.Accent), t);
        float y = r.Y + pad + pic + r.Height * 0.03f;
        Fit(c.Title, r.X + pad, y, r.Width - 2 * pad, r.Height * 0.09f, RlColor.White, centre: true);
        Fit(c.Line, r.X + pad, y + r.Height * 0.11f, r.Width - 2 * pad, r.Height * 0.055f, new RlColor(235, 235, 235, 230), centre: true);
        float ch = r.Height * 0.13f;
        Pill(c.Action, new Rect(r.X + r.Width * 0.2f, r.Y + r.Height - pad - ch, r.Width * 0.6f, ch), Rl(c.Accent), k);
        Tag(testing ? "TEST AD" : "AD", new Vector2(r.X + 8f * k, r.Y + 8f * k), MathF.Max(10f, 24f * k));
    }

    // ---------------------------------------------------------------- the full-screen ad

    private void FullScreen(HouseAdNetwork house, AdShowing on, Vector2 screen, float k)
    {
        AdCreative c = house.Creatives[on.Creative % house.Creatives.Count];
        // Rounded up because the gradient takes whole pixels: a fractional screen size would
        // otherwise leave an uncovered edge with the game showing.
        int w = (int)MathF.Ceiling(screen.X), h = (int)MathF.Ceiling(screen.Y);
        Raylib.DrawRectangleGradientV(0, 0, w, h, Rl(c.Background), Darker(c.Background));
        // The picture moves by the ad's own time, so it stands still whenever that time does.
        float time = on.Elapsed;
        float side = MathF.Min(screen.Y * 0.5f, screen.X * 0.36f);
        Motif(c.Motif, new Vector2(screen.X * 0.28f, screen.Y * 0.48f), side, Rl(c.Accent), time);

        float x = screen.X * 0.52f, room = screen.X * 0.44f;
        Fit(c.Title, x, screen.Y * 0.30f, room, 110f * k, RlColor.White);
        float lineY = screen.Y * 0.30f + 140f * k;
        float lineHeight = FitLines(c.Line, x, lineY, room, 46f * k, new RlColor(235, 235, 235, 235));
        // The button has a fixed place unless the text above reaches too far down. With k = 1 and
        // a height of 1080 the line starts at 464; one row of 55.2 ends well above, so the button
        // stays at 564, while two rows of 110.4 push it to 598.4.
        float pillY = MathF.Max(screen.Y * 0.30f + 240f * k, lineY + lineHeight + 24f * k);
        Pill(c.Action, new Rect(x, pillY, MathF.Min(room, 460f * k), 110f * k), Rl(c.Accent), k);

        string corner = on.Kind switch
        {
            AdKind.RewardedVideo => on.Finished ? "REWARD EARNED" : $"REWARD IN {on.SecondsLeft} S",
            AdKind.Video => on.Finished ? "VIDEO AD" : $"VIDEO AD · {on.SecondsLeft} S",
            _ => "AD",
        };
        Tag(house.Testing ? "TEST " + corner : corner, new Vector2(30f * k, 30f * k), 40f * k);

        // An ad without a length has no progress to show, and the test also keeps the division
        // below from a zero.
        if (on.Length > 0f)
        {
            float bar = 14f * k;
            float fill = Math.Clamp(on.Elapsed / on.Length, 0f, 1f);
            Raylib.DrawRectangleRec(new Rectangle(0, screen.Y - bar, screen.X, bar), new RlColor(0, 0, 0, 120));
            Raylib.DrawRectangleRec(new Rectangle(0, screen.Y - bar, screen.X * fill, bar), Rl(c.Accent));
        }

        // The place comes from the network and is not worked out here, so the drawn control stays
        // where the network says it is.
        Rect close = HouseAdNetwork.CloseRect(screen);
        Vector2 centre = close.Center;
        float radius = close.Width / 2f;
        if (on.Closable)
        {
            RoundShapes.Disc(centre, radius, new RlColor(255, 255, 255, 235));
            float a = radius * 0.42f, thick = MathF.Max(2f, radius * 0.16f);
            Raylib.DrawLineEx(centre + new Vector2(-a, -a), centre + new Vector2(a, a), thick, Ink);
            Raylib.DrawLineEx(centre + new Vector2(-a, a), centre + new Vector2(a, -a), thick, Ink);
            if (on.Kind == AdKind.RewardedVideo && !on.Finished)
            {
                const string warn = "Close now and there is no reward";
                float size = 30f * k;
                Vector2 m = _fonts.Measure(warn, size);
                // Set from its right end, level with the control's right edge, so that the text
                // grows to the left and not off the screen.
                _fonts.Draw(warn, new Vector2(close.X + close.Width - m.X, close.Y + close.Height + 12f * k), size, RlColor.White);
            }
        }
        else
        {
            // The wait for each kind is read from the network's own constants, so the countdown
            // agrees with them; a kind added there needs its case here, or it counts as an
            // interstitial.
            float after = on.Kind switch
            {
                AdKind.RewardedVideo => HouseAdNetwork.RewardedCloseAfter,
                AdKind.Video => HouseAdNetwork.VideoCloseAfter,
                _ => HouseAdNetwork.InterstitialCloseAfter,
            };
            // Rounded up, so with 1.8 seconds to go it shows 2. The floor of 1 keeps a 0 from
            // appearing in a frame where the time is up but the ad is not yet marked closable.
            int wait = Math.Max(1, (int)MathF.Ceiling(after - on.Elapsed));
            RoundShapes.Disc(centre, radius, new RlColor(0, 0, 0, 110));
            // The ring starts at the top (-90 degrees) and fills as the wait passes: halfway
            // through it reaches from -90 to 90.
            RoundShapes.Ring(centre, radius * 0.82f, radius, -90f, -90f + 360f * Math.Clamp(on.Elapsed / after, 0f, 1f), 36, new RlColor(255, 255, 255, 200));
            string n = wait.ToString(System.Globalization.CultureInfo.InvariantCulture);
            float size = radius;
            Vector2 m = _fonts.Measure(n, size);
            _fonts.Draw(n, centre - m / 2f, size, RlColor.White);
        }
    }

    // ---------------------------------------------------------------- pieces

    private void Fit(string text, float x, float y, float width, float size, RlColor color, bool centre = false)
    {
        // Draws one row with its top at y, shrunk to the width if need be. Empty text, or a width
        // of 4 pixels or less, draws nothing, so callers may pass a room that came out negative.
        if (text.Length == 0 || width <= 4f) return;
        size = MathF.Max(9f, size);
        Vector2 m = _fonts.Measure(text, size);
        if (m.X > width)
        {
            // Text width grows about in step with size, so one proportional step is enough: text
            // 600 wide at size 40 gets size 20 for a width of 300. Size 9 is the floor, even where
            // the text is then still wider than the room. The new measure is needed for centring.
            size = MathF.Max(9f, size * width / m.X);
            m = _fonts.Measure(text, size);
        }
        float at = centre ? x + (width - m.X) / 2f : x;
        // The shadow goes first and slightly down and right, so that the text lies over it and
        // reads on any background.
        _fonts.Draw(text, new Vector2(at + size * 0.04f, y + size * 0.06f), size, new RlColor(0, 0, 0, 110));
        _fonts.Draw(text, new Vector2(at, y), size, color);
    }

    /// <summary>
    /// As <see cref="Fit"/>, but a line that would shrink below four fifths of its size to fit (a small
    /// window) is broken in two at the space nearest its middle instead. The height drawn is returned.
    /// </summary>
    private float FitLines(string text, float x, float y, float width, float size, RlColor color)
    {
        size = MathF.Max(9f, size);
        float wide = _fonts.Measure(text, size).X;
        int split = SplitNearMiddle(text);
        // Dividing by 0.8 gives the widest text that four fifths of the size can still fit: for a
        // width of 400, text up to 500 is shrunk on one row and wider text is broken. Text without
        // a space cannot be broken and is shrunk however long it is.
        if (wide <= width / 0.8f || split < 0)
        {
            Fit(text, x, y, width, size, color);
            // The row's height is reckoned from the full size even if Fit shrank the text, so what
            // stands below does not shift with small shrinking.
            return size * 1.2f;
        }
        // The space at the break belongs to neither half.
        string first = text[..split], second = text[(split + 1)..];
        float longest = MathF.Max(_fonts.Measure(first, size).X, _fonts.Measure(second, size).X);
        // One size for both rows, set by the wider half; left to Fit, each would shrink by itself
        // and the rows could differ in size.
        float each = longest > width ? MathF.Max(9f, size * width / longest) : size;
        Fit(first, x, y, width, each, color);
        Fit(second, x, y + each * 1.2f, width, each, color);
        return each * 2.4f;
    }

    /// <summary>The index of the space nearest the middle of the text, or -1 when it has none.</summary>
    public static int SplitNearMiddle(string text)
    {
        int best = -1;
        // The strict comparison keeps the earlier of two equally near spaces. In "ab cd ef" the
        // middle is 4 and the spaces are at 2 and 5, so 5 is returned; in "abc d efg" the spaces
        // at 3 and 5 are equally near, and 3 is returned.
        for (int i = 0; i < text.Length; i++)
            if (text[i] == ' ' && (best < 0 || Math.Abs(i - text.Length / 2) < Math.Abs(best - text.Length / 2))) best = i;
        return best;
    }

    /// <summary>
    /// The full rounding gives half-round ends, so the text is kept three tenths of the height away
    /// from each side and shrinks within that room.
    /// </summary>
    private void Pill(string text, Rect r, RlColor color, float k)
    {
        RoundShapes.Rounded(Rec(r), 1f, 12, color);
        Fit(text, r.X + r.Height * 0.3f, r.Y + r.Height * 0.24f, r.Width - r.Height * 0.6f, r.Height * 0.5f, Ink, centre: true);
    }

    /// <summary>
    /// The badge is made to fit its text, never the other way round, so a long label widens it to
    /// the right from its top left corner. At size 20 the margin is 6 and the badge is 26 high.
    /// </summary>
    private void Tag(string text, Vector2 at, float size)
    {
        Vector2 m = _fonts.Measure(text, size);
        float pad = size * 0.3f;
        RoundShapes.Rounded(new Rectangle(at.X, at.Y, m.X + 2 * pad, size + pad), 0.3f, 6, Badge);
        _fonts.Draw(text, new Vector2(at.X + pad, at.Y + pad * 0.5f), size, Ink);
    }

    /// <summary>The creative's picture, drawn from shapes in a square of <paramref name="s"/> pixels about <paramref name="c"/>.</summary>
    private static void Motif(AdMotif motif, Vector2 c, float s, RlColor accent, float t)
    {
        // Half the square's side; the shapes below are measured in it from the centre, so the
        // picture scales as a whole.
        float u = s / 2f;
        var white = new RlColor(250, 250, 250, 255);
        switch (motif)
        {
            case AdMotif.Fist:
            {
                // Sways by 8% of u each way. The knuckles, thumb and speed lines take their x from
                // the body, so they move along with it.
                float jab = MathF.Sin(t * 6f) * u * 0.08f;
                var body = new Rectangle(c.X - u * 0.55f + jab, c.Y - u * 0.25f, u * 1.1f, u * 0.9f);
                RoundShapes.Rounded(body, 0.45f, 10, accent);
                for (int i = 0; i < 4; i++)
                    RoundShapes.Disc(new Vector2(body.X + u * (0.16f + i * 0.26f), body.Y + u * 0.02f), u * 0.16f, accent);
                RoundShapes.Rounded(new Rectangle(body.X - u * 0.2f, body.Y + u * 0.35f, u * 0.5f, u * 0.3f), 0.8f, 8, Darker(accent));
                for (int i = 0; i < 3; i++)
                    Raylib.DrawLineEx(new Vector2(body.X - u * (0.35f + 0.1f * i), c.Y - u * 0.2f + i * u * 0.3f),
                        new Vector2(body.X - u * (0.75f + 0.1f * i), c.Y - u * 0.2f + i * u * 0.3f), MathF.Max(2f, u * 0.06f), white);
                break;
            }
            case AdMotif.Wheel:
            {
                RoundShapes.Ring(c, u * 0.72f, u * 0.92f, 0f, 360f, 48, accent);
                for (int i = 0; i < 6; i++)
                {
                    // Six spokes a sixth of a turn apart, turning at 3 radians a second, about 2.1
                    // seconds a round.
                    float a = t * 3f + i * MathF.PI / 3f;
                    Raylib.DrawLineEx(c, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * u * 0.72f, MathF.Max(2f, u * 0.07f), white);
                }
                RoundShapes.Disc(c, u * 0.14f, accent);
                break;
            }
            case AdMotif.Board:
            {
                // The absolute value makes a row of hops from the ground up, between 0 and a
                // quarter of u, and never below it.
                float hop = MathF.Abs(MathF.Sin(t * 2.5f)) * u * 0.25f;
                var deck = new Rectangle(c.X, c.Y - hop, u * 1.7f, u * 0.26f);
                // The rectangle's position is where its origin lands, and the origin is half the
                // deck's size, so the deck tilts about its own middle.
                Raylib.DrawRectanglePro(deck, new Vector2(u * 0.85f, u * 0.13f), -8f * MathF.Sin(t * 2.5f), accent);
                RoundShapes.Disc(new Vector2(c.X - u * 0.5f, c.Y + u * 0.28f - hop), u * 0.15f, white);
                RoundShapes.Disc(new Vector2(c.X + u * 0.5f, c.Y + u * 0.28f - hop), u * 0.15f, white);
                // The shadow stays on the ground and narrows as the board rises, from 0.8 to 0.6
                // of u at the top of a hop.
                Raylib.DrawEllipse((int)c.X, (int)(c.Y + u * 0.7f), u * 0.8f * (1f - hop / u), u * 0.08f, new RlColor(0, 0, 0, 90));
                break;
            }
            case AdMotif.Whirlwind:
            {
                for (int i = 0; i < 4; i++)
                {
                    // Outer rings turn more slowly, from 200 down to 110 degrees a second, and
                    // each starts 70 degrees on, so the open arcs keep sliding past each other.
                    float r0 = u * (0.25f + i * 0.18f), start = t * (200f - i * 30f) + i * 70f;
                    RoundShapes.Ring(c, r0, r0 + u * 0.09f, start, start + 220f, 32, i % 2 == 0 ? accent : white);
                }
                break;
            }
            case AdMotif.Blast:
            {
                // Swings between 0.7 and 1, so the longest rays reach 0.95 of u and stay within
                // the square.
                float pulse = 0.85f + 0.15f * MathF.Sin(t * 5f);
                for (int i = 0; i < 12; i++)
                {
                    float a = i * MathF.PI / 6f + t * 0.5f;
                    Vector2 d = new(MathF.Cos(a), MathF.Sin(a));
                    Raylib.DrawLineEx(c + d * u * 0.35f, c + d * u * 0.95f * pulse, MathF.Max(3f, u * 0.1f), i % 2 == 0 ? accent : white);
                }
                RoundShapes.Disc(c, u * 0.38f * pulse, accent);
                RoundShapes.Disc(c, u * 0.2f * pulse, white);
                break;
            }
            case AdMotif.Task:
            {
                var board = new Rectangle(c.X - u * 0.6f, c.Y - u * 0.8f, u * 1.2f, u * 1.6f);
                RoundShapes.Rounded(board, 0.12f, 8, white);
                for (int i = 0; i < 3; i++)
                {
                    float y = board.Y + u * (0.35f + i * 0.45f);
                    // The clock runs from 0 to 4 and starts again, about every 2.7 seconds. The
                    // boxes fill from the top as it passes 1, 2 and 3, and all clear together at
                    // the restart.
                    bool done = (t * 1.5f) % 4f > i + 1;
                    var box = new Rectangle(board.X + u * 0.15f, y - u * 0.13f, u * 0.26f, u * 0.26f);
                    Raylib.DrawRectangleRec(box, done ? accent : new RlColor(200, 200, 200, 255));
                    Raylib.DrawRectangleRec(new Rectangle(board.X + u * 0.55f, y - u * 0.05f, u * 0.5f, u * 0.1f), new RlColor(120, 120, 130, 255));
                }
                Raylib.DrawPoly(new Vector2(board.X + board.Width, board.Y), 5, u * 0.25f, t * 40f, accent);
                break;
            }
            default:
            {
                // Any motif without a case above gets a disc that seems to spin, by narrowing its
                // width alone. The lower limits on the width keep it visible when it is edge-on.
                float turn = MathF.Abs(MathF.Cos(t * 2f));
                Raylib.DrawEllipse((int)c.X, (int)c.Y, u * 0.8f * MathF.Max(0.15f, turn), u * 0.8f, accent);
                Raylib.DrawEllipse((int)c.X, (int)c.Y, u * 0.55f * MathF.Max(0.1f, turn), u * 0.55f, Darker(accent));
                break;
            }
        }
    }

    private static Rectangle Rec(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Without an alpha given, the colour keeps its own.
    /// </summary>
    private static RlColor Rl(PColor c, byte? alpha = null) => new(c.R, c.G, c.B, alpha ?? c.A);

    /// <summary>
    /// The overload is chosen by the colour's type, and the two differ in strength: an engine
    /// colour falls to 45% here, a raylib one to 70% below. Alpha stays as it was in both.
    /// </summary>
    private static RlColor Darker(PColor c) => new((byte)(c.R * 0.45f), (byte)(c.G * 0.45f), (byte)(c.B * 0.45f), c.A);

    private static RlColor Darker(RlColor c) => new((byte)(c.R * 0.7f), (byte)(c.G * 0.7f), (byte)(c.B * 0.7f), c.A);
}
