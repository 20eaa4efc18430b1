using System.Buffers.Binary;

namespace BrawlLine.Desktop.Rendering;

/// <summary>
/// Font collections (.ttc: the usual form of the big CJK faces, several faces sharing tables in one file)
/// read only as their first face, or not at all, by the text drawer. One face is taken out as a font file of
/// its own: its table directory and the tables it names, laid out afresh.
/// </summary>
internal static class FontCollection
{
    /// <summary>
    /// The bytes of face <paramref name="index"/> as a plain font file: the data itself for a plain font (face 0
    /// only), a new file for a face of a collection, null when there is no such face or the data is no font.
    /// </summary>
    public static byte[]? Face(byte[] data, int index)
    {
        if (data.Length < 12) return null;
        if (!data.AsSpan(0, 4).SequenceEqual("ttcf"u8)) return index == 0 ? data : null;
        uint faces = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (index < 0 || index >= faces || 12 + 4L * (index + 1) > data.Length) return null;
        long start = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * index));
        if (start + 12 > data.Length) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)start + 4));
        long directory = 12 + 16L * tables;
        if (start + directory > data.Length) return null;

        long size = directory;
        var spans = new (int offset, int length)[tables];
        for (int t = 0; t < tables; t++)
        {
            ReadOnlySpan<byte> rec = data.AsSpan((int)(start + 12 + 16 * t), 16);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (offset + length > data.Length) return null;
            spans[t] = ((int)offset, (int)length);
            size += (length + 3) & ~3L;
        }
        if (size > int.MaxValue) return null;

        var font = new byte[size];
        data.AsSpan((int)start, (int)directory).CopyTo(font);
        int at = (int)directory;
        for (int t = 0; t < tables; t++)
        {
            (int offset, int length) = spans[t];
            data.AsSpan(offset, length).CopyTo(font.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + 16 * t + 8), (uint)at);
            at += (length + 3) & ~3;
        }
        return font;
    }
}
