namespace BrawlLine.Engine.Storage;

/// <summary>
/// A saved float is kept twice in its row: its exact bits in <c>ival</c> (so -0 and a NaN's payload come back
/// as they went in) and a readable copy in <c>fval</c> (what a person editing the file sees and changes).
/// The two always agree when the game wrote them; where they do not, someone changed the readable one, and
/// that is the value meant: it is taken, and the row is written again with bits to match.
/// </summary>
internal static class SavedFloat
{
    /// <summary>What <c>fval</c> holds: nothing, a number, or something that is not a number at all.</summary>
    public enum Readable { Null, Number, NotANumber }

    /// <summary>The value of a float row; <paramref name="edited"/> when the readable copy was changed from outside.</summary>
    public static float Read(long? bits, Readable kind, double readable, out bool edited)
    {
        edited = false;
        bool haveBits = bits is >= int.MinValue and <= int.MaxValue;
        float exact = haveBits ? BitConverter.Int32BitsToSingle((int)bits!.Value) : 0f;
        if (kind != Readable.Number)
        {
            // No readable number: the game writes none for a NaN (SQLite keeps no NaN in a REAL), and a
            // readable copy made unreadable leaves the bits as the only value there is.
            return exact;
        }
        float shown = (float)readable;
        // Compared as floats: the readable copy of -0 reads as 0, and an edit to 0.1 means the float 0.1f.
        if (haveBits && (shown == exact || (float.IsNaN(shown) && float.IsNaN(exact)))) return exact;
        edited = haveBits;
        return shown;
    }
}
