#if DEVELOPER_BUILD
using Qelvo.GoogleDriveAccess.Internal;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Qelvo.GoogleDriveAccess;

/// <summary>
/// The front of the sheet library: the registry of the project's sheets ("tsvcfg.json"), loading a
/// registered sheet from the download cache or else the built-in resources, and downloading a sheet's
/// export into the cache. The cache lives in the persistent-data folder; its copy of the registry wins
/// over the built-in one once it exists (a real spreadsheet's ids live only there).
/// </summary>
public sealed class TSVManager : Tarvik.Game.Core.MonoSingleton<TSVManager>
{
    public const string ResourcesConfigPath = "tsvcfg";
    public const string TSVFileExtension = ".txt";
    public const string ConfigFileName = "tsvcfg.json";
    public const string UncategorizedCategory = "uncategorized";
    public const string NoExportAddress = "No sheet export address: set \"exportUrl\" in the sheet access file";

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public string? externalTSVPath;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static string? externalTSVPath { get => Local.externalTSVPath; set => Local.externalTSVPath = value; }

    public TSVFileList files = new();
    public OrderedDictionary<string, List<TSVFile>> filesByCategory = new(StringComparer.Ordinal);
    public bool infoLogsEnabled;

    static TSVManager()
    {
        ProcessState.Register(static () => externalTSVPath = null);
    }

    public TSVFileList Files => files;

    public OrderedDictionary<string, List<TSVFile>> FilesByCategory => filesByCategory;

    public bool InfoLogsEnabled
    {
        get => infoLogsEnabled;
        set
        {
            infoLogsEnabled = value;
            RefreshLogs();
        }
    }

    public static string DefaultExternalTSVPath => Application.persistentDataPath + "/Qelvo/GoogleDriveAccess/TSV/";

    /// <summary>The cache folder (ending in a separator): the one set, else the default.</summary>
    public static string ExternalTSVPath
    {
        get => string.IsNullOrEmpty(externalTSVPath) ? DefaultExternalTSVPath : externalTSVPath;
        set => externalTSVPath = value;
    }

    public static string ExternalConfigPath => ExternalTSVPath + ConfigFileName;

    public static string DefaultEditorTSVPath => FileHelper.ApplicationDataPath + "/Qelvo/GoogleDriveAccess/Resources/TSV/";

    public static string DefaultEditorConfigPath => FileHelper.ApplicationDataPath + "/Qelvo/GoogleDriveAccess/Resources/" + ConfigFileName;

    protected override void Init()
    {
        base.Init();
        Load();
        Qelvo.GoogleDriveAccess.Internal.MonoSingleton<AuthManager>.Create();
        AuthManager.SetParent(transform);
        RefreshLogs();
        Qelvo.GoogleDriveAccess.Internal.MonoSingleton<Requester>.Create();
        Requester.SetParent(transform);
    }

    public void RefreshLogs()
    {
        if (!AuthManager.HasInstance()) return;
        AuthManager.Instance!.logLevel = infoLogsEnabled ? AuthManager.LogLevel.All : AuthManager.LogLevel.ErrorsOnly;
    }

    /// <summary>The registered sheet parsed with its header row; none when it is not registered or neither cached nor built in.</summary>
    public TSVData? LoadTSV(string internalName)
    {
        string? text = LoadTSVText(internalName);
        if (text == null) return null;
        TSVData data;
        try
        {
            data = TSVData.GetDataFromTSVText(text, files[internalName]!.descriptorRow);
        }
        catch (TSVFormatException e)
        {
            throw e.InSheet(internalName);
        }
        data.name = internalName;
        return data;
    }

    /// <summary>The registered sheet's text: the cached copy, else the built-in one; none when it is not registered or has neither.</summary>
    public string? LoadTSVText(string internalName)
    {
        if (!TSVFile.IsValidInternalName(internalName) || files[internalName] == null) return null;
        string cached = GetTSVPath(internalName, true);
        if (FileHelper.DoesFileExist(cached)) return FileHelper.ReadAllText(cached);
        string editorPath = GetTSVPath(internalName, false);
        if (editorPath.Contains("Resources/", StringComparison.Ordinal)) return Resources.LoadText(GetResourcesTSVPath(internalName));
        return FileHelper.DoesFileExist(editorPath) ? FileHelper.ReadAllText(editorPath) : null;
    }

    /// <summary>
    /// Downloads the registered sheet's export into the cache; <paramref name="onFailure"/> gets the reason.
    /// An unregistered name does nothing. A failure leaves any cached copy as it was.
    /// </summary>
    public void DownloadTSV(string internalName, Action? onSuccess, Action<string>? onFailure)
    {
        var file = TSVFile.IsValidInternalName(internalName) ? files[internalName] : null;
        if (file == null) return;
        file.status = FileUpdateStatus.Working;
        string id = string.IsNullOrEmpty(file.id) ? files.spreadsheetId ?? "" : file.id;
        string? url = GetUrlForTSV(id, file.gid);
        if (url == null)
        {
            OnDownloadFailure(internalName, NoExportAddress, onFailure);
            return;
        }
        var requester = Requester.Instance;
        if (requester == null)
        {
            OnDownloadFailure(internalName, "The requester is gone", onFailure);
            return;
        }
        requester.StartRequest<AuthorizedRequest>(url,
            data => OnDownloadSuccess(internalName, data, onSuccess, onFailure),
            reason => OnDownloadFailure(internalName, reason, onFailure),
            progress => OnDownloadProgressChange(internalName, progress));
    }

    /// <summary>The export address of a sheet (id and gid escaped into the query); none when no export address is set.</summary>
    public static string? GetUrlForTSV(string id, string gid)
    {
        string? exportUrl = SheetAccess.LoadExportUrl();
        if (exportUrl == null) return null;
        return exportUrl + "?id=" + Uri.EscapeDataString(id ?? "") + "&gid=" + Uri.EscapeDataString(gid ?? "") + "&exportFormat=tsv";
    }

    /// <summary>Writes the sheet's text to the cache and the registry beside it.</summary>
    public void SaveTSV(string internalName, string tsvText)
    {
        TSVFile.CheckInternalName(internalName);
        FileHelper.WriteAllText(GetTSVPath(internalName, true), tsvText, true);
        var file = files[internalName];
        if (file != null) file.modifiedDate = DateTime.Now;
        Save();
    }

    /// <summary>Writes the registry to the cache folder.</summary>
    public void Save() => FileHelper.WriteAllText(ExternalConfigPath, files.ToJson(), false);

    /// <summary>
    /// Reads the registry: the cache copy, else the built-in one. A registry that does not read is an
    /// error for the caller, and the registry in use stays.
    /// </summary>
    public void Load()
    {
        string? text;
        if (FileHelper.DoesFileExist(ExternalConfigPath))
        {
            text = FileHelper.ReadAllText(ExternalConfigPath);
        }
        else
        {
            text = Resources.LoadText(ResourcesConfigPath);
            if (text == null)
            {
                files = new TSVFileList();
                Save();
                FindEditorConfigPath();
                text = Resources.LoadText(ResourcesConfigPath);
                if (text == null) return;
            }
        }
        files = TSVFileList.FromJson(text);
        RefreshFilesByCategory();
        RefreshFileTimes();
    }

    /// <summary>Registers the sheet unless its name is taken; a name that cannot name a file is an error naming it.</summary>
    public void AddTSVDefinition(TSVFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        TSVFile.CheckInternalName(file.internalName);
        if (files[file.internalName] != null) return;
        files.Add(file);
        Save();
        RefreshFilesByCategory();
    }

    public void RemoveTSVDefinition(string internalName)
    {
        var file = files[internalName];
        if (file == null) return;
        files.Remove(file);
        Save();
        RefreshFilesByCategory();
    }

    /// <summary>
    /// Empties the cache folder and reloads the registry (the built-in one then), but only when the
    /// folder lies strictly inside the persistent-data folder: never that folder itself, which holds the
    /// saves, nor one beside it. Returns whether it cleared; a missing cache folder is an error.
    /// </summary>
    public bool ClearCache()
    {
        if (!IsStrictlyInside(ExternalTSVPath, Application.persistentDataPath)) return false;
        FileHelper.ClearDirectory(ExternalTSVPath);
        Load();
        return true;
    }

    /// <summary>Whether <paramref name="path"/>, made canonical, lies below <paramref name="folder"/> and is not the folder itself.</summary>
    public static bool IsStrictlyInside(string path, string folder)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(folder)) return false;
        string inner = Canonical(path);
        string outer = Canonical(folder);
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        string prefix = outer.EndsWith(Path.DirectorySeparatorChar) ? outer : outer + Path.DirectorySeparatorChar;
        return inner.Length > prefix.Length && inner.StartsWith(prefix, comparison);
    }

    private static string Canonical(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));

    /// <summary>Groups the sheets by category in registry order; "uncategorized" (the empty category too) comes last, present even when empty.</summary>
    public void RefreshFilesByCategory()
    {
        var map = new OrderedDictionary<string, List<TSVFile>>(StringComparer.Ordinal);
        var uncategorized = new List<TSVFile>();
        foreach (var (_, file) in files)
        {
            if (string.IsNullOrEmpty(file.category) || file.category == UncategorizedCategory)
            {
                uncategorized.Add(file);
                continue;
            }
            if (!map.TryGetValue(file.category, out var list)) map.Add(file.category, list = new List<TSVFile>());
            list.Add(file);
        }
        map.Add(UncategorizedCategory, uncategorized);
        filesByCategory = map;
    }

    /// <summary>Each sheet whose tools' copy exists takes its time; the others read Missing.</summary>
    public void RefreshFileTimes()
    {
        foreach (var (name, file) in files)
        {
            string path = GetTSVPath(name, false);
            if (FileHelper.DoesFileExist(path)) file.modifiedDate = FileHelper.ReadModifiedTime(path);
            else file.status = FileUpdateStatus.Missing;
        }
    }

    public static string GetTSVPath(string name, bool external) =>
        (external ? ExternalTSVPath : DefaultEditorTSVPath) + name + TSVFileExtension;

    /// <summary>The built-in resource of a sheet: its tools' path after the last "Resources/", less the extension ("TSV/" + name).</summary>
    public static string GetResourcesTSVPath(string name)
    {
        string path = GetTSVPath(name, false);
        const string marker = "Resources/";
        int at = path.LastIndexOf(marker, StringComparison.Ordinal);
        if (at >= 0) path = path.Substring(at + marker.Length);
        return path.EndsWith(TSVFileExtension, StringComparison.Ordinal) ? path[..^TSVFileExtension.Length] : path;
    }

    /// <summary>Empty when the built-in registry exists, else none.</summary>
    public static string? FindEditorConfigPath() => Resources.Exists(ResourcesConfigPath) ? "" : null;

    /// <summary>The tools' folder for sheet copies: the registry's override, else beside the built-in registry; none when neither.</summary>
    public string? FindEditorTSVPath()
    {
        if (!string.IsNullOrEmpty(files.editorTSVStorageOverride)) return files.editorTSVStorageOverride;
        string? config = FindEditorConfigPath();
        return config == null ? null : config.Replace(ConfigFileName, "", StringComparison.Ordinal) + "TSV/";
    }

    public void OnDownloadProgressChange(string internalName, float progress)
    {
        var file = files[internalName];
        if (file != null) file.progress = progress;
    }

    /// <summary>Keeps the downloaded text; when it cannot be written the download ends as a failure through <paramref name="failureAction"/>.</summary>
    public void OnDownloadSuccess(string internalName, string data, Action? finishAction, Action<string>? failureAction = null)
    {
        try
        {
            SaveTSV(internalName, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not kept is not downloaded: the caller hears of it as a failure.
            OnDownloadFailure(internalName, "Could not keep the sheet: " + e.Message, failureAction);
            return;
        }
        var file = files[internalName];
        if (file != null) file.status = FileUpdateStatus.Ready;
        finishAction?.Invoke();
    }

    public void OnDownloadFailure(string internalName, string reason, Action<string>? finishAction)
    {
        var file = files[internalName];
        if (file != null) file.status = FileUpdateStatus.Error;
        if (infoLogsEnabled) Debug.LogWarning(GetTag() + "Download of " + internalName + " failed: " + reason);
        finishAction?.Invoke(reason);
    }
}
#endif
