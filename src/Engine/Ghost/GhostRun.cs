using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using BrawlLine.Engine.Files;

namespace BrawlLine.Engine.Ghost;

/// <summary>A ghost that cannot be used, with the reason in words.</summary>
public sealed class GhostException : Exception
{
    public GhostException(string message) : base(message) { }
}

/// <summary>One part of a rider at one frame: where it is and how it is turned.</summary>
public readonly record struct GhostPose(Vector3 Position, Quaternion Rotation);

/// <summary>
/// The best finished run of one track and level, kept so that the next run can be ridden against it: the
/// pose of the rider's root (in the world) and of its moving parts (each against its parent) at every
/// running frame from the start to the finish, with the run clock of each frame, the time at each
/// checkpoint and the finish time.
///
/// File, little-endian: "BRLGHOST", format (u16), game version, track, level (i32), the track's layout
/// fingerprint (u64), the finish time (f32), the checkpoint times (u16 count, f32 each), the part paths
/// (u16 count, text each; "" is the root), the frames (u32 count, then the length (u32) of their deflated
/// bytes and those bytes: per frame its clock (f32) and per part position (3 × f32) and rotation (4 × f32)),
/// and a checksum (u64, FNV-1a of everything before it).
/// Texts are a 7-bit length and UTF-8.
/// </summary>
public sealed class GhostRun
{
    public static ReadOnlySpan<byte> Magic => "BRLGHOST"u8;

    /// <summary>Bump when the layout changes; a ghost of another format is refused, never misread.</summary>
    public const ushort Format = 2;

    public const string Extension = ".brlghost";

    /// <summary>Far beyond an hour of frames; a bound so that a device or a giant file is refused, not read.</summary>
    public const long MaxBytes = 64L << 20;

    private const int FloatsPerPart = 7;

    private float[] _poses;
    private float[] _clock;

    public GhostRun(string gameVersion, string track, int level, ulong layout, IReadOnlyList<string> parts, int capacity = 0)
    {
        GameVersion = gameVersion;
        Track = track;
        Level = level;
        Layout = layout;
        Parts = parts.ToArray();
        _clock = new float[Math.Max(capacity, 16)];
        _poses = new float[_clock.Length * Parts.Count * FloatsPerPart];
    }

    public string GameVersion { get; }
    public string Track { get; }
    public int Level { get; }

    /// <summary>The fingerprint of the track's solid layout the run was ridden on.</summary>
    public ulong Layout { get; }

    /// <summary>Paths of the recorded parts under the rider's root; "" is the root itself.</summary>
    public IReadOnlyList<string> Parts { get; }

    public int FrameCount { get; private set; }

    /// <summary>The run's time from the start to the finish, in seconds of game time.</summary>
    public float Time { get; set; }

    /// <summary>The run clock when the rider passed each checkpoint.</summary>
    public float[] Checkpoints { get; set; } = Array.Empty<float>();

    /// <summary>The run clock at frame <paramref name="frame"/>.</summary>
    public float ClockAt(int frame) => _clock[frame];

    public GhostPose PoseAt(int frame, int part)
    {
        int at = (frame * Parts.Count + part) * FloatsPerPart;
        float[] p = _poses;
        return new GhostPose(new Vector3(p[at], p[at + 1], p[at + 2]), new Quaternion(p[at + 3], p[at + 4], p[at + 5], p[at + 6]));
    }

    /// <summary>The last frame whose clock is at or before <paramref name="clock"/>, searching on from <paramref name="from"/>;
    /// 0 before the first.</summary>
    public int FrameAt(float clock, int from = 0)
    {
        int f = Math.Clamp(from, 0, Math.Max(0, FrameCount - 1));
        while (f > 0 && _clock[f] > clock) f--;
        while (f + 1 < FrameCount && _clock[f + 1] <= clock) f++;
        return f;
    }

    /// <summary>Starts a new frame at <paramref name="clock"/>; its parts are then set with <see cref="Set"/>.</summary>
    public int AddFrame(float clock)
    {
        if (FrameCount == _clock.Length)
        {
            Array.Resize(ref _clock, _clock.Length * 2);
            Array.Resize(ref _poses, _clock.Length * Parts.Count * FloatsPerPart);
        }
        int f = FrameCount++;
        _clock[f] = clock;
        // A part not set yet keeps the frame before's pose.
        if (f > 0) Array.Copy(_poses, (f - 1) * Parts.Count * FloatsPerPart, _poses, f * Parts.Count * FloatsPerPart, Parts.Count * FloatsPerPart);
        else Array.Clear(_poses, 0, Parts.Count * FloatsPerPart);
        return f;
    }

    public void Set(int frame, int part, Vector3 position, Quaternion rotation)
    {
        int at = (frame * Parts.Count + part) * FloatsPerPart;
        float[] p = _poses;
        p[at] = position.X; p[at + 1] = position.Y; p[at + 2] = position.Z;
        p[at + 3] = rotation.X; p[at + 4] = rotation.Y; p[at + 5] = rotation.Z; p[at + 6] = rotation.W;
    }

    /// <summary>Forgets every frame (a run that starts again records afresh).</summary>
    public void Clear()
    {
        FrameCount = 0;
        Time = 0f;
        Checkpoints = Array.Empty<float>();
    }

    // ------------------------------------------------------------------ the file

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream(64 + FrameCount * (4 + Parts.Count * FloatsPerPart * 4));
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Format);
            w.Write(GameVersion);
            w.Write(Track);
            w.Write(Level);
            w.Write(Layout);
            w.Write(Time);
            w.Write((ushort)Checkpoints.Length);
            foreach (float c in Checkpoints) w.Write(c);
            w.Write((ushort)Parts.Count);
            foreach (string p in Parts) w.Write(p);
            w.Write((uint)FrameCount);
            // The frames, deflated: most parts hold still against their parents for many frames on end.
            int per = Parts.Count * FloatsPerPart;
            var raw = new byte[FrameCount * (4 + per * 4)];
            int at = 0;
            for (int f = 0; f < FrameCount; f++)
            {
                BinaryPrimitives.WriteSingleLittleEndian(raw.AsSpan(at), _clock[f]);
                at += 4;
                for (int i = 0; i < per; i++, at += 4) BinaryPrimitives.WriteSingleLittleEndian(raw.AsSpan(at), _poses[f * per + i]);
            }
            using var packed = new MemoryStream(raw.Length / 3 + 64);
            using (var z = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
            w.Write((uint)packed.Length);
            w.Write(packed.GetBuffer(), 0, (int)packed.Length);
        }
        ulong sum = Fnv(ms.GetBuffer().AsSpan(0, (int)ms.Length));
        Span<byte> tail = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(tail, sum);
        ms.Write(tail);
        return ms.ToArray();
    }

    /// <summary>Reads a ghost; anything that is not a whole ghost of this format is refused with the reason.</summary>
    /// <exception cref="GhostException">Not a ghost, another format, or damaged.</exception>
    public static GhostRun Parse(ReadOnlySpan<byte> data, string name = "the ghost")
    {
        if (data.Length < Magic.Length + 2 || !data[..Magic.Length].SequenceEqual(Magic))
            throw new GhostException($"{name} is not a ghost of this game");
        ushort format = BinaryPrimitives.ReadUInt16LittleEndian(data[Magic.Length..]);
        if (format != Format) throw new GhostException($"{name} is in ghost format {format}; this game reads format {Format} only");
        if (data.Length < Magic.Length + 2 + 8 || Fnv(data[..^8]) != BinaryPrimitives.ReadUInt64LittleEndian(data[^8..]))
            throw new GhostException($"{name} is damaged");
        try
        {
            using var ms = new MemoryStream(data[..^8].ToArray(), writable: false);
            using var r = new BinaryReader(ms, Encoding.UTF8);
            r.ReadBytes(Magic.Length + 2);
            string version = r.ReadString();
            string track = r.ReadString();
            int level = r.ReadInt32();
            ulong layout = r.ReadUInt64();
            float time = r.ReadSingle();
            var checkpoints = new float[r.ReadUInt16()];
            for (int i = 0; i < checkpoints.Length; i++) checkpoints[i] = r.ReadSingle();
            var parts = new string[r.ReadUInt16()];
            for (int i = 0; i < parts.Length; i++) parts[i] = r.ReadString();
            uint frames = r.ReadUInt32();
            uint packedLength = r.ReadUInt32();
            long per = (long)parts.Length * FloatsPerPart;
            long rawLength = (4 + per * 4) * frames;
            if (parts.Length == 0 || packedLength != ms.Length - ms.Position || rawLength > MaxBytes) throw new GhostException($"{name} is damaged");
            // Inflated into exactly the room the frames need: a stream that would give more (or less) is damage.
            var raw = new byte[rawLength];
            using (var z = new DeflateStream(ms, CompressionMode.Decompress, leaveOpen: true))
            {
                z.ReadExactly(raw);
                if (z.ReadByte() >= 0) throw new GhostException($"{name} is damaged");
            }
            var run = new GhostRun(version, track, level, layout, parts, (int)frames) { Time = time, Checkpoints = checkpoints };
            int at = 0;
            for (uint f = 0; f < frames; f++)
            {
                int frame = run.AddFrame(BinaryPrimitives.ReadSingleLittleEndian(raw.AsSpan(at)));
                at += 4;
                for (int i = 0; i < per; i++, at += 4) run._poses[frame * per + i] = BinaryPrimitives.ReadSingleLittleEndian(raw.AsSpan(at));
            }
            return run;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
        {
            throw new GhostException($"{name} is damaged");
        }
    }

    /// <summary>Reads the ghost file at <paramref name="path"/>.</summary>
    /// <exception cref="GhostException">Unreadable, not a ghost, another format, or damaged.</exception>
    public static GhostRun Read(string path)
    {
        byte[] data;
        try
        {
            data = SafeFile.ReadAllBytes(path, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new GhostException($"cannot read the ghost {path}: {SafeFile.Reason(e)}");
        }
        return Parse(data, path);
    }

    /// <summary>Why this ghost cannot be ridden against on <paramref name="track"/> of <paramref name="level"/> as it is
    /// laid out now by this version of the game, or null when it can.</summary>
    public string? Refusal(string gameVersion, string track, int level, ulong layout, IReadOnlyList<string> parts)
    {
        if (GameVersion != gameVersion) return $"recorded by version {GameVersion} of the game; this is version {gameVersion}";
        if (Track != track || Level != level) return $"a ghost of {Track} level {Level}, not of {track} level {level}";
        if (Layout != layout) return "the track's layout has changed since it was recorded";
        if (!Parts.SequenceEqual(parts)) return "the rider has changed since it was recorded";
        if (FrameCount == 0) return "it holds no frames";
        return null;
    }

    public static ulong Fnv(ReadOnlySpan<byte> data)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in data)
        {
            h ^= b;
            h *= 1099511628211UL;
        }
        return h;
    }
}
