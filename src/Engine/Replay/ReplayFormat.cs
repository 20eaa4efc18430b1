using System.Buffers.Binary;
using System.Text;

namespace BrawlLine.Engine.Replay;

/// <summary>
/// The replay file, little-endian throughout:
///
///     file   = "BRLNRPLY", format (u16), the header's block, then blocks of frames
///     block  = length (u32), the length's complement (u32), that many bytes, their CRC-32 (u32)
///
/// The header's block holds the game version, the seed (u64), flags (u8: 1 faults in components are caught,
/// 2 the fault drill is on), the first scene, the screen size (2 × f32), the saved values at the start
/// (count, then key, kind and value each), free notes (the settings, for a crash report) and the ad network
/// in use (its answers are seeded by the run's seed); with flag 4, a replay that starts in the middle of a run
/// (a match's file starts as its scene loads) also holds the scene that made the objects kept across loads
/// and the state the run had just before the load (<see cref="StartState"/>: length, then its values).
///
/// Every other block holds records of one byte of kind and its fields: the input records of a frame, then
/// the frame record with its frame time, for a run of whole frames; and the marks of the run's end (its last
/// state, or the fault it stopped on). Texts are a 7-bit length and UTF-8. Names of controls and objects are
/// given once (a name record: its number and text) and then by number; an object that a record acts on (a
/// click by keyboard focus, typing) is its name and its place among the live objects of that name.
///
/// The recorder writes a block every <see cref="BlockFrames"/> frames (and at every mark), so a file cut off
/// anywhere (a crash, a kill, a full disk) still plays up to its last whole block; a block whose length
/// disagrees with its complement or whose bytes fail their checksum is damage, and the file is refused.
/// </summary>
public static class ReplayFormat
{
    public static ReadOnlySpan<byte> Magic => "BRLNRPLY"u8;

    /// <summary>Bump when the layout or the records change; files of another format are refused, never misplayed.</summary>
    public const ushort Version = 2;

    /// <summary>The ending of replay files.</summary>
    public const string Extension = ".brlreplay";

    /// <summary>Frames a block holds at most: a second of play, about what a kill can lose.</summary>
    public const int BlockFrames = 60;

    /// <summary>A block is closed early once its records pass this size.</summary>
    internal const int BlockBytes = 8 * 1024;

    /// <summary>The largest block read (an end state's dump is the largest record); a longer length is damage.</summary>
    internal const int MaxBlockBytes = 64 << 20;

    /// <summary>Bytes around a block's records: the length, its complement and the checksum.</summary>
    internal const int BlockOverhead = 12;

    // Records: kind, then its fields (n = a 7-bit number, name = the number of a name record, place = n).
    //   0x01 frame, with the frame time of the frame before      0x02 frame, frame time (f32)
    //   0x10 key down, key (u8)        0x11 key up, key (u8)      0x12 pointer moved, x y (2 × f32)
    //   0x13 pointer down              0x14 pointer up
    //   0x20 axis, name, value (f32)   0x21 button held, name     0x22 button let go, name
    //   0x23 controls cleared          0x24 a name: its number (n) and text
    //   0x30 screen size, w h (2 × f32)
    //   0x40 click, name, place        0x41 typing, name, place, text
    //   0x42 backspace, name, place    0x43 field confirmed, name, place
    //   0x60 end: the state dump the run ended with (text)
    //   0x61 fault: the exception's type and message (2 texts), after the frame that failed
    //   0x70 a ghost the game read: its name (text) and flags (u8: 1 one was there, its bytes follow as a
    //        7-bit length and the bytes; 2 ghosts were showing); not input, passed over by the player
    internal const byte FrameSameDt = 0x01, FrameDt = 0x02;
    internal const byte KeyDown = 0x10, KeyUp = 0x11, PointerMove = 0x12, PointerDown = 0x13, PointerUp = 0x14;
    internal const byte Axis = 0x20, ButtonDown = 0x21, ButtonUp = 0x22, ControlsClear = 0x23, Name = 0x24;
    internal const byte Screen = 0x30;
    internal const byte Click = 0x40, Type = 0x41, Backspace = 0x42, Submit = 0x43;
    internal const byte End = 0x60, Crash = 0x61;
    internal const byte GhostRead = 0x70;

    /// <summary>Appends <paramref name="records"/> to <paramref name="to"/> as one block.</summary>
    internal static void WriteBlock(ReplayBuffer to, ReadOnlySpan<byte> records)
    {
        to.U32((uint)records.Length);
        to.U32(~(uint)records.Length);
        to.Bytes(records);
        to.U32(Crc32.Of(records));
    }
}

/// <summary>The CRC-32 of zip and PNG (reflected, polynomial 0xEDB88320).</summary>
internal static class Crc32
{
    private static readonly uint[] Table = Build();

    private static uint[] Build()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Of(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }
}

/// <summary>A growable byte buffer with the replay's field writers; after warm-up it allocates nothing.</summary>
internal sealed class ReplayBuffer
{
    private byte[] _data;

    public ReplayBuffer(int capacity = 1024) => _data = new byte[capacity];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => _data.AsSpan(0, Length);

    public void Clear() => Length = 0;

    private Span<byte> Take(int n)
    {
        if (Length + n > _data.Length) Array.Resize(ref _data, Math.Max(_data.Length * 2, Length + n));
        Span<byte> s = _data.AsSpan(Length, n);
        Length += n;
        return s;
    }

    public void U8(byte v) => Take(1)[0] = v;

    public void U16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);

    public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);

    public void Bytes(ReadOnlySpan<byte> v) => v.CopyTo(Take(v.Length));

    public void U64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);

    public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);

    public void F32(float v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), BitConverter.SingleToInt32Bits(v));

    public void VarUInt(ulong v)
    {
        while (v >= 0x80)
        {
            U8((byte)(v | 0x80));
            v >>= 7;
        }
        U8((byte)v);
    }

    /// <summary>A length (7-bit) and that many bytes.</summary>
    public void Blob(ReadOnlySpan<byte> bytes)
    {
        VarUInt((ulong)bytes.Length);
        bytes.CopyTo(Take(bytes.Length));
    }

    public void Text(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        VarUInt((ulong)n);
        Encoding.UTF8.GetBytes(s, Take(n));
    }
}

/// <summary>Reads the replay's fields; a read past the end throws <see cref="EndOfStreamException"/>.</summary>
internal ref struct ReplayCursor
{
    private readonly ReadOnlySpan<byte> _data;

    public ReplayCursor(ReadOnlySpan<byte> data, int at = 0)
    {
        _data = data;
        At = at;
    }

    public int At { get; private set; }

    public readonly bool AtEnd => At >= _data.Length;

    public ReadOnlySpan<byte> Take(int n)
    {
        // Compared as a remainder: a length near int.MaxValue must not wrap round past the end.
        if (n < 0 || n > _data.Length - At) throw new EndOfStreamException();
        ReadOnlySpan<byte> s = _data.Slice(At, n);
        At += n;
        return s;
    }

    public byte U8() => Take(1)[0];

    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public readonly int Remaining => _data.Length - At;

    public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public float F32() => BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(Take(4)));

    public ulong VarUInt()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = U8();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new InvalidDataException("a number in the replay runs on too long");
    }

    public byte[] Blob()
    {
        ulong n = VarUInt();
        if (n > int.MaxValue) throw new InvalidDataException("a block in the replay is too long");
        return Take((int)n).ToArray();
    }

    public string Text()
    {
        ulong n = VarUInt();
        if (n > int.MaxValue) throw new InvalidDataException("a text in the replay is too long");
        return Encoding.UTF8.GetString(Take((int)n));
    }
}
