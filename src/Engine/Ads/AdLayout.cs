using System.Numerics;

namespace BrawlLine.Engine.Ads;

/// <summary>Where a banner hangs: a point of the screen's edge or middle.</summary>
public enum AdPosition { TopLeft, TopCenter, TopRight, MiddleLeft, MiddleCenter, MiddleRight, BottomLeft, BottomCenter, BottomRight }

/// <summary>
/// A banner's size in density-independent units (one unit is <see cref="AdLayout.UnitToReference"/> units of
/// the 1920×1080 reference screen). The smart banner spans the screen's width at a height set by the network.
/// </summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize SmartBanner = new(-1, -2);
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);

    public bool IsSmart => Width < 0;
}

/// <summary>A banner or native banner on screen now.</summary>
public readonly record struct AdPlacement(AdKind Kind, AdSize Size, AdPosition Position, int MarginY, string InstanceName, int Creative);

/// <summary>Where banners sit on a screen of a given size.</summary>
public static class AdLayout
{
    /// <summary>Reference-screen units per banner size unit.</summary>
    public const float UnitToReference = 1.5f;

    /// <summary>The smart banner's height, in reference units.</summary>
    public const float SmartBannerHeight = 90f;

    public static bool IsTop(AdPosition p) => p is AdPosition.TopLeft or AdPosition.TopCenter or AdPosition.TopRight;

    public static bool IsBottom(AdPosition p) => p is AdPosition.BottomLeft or AdPosition.BottomCenter or AdPosition.BottomRight;

    /// <summary>The height a placement takes from its edge, margin included, in reference units.</summary>
    public static float ReferenceHeight(in AdPlacement p) =>
        (p.Size.IsSmart ? SmartBannerHeight : p.Size.Height * UnitToReference) + Math.Max(0, p.MarginY) * UnitToReference;

    /// <summary>The placement's rectangle in pixels.</summary>
    public static Rect PixelRect(in AdPlacement p, Vector2 screen)
    {
        float s = UiElement.ScaleFor(screen);
        float w = p.Size.IsSmart ? screen.X : p.Size.Width * UnitToReference * s;
        float h = (p.Size.IsSmart ? SmartBannerHeight : p.Size.Height * UnitToReference) * s;
        float margin = Math.Max(0, p.MarginY) * UnitToReference * s;
        int col = (int)p.Position % 3, row = (int)p.Position / 3;
        float x = col switch { 0 => 0f, 1 => (screen.X - w) / 2f, _ => screen.X - w };
        float y = row switch { 0 => margin, 1 => (screen.Y - h) / 2f, _ => screen.Y - h - margin };
        return new Rect(x, y, w, h);
    }
}
