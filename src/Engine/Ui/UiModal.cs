namespace BrawlLine.Engine;

/// <summary>
/// Marks its object as a modal overlay (a dialog, the shop): while it is live, only the screen elements
/// under it can be pointed at, focused or typed into, and the back key closes it first.
/// </summary>
public sealed class UiModal : Component
{
    /// <summary>The back key may close it (a dialog that must be answered clears this).</summary>
    public bool ClosesOnBack = true;

    /// <summary>Where keyboard and gamepad focus lands when the overlay opens (the safe answer of a dialog).</summary>
    public UiButton? DefaultFocus;

    internal override void Attached() => Engine.Ui.AddModal(this);
    internal override void Detached() => Engine.Ui.RemoveModal(this);
}
