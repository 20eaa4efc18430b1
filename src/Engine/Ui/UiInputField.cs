namespace BrawlLine.Engine;

/// <summary>A one-line text field. Typing goes through <see cref="Type"/>, which applies the field's rules.</summary>
public sealed class UiInputField : UiElement
{
    public UiInputField() => BlocksPointer = true;

    public string Text = "";
    public string Placeholder = "";
    public int CharacterLimit = 16;
    public float FontSize = 40f;
    public bool Focused;

    /// <summary>The menu focus (keys or a gamepad) rests on the field while it is not being typed into (menus mark it).</summary>
    public bool Marked;

    /// <summary>Raised when editing ends (Enter, focus leaves), with the text as it stands.</summary>
    public event Action<string>? EndEdit;

    /// <summary>Raised on every change of the text.</summary>
    public event Action<string>? Changed;

    /// <summary>
    /// Types <paramref name="input"/> as a player would: control characters are refused, and text
    /// beyond the character limit (counted in whole characters, not UTF-16 units) is dropped.
    /// </summary>
    public void Type(string input)
    {
        var sb = new System.Text.StringBuilder(Text);
        int count = CountRunes(Text);
        foreach (System.Text.Rune r in input.EnumerateRunes())
        {
            if (System.Text.Rune.IsControl(r)) continue;
            if (CharacterLimit > 0 && count >= CharacterLimit) break;
            sb.Append(r.ToString());
            count++;
        }
        SetText(sb.ToString());
    }

    public void Backspace()
    {
        if (Text.Length == 0) return;
        int cut = Text.Length - 1;
        if (cut > 0 && char.IsLowSurrogate(Text[cut]) && char.IsHighSurrogate(Text[cut - 1])) cut--;
        SetText(Text[..cut]);
    }

    public void SetText(string text)
    {
        if (text == Text) return;
        Text = text;
        Changed?.Invoke(text);
    }

    public void SubmitEdit()
    {
        Focused = false;
        EndEdit?.Invoke(Text);
    }

    public static int CountRunes(string s)
    {
        int n = 0;
        foreach (System.Text.Rune _ in s.EnumerateRunes()) n++;
        return n;
    }
}
