using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;
using Engine;
using Color = Engine.Color;

namespace Game.colouring;

/// <summary>What one journal record did to the painting.</summary>
public enum JournalKind : byte
{
    /// <summary>A tap fill, recorded for undo.</summary>
    Fill = 1,
    Undo = 2,
    Redo = 3,
    Clear = 4,
    /// <summary>A fill that leaves no undo record.</summary>
    Paint = 5,
}

/// <summary>One change to the painting. Fills carry the picture pixel, the region (its mask value as stored,
/// packed a, r, g, b) and the colour as bytes.</summary>
public readonly record struct JournalRecord(JournalKind kind, Vector2 pt = default, uint region = 0, uint rgba = 0)
{
    public Color colour => Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    public static uint Pack(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return (uint)(r << 24 | g << 16 | b << 8 | a);
    }
}

/// <summary>What a journal starts from.</summary>
public enum JournalStart : byte
{
    /// <summary>The bare picture.</summary>
    Picture = 0,
    /// <summary>The saved painting as it was when the journal began (its pixels' hash is in the header).</summary>
    Saved = 1,
    /// <summary>The checkpoint file written for this journal.</summary>
    Checkpoint = 2,
}

/// <summary>The head of a journal file: which picture and mask it belongs to and what it starts from.</summary>
public sealed record JournalHeader(long id, JournalStart start, int width, int height, UInt128 maskHash, UInt128 picHash, UInt128 startHash);

/// <summary>The board's state at a checkpoint: both lists, the flags, the painting and what an unfilled region shows.</summary>
public sealed class JournalCheckpoint
{
    /// <summary>The journal that goes on from this state.</summary>
    public long id;
    /// <summary>The journal whose every record this state already holds (0: none).</summary>
    public long supersedes;
    public int width, height;
    public UInt128 maskHash, picHash;
    public bool isHasPaint, isHasSave;
    public List<ColorItemInfo> fills = new(), redo = new();
    /// <summary>PNG of the painting.</summary>
    public byte[] painting = [];
    /// <summary>PNG of what an unfilled region shows; empty when that is the bare picture.</summary>
    public byte[] basePicture = [];
}

/// <summary>A journal file as read back: its header and every whole record, up to the first torn or damaged one.</summary>
public sealed class JournalContents
{
    public JournalHeader? header;
    public readonly List<JournalRecord> records = new();
    /// <summary>Where the last whole record ends: what follows is dropped.</summary>
    public long validEnd;
    /// <summary>Bytes after <see cref="validEnd"/> (a torn last record or damage).</summary>
    public long droppedBytes;
    /// <summary>Why the file cannot be used at all (no header, a bad header); null when it can.</summary>
    public string? problem;
}

/// <summary>
/// The journal's file formats. A journal is a header followed by records, appended one by one. Each record has its
/// own length and CRC-32, so a record cut short by a crash or a power cut is known and dropped, with everything after
/// it. A checkpoint is one whole file (written beside and renamed), checked by a CRC-32 at its end.
/// Numbers are little-endian.
/// </summary>
public static class JournalFormat
{
    public const uint HeaderMagic = 0x4A464243;     // "CBFJ"
    public const uint CheckpointMagic = 0x43464243; // "CBFC"
    public const ushort Version = 1;
    public const int HeaderSize = 4 + 2 + 1 + 1 + 8 + 4 + 4 + 16 + 16 + 16 + 4;
    /// <summary>Kind, payload length, payload, CRC.</summary>
    public const int RecordOverhead = 1 + 1 + 4;
    public const int FillPayload = 4 + 4 + 4 + 4;
    const int EntrySize = 8 + 4 + 4 + 4;

    /// <summary>A hash of pixels with their size and layout: the same picture gives the same hash.</summary>
    public static UInt128 PixelHash(int width, int height, int format, ReadOnlySpan<byte> raw)
    {
        var h = new XxHash128();
        Span<byte> head = stackalloc byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(head, width);
        BinaryPrimitives.WriteInt32LittleEndian(head[4..], height);
        BinaryPrimitives.WriteInt32LittleEndian(head[8..], format);
        h.Append(head);
        h.Append(raw);
        return h.GetCurrentHashAsUInt128();
    }

    public static byte[] EncodeHeader(JournalHeader h)
    {
        var b = new byte[HeaderSize];
        var s = b.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, HeaderMagic);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], Version);
        s[6] = (byte)h.start;
        BinaryPrimitives.WriteInt64LittleEndian(s[8..], h.id);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], h.width);
        BinaryPrimitives.WriteInt32LittleEndian(s[20..], h.height);
        WriteHash(s[24..], h.maskHash);
        WriteHash(s[40..], h.picHash);
        WriteHash(s[56..], h.startHash);
        BinaryPrimitives.WriteUInt32LittleEndian(s[72..], Crc32.HashToUInt32(s[..72]));
        return b;
    }

    static JournalHeader? DecodeHeader(ReadOnlySpan<byte> s, out string? problem)
    {
        problem = null;
        if (s.Length < HeaderSize) { problem = "shorter than its header"; return null; }
        if (BinaryPrimitives.ReadUInt32LittleEndian(s) != HeaderMagic) { problem = "not a journal"; return null; }
        if (BinaryPrimitives.ReadUInt32LittleEndian(s[72..]) != Crc32.HashToUInt32(s[..72])) { problem = "damaged header"; return null; }
        if (BinaryPrimitives.ReadUInt16LittleEndian(s[4..]) != Version) { problem = "unknown version"; return null; }
        if (s[6] > (byte)JournalStart.Checkpoint) { problem = "unknown start"; return null; }
        return new JournalHeader(BinaryPrimitives.ReadInt64LittleEndian(s[8..]), (JournalStart)s[6],
            BinaryPrimitives.ReadInt32LittleEndian(s[16..]), BinaryPrimitives.ReadInt32LittleEndian(s[20..]),
            ReadHash(s[24..]), ReadHash(s[40..]), ReadHash(s[56..]));
    }

    static void WriteHash(Span<byte> s, UInt128 v)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(s, (ulong)v);
        BinaryPrimitives.WriteUInt64LittleEndian(s[8..], (ulong)(v >> 64));
    }

    static UInt128 ReadHash(ReadOnlySpan<byte> s) =>
        new(BinaryPrimitives.ReadUInt64LittleEndian(s[8..]), BinaryPrimitives.ReadUInt64LittleEndian(s));

    public static byte[] EncodeRecord(in JournalRecord r)
    {
        bool fill = r.kind is JournalKind.Fill or JournalKind.Paint;
        int len = fill ? FillPayload : 0;
        var b = new byte[RecordOverhead + len];
        var s = b.AsSpan();
        s[0] = (byte)r.kind;
        s[1] = (byte)len;
        if (fill)
        {
            BinaryPrimitives.WriteSingleLittleEndian(s[2..], r.pt.X);
            BinaryPrimitives.WriteSingleLittleEndian(s[6..], r.pt.Y);
            BinaryPrimitives.WriteUInt32LittleEndian(s[10..], r.region);
            BinaryPrimitives.WriteUInt32LittleEndian(s[14..], r.rgba);
        }
        BinaryPrimitives.WriteUInt32LittleEndian(s[(2 + len)..], Crc32.HashToUInt32(s[..(2 + len)]));
        return b;
    }

    /// <summary>Reads a whole journal. Never throws for its content: a torn or damaged record ends the records.</summary>
    public static JournalContents Decode(ReadOnlySpan<byte> data)
    {
        var c = new JournalContents();
        if (data.Length == 0) { c.problem = "empty"; return c; }
        c.header = DecodeHeader(data, out c.problem);
        if (c.header == null) return c;
        int pos = HeaderSize;
        while (pos < data.Length)
        {
            var rest = data[pos..];
            if (rest.Length < RecordOverhead) break;
            var kind = (JournalKind)rest[0];
            int len = rest[1];
            int want = kind switch
            {
                JournalKind.Fill or JournalKind.Paint => FillPayload,
                JournalKind.Undo or JournalKind.Redo or JournalKind.Clear => 0,
                _ => -1,
            };
            if (want < 0 || len != want || rest.Length < RecordOverhead + len) break;
            if (BinaryPrimitives.ReadUInt32LittleEndian(rest[(2 + len)..]) != Crc32.HashToUInt32(rest[..(2 + len)])) break;
            var p = rest[2..];
            c.records.Add(len == 0 ? new JournalRecord(kind) : new JournalRecord(kind,
                new Vector2(BinaryPrimitives.ReadSingleLittleEndian(p), BinaryPrimitives.ReadSingleLittleEndian(p[4..])),
                BinaryPrimitives.ReadUInt32LittleEndian(p[8..]), BinaryPrimitives.ReadUInt32LittleEndian(p[12..])));
            pos += RecordOverhead + len;
        }
        c.validEnd = pos;
        c.droppedBytes = data.Length - pos;
        return c;
    }

    public static byte[] EncodeCheckpoint(JournalCheckpoint k)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(CheckpointMagic);
            w.Write(Version);
            w.Write((byte)(k.isHasPaint ? 1 : 0));
            w.Write((byte)(k.isHasSave ? 1 : 0));
            w.Write(k.id);
            w.Write(k.supersedes);
            w.Write(k.width);
            w.Write(k.height);
            w.Write((ulong)k.maskHash); w.Write((ulong)(k.maskHash >> 64));
            w.Write((ulong)k.picHash); w.Write((ulong)(k.picHash >> 64));
            foreach (var list in new[] { k.fills, k.redo })
            {
                w.Write(list.Count);
                foreach (var e in list)
                {
                    w.Write(e.pt.X); w.Write(e.pt.Y);
                    w.Write(JournalRecord.Pack(e.colorFill));
                    w.Write(JournalRecord.Pack(e.colorMask));
                    w.Write(JournalRecord.Pack(e.colorOrigin));
                }
            }
            w.Write(k.painting.Length); w.Write(k.painting);
            w.Write(k.basePicture.Length); w.Write(k.basePicture);
        }
        var body = ms.ToArray();
        var all = new byte[body.Length + 4];
        body.CopyTo(all, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(all.AsSpan(body.Length), Crc32.HashToUInt32(body));
        return all;
    }

    /// <summary>A checkpoint file's state, or null (with the reason) when it is not a whole, undamaged checkpoint.</summary>
    public static JournalCheckpoint? DecodeCheckpoint(byte[] data, out string? problem)
    {
        problem = null;
        if (data.Length < 8 || BinaryPrimitives.ReadUInt32LittleEndian(data) != CheckpointMagic) { problem = "not a checkpoint"; return null; }
        if (BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(data.Length - 4)) != Crc32.HashToUInt32(data.AsSpan(0, data.Length - 4)))
        {
            problem = "damaged checkpoint";
            return null;
        }
        try
        {
            using var r = new BinaryReader(new MemoryStream(data, 0, data.Length - 4));
            r.ReadUInt32();
            if (r.ReadUInt16() != Version) { problem = "unknown checkpoint version"; return null; }
            var k = new JournalCheckpoint { isHasPaint = r.ReadByte() != 0, isHasSave = r.ReadByte() != 0 };
            k.id = r.ReadInt64();
            k.supersedes = r.ReadInt64();
            k.width = r.ReadInt32();
            k.height = r.ReadInt32();
            ulong lo = r.ReadUInt64(); k.maskHash = new UInt128(r.ReadUInt64(), lo);
            lo = r.ReadUInt64(); k.picHash = new UInt128(r.ReadUInt64(), lo);
            foreach (var list in new[] { k.fills, k.redo })
            {
                int n = r.ReadInt32();
                if (n < 0 || n > (data.Length / EntrySize)) { problem = "bad list length"; return null; }
                for (int i = 0; i < n; i++)
                {
                    var pt = new Vector2(r.ReadSingle(), r.ReadSingle());
                    list.Add(new ColorItemInfo
                    {
                        pt = pt,
                        colorFill = new JournalRecord(JournalKind.Fill, rgba: r.ReadUInt32()).colour,
                        colorMask = new JournalRecord(JournalKind.Fill, rgba: r.ReadUInt32()).colour,
                        colorOrigin = new JournalRecord(JournalKind.Fill, rgba: r.ReadUInt32()).colour,
                    });
                }
            }
            k.painting = ReadBlock(r, data.Length);
            k.basePicture = ReadBlock(r, data.Length);
            return k;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException)
        {
            problem = "cut-short checkpoint";
            return null;
        }
    }

    static byte[] ReadBlock(BinaryReader r, int limit)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > limit) throw new IOException("bad block length");
        var b = r.ReadBytes(n);
        if (b.Length != n) throw new EndOfStreamException();
        return b;
    }
}
