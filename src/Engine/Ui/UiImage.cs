namespace BrawlLine.Engine;

public sealed class UiImage : UiElement
{
    public Color Color = Color.White;
    /// <summary>Asset path of a texture, or null for a flat colour.</summary>
    public string? Texture;
    /// <summary>Corner roundness from 0 (square) to 1 (pill).</summary>
    public float Roundness;
}
