namespace Qelvo.Localization.Support;

/// <summary>
/// A font the localisation library hands to labels: a name, the TrueType data and the size it is made at.
/// </summary>
public sealed class LocFont
{
    public LocFont(string name, byte[] data, int size)
    {
        this.name = name;
        Data = data;
        Size = size;
    }

    /// <summary>The font's object name; settings and translations refer to fonts by it.</summary>
    public string name { get; }

    public byte[] Data { get; }

    public int Size { get; }

    public override string ToString() => $"{name} ({Size})";
}

/// <summary>Where the library makes its fonts.</summary>
public static class FontFactory
{
    /// <summary>A font from TrueType bytes at a size, or none when there are no bytes.</summary>
    public static LocFont? FromBytes(string name, byte[]? data, int size) =>
        data == null || data.Length == 0 ? null : new LocFont(name, data, size);
}
