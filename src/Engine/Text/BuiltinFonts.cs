using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Tarvik.Engine;

/// <summary>
/// The bundled Inter typeface (SIL Open Font License 1.1). It travels inside a font package's assembly,
/// which this assembly embeds; the TTF files are read out of that assembly's resource blob without loading it.
/// </summary>
public static class BuiltinFonts
{
    public const string Regular = "Inter-Regular";
    public const string Medium = "Inter-Medium";
    public const string SemiBold = "Inter-SemiBold";
    public const string Bold = "Inter-Bold";

    private static readonly Dictionary<string, byte[]> cache = new(StringComparer.Ordinal);
    private static Dictionary<string, (int offset, int size)>? index;
    private static byte[]? blob;

    /// <summary>The TTF bytes of a bundled face, or none if it is not there.</summary>
    public static byte[]? Load(string face)
    {
        lock (cache)
        {
            if (cache.TryGetValue(face, out var bytes)) return bytes;
            EnsureIndex();
            if (index == null || blob == null || !index.TryGetValue("/Assets/" + face + ".ttf", out var e)) return null;
            bytes = blob.AsSpan(e.offset, e.size).ToArray();
            cache[face] = bytes;
            return bytes;
        }
    }

    public static IEnumerable<string> Faces
    {
        get
        {
            lock (cache)
            {
                EnsureIndex();
                return index == null
                    ? Array.Empty<string>()
                    : index.Keys.Where(k => k.EndsWith(".ttf", StringComparison.Ordinal)).Select(k => Path.GetFileNameWithoutExtension(k)).ToArray();
            }
        }
    }

    private static void EnsureIndex()
    {
        if (index != null) return;
        using var dll = typeof(BuiltinFonts).Assembly.GetManifestResourceStream("Tarvik.Fonts.Inter.dll");
        if (dll == null) return;
        var resource = ReadManifestResource(dll, "!AvaloniaResources");
        if (resource == null) return;
        (index, blob) = ParseResourceBlob(resource);
    }

    private static byte[]? ReadManifestResource(Stream assembly, string name)
    {
        using var pe = new PEReader(assembly);
        var md = pe.GetMetadataReader();
        foreach (var h in md.ManifestResources)
        {
            var r = md.GetManifestResource(h);
            if (md.GetString(r.Name) != name || !r.Implementation.IsNil) continue;
            var dir = pe.PEHeaders.CorHeader!.ResourcesDirectory;
            var section = pe.GetSectionData(dir.RelativeVirtualAddress);
            var reader = section.GetReader((int)r.Offset, section.Length - (int)r.Offset);
            int length = reader.ReadInt32();
            return reader.ReadBytes(length);
        }
        return null;
    }

    // The blob is: index length, then the index (version, count, and per entry a path, an offset and a size),
    // then the files, with offsets counted from the end of the index.
    private static (Dictionary<string, (int, int)>, byte[]) ParseResourceBlob(byte[] data)
    {
        using var br = new BinaryReader(new MemoryStream(data));
        int indexLength = br.ReadInt32();
        long indexStart = br.BaseStream.Position;
        int version = br.ReadInt32();
        if (version != 2) throw new InvalidDataException($"unknown font resource index version {version}");
        int count = br.ReadInt32();
        var map = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        int dataStart = (int)(indexStart + indexLength);
        for (int i = 0; i < count; i++)
        {
            string path = br.ReadString();
            int offset = br.ReadInt32();
            int size = br.ReadInt32();
            if (dataStart + offset + size <= data.Length) map[path] = (dataStart + offset, size);
        }
        return (map, data);
    }
}
