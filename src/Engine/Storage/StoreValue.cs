namespace BrawlLine.Engine.Storage;

/// <summary>The three kinds of value the saved progress can hold.</summary>
public enum StoreKind
{
    Int = 0,
    Float = 1,
    Text = 2,
}

/// <summary>
/// One saved value. Only the field that matches <see cref="Kind"/> means anything; the others are 0, 0f and "".
/// </summary>
public readonly record struct StoreValue(StoreKind Kind, int Int, float Float, string Text)
{
    private readonly string? _text = Text;

    /// <summary>The text of a text value; "" for the other kinds (and for a default-made value).</summary>
    public string Text
    {
        get => _text ?? "";
        init => _text = value;
    }

    public static StoreValue OfInt(int value) => new(StoreKind.Int, value, 0f, "");

    public static StoreValue OfFloat(float value) => new(StoreKind.Float, 0, value, "");

    public static StoreValue OfText(string value) => new(StoreKind.Text, 0, 0f, value ?? "");

    /// <summary>
    /// True when both hold exactly the same thing: same kind and same bits. Unlike ==, 0f and -0f differ
    /// here and a NaN equals only the very same NaN, so a change of sign or payload is still written.
    /// </summary>
    public bool SameAs(in StoreValue other) => Kind == other.Kind && Kind switch
    {
        StoreKind.Int => Int == other.Int,
        StoreKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
    };

    /// <summary>The value alone, as a dump or a log line would show it.</summary>
    public override string ToString() => Kind switch
    {
        StoreKind.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        StoreKind.Float => Float.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => Text,
    };
}
