using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>Shows a saved number (the wallet) in a text, rebuilt only when it changes.</summary>
public sealed class SavedNumber : Component
{
    public string key = SavedKeys.Coins;
    public UiText? text;
    private float _shown = float.NaN;

    protected override void OnFrame()
    {
        float v = Store.GetFloat(key);
        if (text is null || v.Equals(_shown)) return;
        _shown = v;
        text.Text = Num.Text(v);
    }
}
