using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>
/// A hint that names controls, built from the keys bound now: "{punch}" in <see cref="template"/> becomes the
/// punch key ("J"), or the move's button name where no device names a key (a touch screen).
/// </summary>
public sealed class ControlHint : Component
{
    public string template = "";
    public UiText? text;
    private int _built = -1;

    protected override void OnCreate() => Build();

    protected override void OnFrame()
    {
        if (_built != Controls.KeyNamesVersion) Build();
    }

    private void Build()
    {
        _built = Controls.KeyNamesVersion;
        if (text is null) return;
        var sb = new System.Text.StringBuilder(template.Length + 16);
        int at = 0;
        while (at < template.Length)
        {
            int open = template.IndexOf('{', at);
            int close = open < 0 ? -1 : template.IndexOf('}', open);
            if (close < 0)
            {
                sb.Append(template, at, template.Length - at);
                break;
            }
            sb.Append(template, at, open - at);
            string control = template[(open + 1)..close];
            sb.Append(Controls.KeyName(control) ?? MoveNames.Of(control)?.Title ?? control);
            at = close + 1;
        }
        string built = sb.ToString();
        if (text.Text != built) text.Text = built;
    }
}
