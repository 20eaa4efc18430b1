using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>Small helpers that lay out screen elements the same way in every scene.</summary>
internal static class UiKit
{
    public static readonly Color PanelShade = new(10, 14, 30, 170);
    public static readonly Color Accent = new(238, 120, 40);
    public static readonly Color Calm = new(40, 120, 220);
    public static readonly Color Good = new(60, 170, 90);
    public static readonly Color Bad = new(200, 60, 60);
    /// <summary>The red of words over a dark plate: light enough to read on it.</summary>
    public static readonly Color BadWords = new(250, 96, 96);
    public static readonly Color Pale = new(210, 220, 235);

    /// <summary>A caption with a value under it: returns the value's text, which a display fills in.</summary>
    public static UiText Label(SceneBuilder b, string name, GameObject parent, string caption, Anchor anchor, Vector2 offset)
    {
        Text(b, name + "_caption", parent, caption, anchor, offset - new Vector2(0, 42), 28f, Pale, box: new Vector2(560, 36));
        return Text(b, name, parent, "", anchor, offset + new Vector2(0, 10), 52f, Color.White, box: new Vector2(320, 64));
    }

    /// <summary>Three stars in a row, for the star rows of the result panels.</summary>
    public static GameObject[] Stars(SceneBuilder b, string name, GameObject parent, Vector2 center)
    {
        var stars = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            Vector2 at = center + new Vector2((i - 1) * 110, 0);
            GameObject slot = b.Object(name + "_slot" + i, parent);
            b.Add<UiImage>(slot, img => { img.Anchor = Anchor.Center; img.Offset = at; img.Size = new Vector2(84, 84); img.Color = new Color(255, 255, 255, 40); img.Roundness = 1f; });
            stars[i] = b.Object(name + i, parent, active: false);
            b.Add<UiImage>(stars[i], img => { img.Anchor = Anchor.Center; img.Offset = at; img.Size = new Vector2(84, 84); img.Color = new Color(250, 200, 40); img.Roundness = 1f; img.Texture = "ui/star"; });
        }
        return stars;
    }

    /// <summary>A round coin icon.</summary>
    public static void Coin(SceneBuilder b, string name, GameObject parent, Anchor anchor, Vector2 offset)
    {
        GameObject o = b.Object(name, parent);
        b.Add<UiImage>(o, i => { i.Anchor = anchor; i.Offset = offset; i.Size = new Vector2(56, 56); i.Color = new Color(250, 200, 40); i.Roundness = 1f; });
    }

    public static readonly Color CardColor = new(24, 30, 54, 246);
    public static readonly Color CardEdge = new(238, 120, 40, 255);
    public static readonly Color ModalShade = new(4, 6, 14, 205);

    /// <summary>
    /// A panel: a full-screen container object with an optional shade behind its content, which also stops the
    /// pointer from reaching what lies under it, and an optional card of <paramref name="card"/> reference units
    /// centred on <paramref name="cardAt"/> for the content to sit on.
    /// </summary>
    public static GameObject Panel(SceneBuilder b, string name, GameObject? parent, bool shade, bool active = true,
        Vector2? card = null, Vector2 cardAt = default)
    {
        GameObject p = b.Object(name, parent, active: active);
        if (shade)
        {
            GameObject bg = b.Object(name + "_shade", p);
            b.Add<UiImage>(bg, i =>
            {
                i.Anchor = Anchor.Center;
                // Wide enough for any window shape: the layout scales by the smaller side.
                i.Size = new Vector2(UiElement.ReferenceWidth * 4, UiElement.ReferenceHeight * 4);
                i.Color = card is null ? PanelShade : ModalShade;
                i.BlocksPointer = true;
            });
        }
        if (card is { } size) Card(b, name + "_card", p, cardAt, size);
        return p;
    }

    /// <summary>A modal overlay: a dimmed screen, a card and the back key to close it (see <see cref="UiModal"/>).</summary>
    public static GameObject Modal(SceneBuilder b, string name, GameObject parent, Vector2 card, Vector2 cardAt = default)
    {
        GameObject p = Panel(b, name, parent, shade: true, active: false, card: card, cardAt: cardAt);
        b.Add<UiModal>(p);
        return p;
    }

    /// <summary>A rounded card with a thin bright edge.</summary>
    public static void Card(SceneBuilder b, string name, GameObject parent, Vector2 at, Vector2 size, Color? color = null, Color? edge = null)
    {
        GameObject rim = b.Object(name + "_edge", parent);
        b.Add<UiImage>(rim, i => { i.Anchor = Anchor.Center; i.Offset = at; i.Size = size + new Vector2(8, 8); i.Color = edge ?? CardEdge; i.Roundness = 0.12f; });
        GameObject c = b.Object(name, parent);
        b.Add<UiImage>(c, i => { i.Anchor = Anchor.Center; i.Offset = at; i.Size = size; i.Color = color ?? CardColor; i.Roundness = 0.12f; i.BlocksPointer = true; });
    }

    public static UiText Text(SceneBuilder b, string name, GameObject parent, string text, Anchor anchor, Vector2 offset,
        float size = 48f, Color? color = null, TextAlign align = TextAlign.Center, Vector2? box = null)
    {
        GameObject o = b.Object(name, parent);
        return b.Add<UiText>(o, t =>
        {
            t.Text = text;
            t.Anchor = anchor;
            t.Offset = offset;
            t.FontSize = size;
            t.Color = color ?? Color.White;
            t.Align = align;
            t.Size = box ?? new Vector2(900, size * 1.3f);
        });
    }

    public static UiButton Button(SceneBuilder b, string name, GameObject parent, string label, Anchor anchor, Vector2 offset,
        Vector2? size = null, Color? color = null)
    {
        GameObject o = b.Object(name, parent);
        return b.Add<UiButton>(o, btn =>
        {
            btn.Label = label;
            btn.Anchor = anchor;
            btn.Offset = offset;
            btn.Size = size ?? new Vector2(360, 110);
            btn.Color = color ?? Calm;
        });
    }

    /// <summary>A bar: a dim track and a fill whose object's scale x is the value shown. Returns the fill object.</summary>
    /// <param name="fillWidth">The fill's width at scale 1, when the value shown runs past 1 (a counter of sub-levels).</param>
    public static GameObject Bar(SceneBuilder b, string name, GameObject parent, Anchor anchor, Vector2 offset, Vector2 size, Color fill, float? fillWidth = null)
    {
        GameObject track = b.Object(name + "_track", parent);
        b.Add<UiImage>(track, i => { i.Anchor = anchor; i.Offset = offset; i.Size = size; i.Color = new Color(0, 0, 0, 140); i.Roundness = 0.5f; });
        // The fill grows rightwards from the track's left edge.
        (float ax, float ay) = UiElement.AnchorFraction(anchor);
        GameObject bar = b.Object(name, parent);
        b.Add<UiImage>(bar, i =>
        {
            i.Anchor = anchor;
            i.Pivot = new Vector2(0f, ay);
            i.Offset = new Vector2(offset.X - size.X * ax, offset.Y);
            i.Size = new Vector2(fillWidth ?? size.X, size.Y);
            i.Color = fill;
            i.Roundness = 0.5f;
        });
        return bar;
    }
}
