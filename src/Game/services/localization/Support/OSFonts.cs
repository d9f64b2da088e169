using Tarvik.Engine;
using System.Diagnostics;
using System.Text;

namespace Qelvo.Localization.Support;

/// <summary>The fonts installed on the device: their names, and fonts made from a name at a size.</summary>
public interface IOSFontProvider
{
    /// <summary>Names of the installed fonts, in the order the platform lists them.</summary>
    IReadOnlyList<string> GetInstalledFontNames();

    /// <summary>A font made from an installed name at a size, or none when that cannot be done.</summary>
    Font? CreateFont(string installedName, int size);
}

/// <summary>A device without operating-system fonts the game can reach.</summary>
public sealed class NoOSFonts : IOSFontProvider
{
    public static readonly NoOSFonts Instance = new();

    public IReadOnlyList<string> GetInstalledFontNames() => Array.Empty<string>();

    public Font? CreateFont(string installedName, int size) => null;
}

/// <summary>
/// Installed fonts as fontconfig lists them (the <c>fc-list</c> tool). Each face appears once under its
/// full name ("Noto Sans CJK KR Regular"), or family and style when it has no full name. A face inside a
/// font collection (.ttc) is made from that face alone. Without fontconfig the list is empty. The list is
/// read once and then kept.
/// </summary>
public sealed class FontconfigFonts : IOSFontProvider
{
    private const string Tool = "fc-list";
    private const int TimeoutMs = 10_000;

    private readonly Func<string?> runTool;
    private List<(string name, string file, int index)>? faces;

    public FontconfigFonts()
        : this(RunFcList)
    {
    }

    /// <summary>With a stand-in for running the tool (its standard output, or none when it could not run).</summary>
    public FontconfigFonts(Func<string?> runTool)
    {
        this.runTool = runTool;
    }

    public static string GetTag() => "[FontconfigFonts] ";

    public IReadOnlyList<string> GetInstalledFontNames() => Faces.Select(f => f.name).ToList();

    public Font? CreateFont(string installedName, int size)
    {
        foreach (var (name, file, index) in Faces)
        {
            if (!string.Equals(name, installedName, StringComparison.Ordinal)) continue;
            try
            {
                byte[] data = File.ReadAllBytes(file);
                if (FontCollection.IsCollection(data))
                {
                    var face = FontCollection.ExtractFace(data, index);
                    if (face == null)
                    {
                        Tarvik.Engine.Debug.LogWarning(GetTag() + "no face " + index + " in " + file);
                        return null;
                    }
                    data = face;
                }
                return FontMaker.FromBytes(name, data, size);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Tarvik.Engine.Debug.LogWarning(GetTag() + "cannot read " + file + ": " + e.Message);
                return null;
            }
        }
        return null;
    }

    private List<(string name, string file, int index)> Faces => faces ??= Parse(runTool());

    /// <summary>Reads the tool's lines of full name, family, style, file and face index, separated by tabs.</summary>
    internal static List<(string name, string file, int index)> Parse(string? output)
    {
        var list = new List<(string, string, int)>();
        if (string.IsNullOrEmpty(output)) return list;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in output.Split('\n'))
        {
            var fields = raw.TrimEnd('\r').Split('\t');
            if (fields.Length < 4) continue;
            string file = fields[3];
            if (file.Length == 0) continue;
            string name = fields[0].Trim();
            if (name.Length == 0)
                name = (fields[1].Trim() + " " + fields[2].Trim()).Trim();
            if (name.Length == 0 || !seen.Add(name)) continue;
            // The low 16 bits number the face; the high ones a named instance of a variable font.
            int index = fields.Length > 4 && int.TryParse(fields[4], out int i) && i >= 0 ? i & 0xFFFF : 0;
            list.Add((name, file, index));
        }
        return list;
    }

    private static string? RunFcList()
    {
        try
        {
            var start = new ProcessStartInfo(Tool)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
                StandardOutputEncoding = Encoding.UTF8,
            };
            start.ArgumentList.Add("--format");
            start.ArgumentList.Add("%{fullname[0]}\t%{family[0]}\t%{style[0]}\t%{file}\t%{index}\n");
            using var process = Process.Start(start);
            if (process == null) return null;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(TimeoutMs))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return process.ExitCode == 0 ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig on this device.
            return null;
        }
    }
}
