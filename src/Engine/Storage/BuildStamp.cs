namespace Tarvik.Engine;

/// <summary>
/// What a cache file in the data folder is stamped with so that only the build that wrote it reads it back: the
/// version ids of the assemblies whose code made its content, as compiled.
/// </summary>
public static class BuildStamp
{
    /// <summary>Sixteen bytes for each assembly of the given types, in their order.</summary>
    public static byte[] Of(params Type[] madeBy)
    {
        var stamp = new byte[16 * madeBy.Length];
        for (int i = 0; i < madeBy.Length; i++)
            madeBy[i].Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(stamp.AsSpan(16 * i, 16));
        return stamp;
    }
}
