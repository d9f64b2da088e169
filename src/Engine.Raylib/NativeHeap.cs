using System.Runtime.InteropServices;

namespace Tarvik.Engine.Raylib;

/// <summary>
/// The C heap the graphics driver and raylib allocate from. glibc keeps what they free (a scene's textures and meshes,
/// under software GL the driver's copies of them) as free space inside its heap, resident, until something asks for
/// it back; <see cref="Trim"/> hands the free pages back to the system. Elsewhere (no glibc) it does nothing.
/// </summary>
internal static unsafe class NativeHeap
{
    private static readonly delegate* unmanaged<nuint, int> mallocTrim = (delegate* unmanaged<nuint, int>)Find("malloc_trim");
    private static readonly delegate* unmanaged<int, int, int> mallopt = (delegate* unmanaged<int, int, int>)Find("mallopt");

    // glibc's option for the size from which a block gets pages of its own.
    private const int MmapThreshold = -3;

    /// <summary>Blocks from this size up get pages of their own, given back to the system as soon as they are freed.</summary>
    public const int OwnPagesFrom = 1 << 20;

    private static IntPtr Find(string name)
    {
        if (!OperatingSystem.IsLinux()) return IntPtr.Zero;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return IntPtr.Zero;
        return NativeLibrary.TryGetExport(libc, name, out var f) ? f : IntPtr.Zero;
    }

    /// <summary>
    /// Large blocks (textures and their mip levels, font atlases, mesh arrays) get pages of their own from
    /// <see cref="OwnPagesFrom"/> bytes up. glibc would otherwise raise that size each time such a block is freed, and
    /// put the later ones inside its heap, where freeing them leaves holes that stay resident. Call before the window
    /// opens.
    /// </summary>
    public static void MapLargeBlocksApart()
    {
        if (mallopt != null) mallopt(MmapThreshold, OwnPagesFrom);
    }

    /// <summary>Whether <see cref="Trim"/> can give memory back here.</summary>
    public static bool CanTrim => mallocTrim != null;

    /// <summary>Gives the C heap's free pages back to the system.</summary>
    public static void Trim()
    {
        if (mallocTrim != null) mallocTrim(0);
    }
}
