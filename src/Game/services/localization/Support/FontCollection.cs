/*
 * Turns one face of a font collection into a standalone font file. FontconfigFonts.CreateFont
 * calls IsCollection on the file's bytes and, for a collection, ExtractFace with the face index.
 * ExtractFace checks every table's range first, then builds the new file in a second pass.
 */
using System.Buffers.Binary;

namespace Qelvo.Localization.Support;

/// <summary>Font collections (.ttc): several faces in one file that share tables.</summary>
public static class FontCollection
{
    private const uint CollectionTag = 0x74746366; // 'ttcf'

    public static bool IsCollection(byte[] data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    /// <summary>
    /// One face of a collection as a font file of its own (its table directory and the tables it uses),
    /// or none when the collection has no such face or is damaged.
    /// </summary>
    public static byte[]? ExtractFace(byte[] data, int index)
    {
        if (!IsCollection(data) || index < 0) return null;
        uint count = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        // The header takes 12 bytes and each face offset 4, so index 0 needs 16 bytes; the long
        // arithmetic keeps a large index from overflowing.
        if (index >= count || 12 + 4L * (index + 1) > data.Length) return null;
        long dir = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * index));
        if (dir + 12 > data.Length) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)dir + 4));
        long headerLength = 12 + 16L * tables;
        if (dir + headerLength > data.Length) return null;

        var records = new (uint tag, uint checksum, uint offset, uint length)[tables];
        long size = headerLength;
        for (int t = 0; t < tables; t++)
        {
            var r = data.AsSpan((int)(dir + 12 + 16 * t), 16);
            records[t] = (BinaryPrimitives.ReadUInt32BigEndian(r), BinaryPrimitives.ReadUInt32BigEndian(r[4..]),
                BinaryPrimitives.ReadUInt32BigEndian(r[8..]), BinaryPrimitives.ReadUInt32BigEndian(r[12..]));
            // Table offsets count from the start of the collection, not from the face's directory.
            if ((long)records[t].offset + records[t].length > data.Length) return null;
            // Rounds each table up to a multiple of 4: length 5 takes 8 bytes.
            size += (records[t].length + 3L) & ~3L;
        }
        // Records may overlap in the source, so their sum can exceed the file's own size.
        if (size > int.MaxValue) return null;

        var face = new byte[size];
        data.AsSpan((int)dir, 12).CopyTo(face);
        long at = headerLength;
        for (int t = 0; t < tables; t++)
        {
            var (tag, checksum, offset, length) = records[t];
            var r = face.AsSpan(12 + 16 * t, 16);
            BinaryPrimitives.WriteUInt32BigEndian(r, tag);
            BinaryPrimitives.WriteUInt32BigEndian(r[4..], checksum);
            // Only the offset changes; with two tables the first lands at 12 + 32 = 44.
            BinaryPrimitives.WriteUInt32BigEndian(r[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(r[12..], length);
            data.AsSpan((int)offset, (int)length).CopyTo(face.AsSpan((int)at));
            at += (length + 3L) & ~3L;
        }
        return face;
    }
}
