/*
 * Creates a folder on demand, and lists or counts the files of one folder by a piece of their
 * name.
 */
namespace Tarvik.Game.Core;

public static class IOHelper
{
    public static void CreateDirIfDoesntExist(string path)
    {
        if (!Directory.Exists(path))
            Directory.CreateDirectory(path);
    }

    /// <summary>Names (no folder) of the files directly in <paramref name="path"/> whose name contains the text, case-sensitive.</summary>
    public static string[] GetFilesInDir(string path, string containedString)
    {
        var names = new List<string>();
        // Subfolders are not searched, and a missing folder throws.
        foreach (string file in Directory.GetFiles(path))
        {
            string name = Path.GetFileName(file);
            // Tests the bare name, so a match in the folder part of the path does not count.
            if (name.Contains(containedString, StringComparison.Ordinal))
                names.Add(name);
        }
        return names.ToArray();
    }

    public static int CountFilesInDir(string path, string containedString)
    {
        return GetFilesInDir(path, containedString).Length;
    }
}
