using System.Buffers.Binary;
using System.Text;

namespace BrawlLine.Engine.Replay;

/// <summary>
/// The replay file, little-endian throughout. A header, then a stream of records of one byte of kind and
/// its fields: the input records of a frame come first, then the frame record with its frame time. A frame
/// exists once its frame record is complete, so a file cut off anywhere (a crash, a kill) still reads up to
/// its last whole frame.
///
/// Header: "BRLNRPLY", format (u16), game version, seed (u64), whether faults in components are caught (u8),
/// first scene, screen size (2 × f32), the saved values at the start (count, then key, kind and value each),
/// free notes (the settings, for a crash report) and the ad network in use (its answers are seeded by the
/// run's seed). Texts are a 7-bit length and UTF-8.
/// </summary>
public static class ReplayFormat
{
    public static ReadOnlySpan<byte> Magic => "BRLNRPLY"u8;

    /// <summary>Bump when records change; files of another format are refused, never misplayed.</summary>
    public const ushort Version = 1;

    /// <summary>The ending of replay files.</summary>
    public const string Extension = ".brlreplay";

    // Records.
    internal const byte FrameSameDt = 0x01, FrameDt = 0x02;
    internal const byte KeyDown = 0x10, KeyUp = 0x11, PointerMove = 0x12, PointerDown = 0x13, PointerUp = 0x14;
    internal const byte Axis = 0x20, ButtonDown = 0x21, ButtonUp = 0x22, ControlsClear = 0x23, Name = 0x24;
    internal const byte Screen = 0x30;
    internal const byte Click = 0x40, Type = 0x41, Backspace = 0x42, Submit = 0x43;
    internal const byte MatchStart = 0x50;
    internal const byte End = 0x60, Crash = 0x61;
    // What the game read from outside the input: a ghost it loaded (name, then flags: 1 one was there, its bytes
    // follow; 2 ghosts were showing).
    internal const byte GhostRead = 0x70;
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

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || At + n > _data.Length) throw new EndOfStreamException();
        ReadOnlySpan<byte> s = _data.Slice(At, n);
        At += n;
        return s;
    }

    public byte U8() => Take(1)[0];

    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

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
