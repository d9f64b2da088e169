#if DEVELOPER_BUILD
using System.Globalization;
using System.Text;

namespace Qelvo.GoogleDriveAccess;

/// <summary>
/// Downloads a queue of registered sheets one after another, pausing 1 s after each success. A
/// "too many requests" answer (429) is tried again after 10 s, as often as it comes; any other
/// failure stops the queue until <see cref="Resume"/>. Its owner calls <see cref="Update"/> once a tick.
/// </summary>
public class AutoDownloader
{
    public const float DelayAfterSuccess = 1f;
    public const float DelayAfterTooManyRequests = 10f;
    public const string SuccessResult = "Success";
    public const string ErrorResultPrefix = "Error - ";

    public readonly List<FinishedFile> finishedFiles = new();
    public readonly List<TSVFile> downloadQueue = new();
    public TSVFile? currentFile;
    public bool isDownloadingQueue;
    public bool isDownloadingFile;
    /// <summary>The pause before the next start, in seconds; the pause lasts while this is 0 or more.</summary>
    public float nextFileDelay;
    /// <summary>Failure reasons that are retried: any reason containing one of these.</summary>
    public string[] unknownErrors = { "429 unknown", "429" };

    public static string GetTag() => "[AutoDownloader] ";

    public int QueuedFileCount => downloadQueue.Count;

    public float DownloadCooldownTime => nextFileDelay;

    public bool HasFilesToDownload() => downloadQueue.Count > 0;

    public bool IsDelayActive() => nextFileDelay >= 0f;

    public bool IsActive() => isDownloadingQueue;

    public void Resume() => isDownloadingQueue = true;

    public bool ContainsFile(string id) => GetQueuePosition(id) >= 0;

    public int GetQueuePosition(string id) => downloadQueue.FindIndex(f => string.Equals(f.internalName, id, StringComparison.Ordinal));

    public void QueueFile(string id)
    {
        var file = Registry?[id];
        if (file != null) QueueFile(file);
    }

    /// <summary>Appends the file unless it is queued; with no download running and the pause over, it starts at once.</summary>
    public void QueueFile(TSVFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (downloadQueue.Contains(file)) return;
        downloadQueue.Add(file);
        if (!isDownloadingFile && nextFileDelay < 0f) StartFileDownload(file);
    }

    public void QueueAll()
    {
        var registry = Registry;
        if (registry == null) return;
        foreach (var (_, file) in registry.ToList()) QueueFile(file);
    }

    public void CancelFile(string id)
    {
        var file = Registry?[id];
        if (file != null) CancelFile(file);
    }

    /// <summary>Takes the file out of the queue; a running download of it goes on.</summary>
    public void CancelFile(TSVFile file) => downloadQueue.Remove(file);

    public void StopDownloadingAll() => downloadQueue.Clear();

    public void ForceSkipDelay()
    {
        if (nextFileDelay > 0f) nextFileDelay = 0f;
    }

    /// <summary>One tick: start the head of the queue when the pause is over and nothing runs (or end the queue when empty); then count the pause down.</summary>
    public void Update(float deltaTime)
    {
        if (isDownloadingQueue && nextFileDelay < 0f && !isDownloadingFile)
        {
            if (downloadQueue.Count > 0) StartFileDownload(downloadQueue[0]);
            else isDownloadingQueue = false;
        }
        if (nextFileDelay >= 0f) nextFileDelay -= deltaTime;
    }

    public void StartFileDownload(TSVFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        isDownloadingQueue = true;
        isDownloadingFile = true;
        currentFile = file;
        string name = file.internalName;
        StartDownload(name, () => FileDownloadSuccess(name), reason => FileDownloadFailure(name, reason));
    }

    /// <summary>
    /// Starts the sheet's download through the registry. A sheet no longer registered fails at once:
    /// the registry would start nothing, and the queue would wait for it for ever.
    /// </summary>
    protected virtual void StartDownload(string name, Action onSuccess, Action<string> onFailure)
    {
        var manager = TSVManager.Instance;
        if (manager == null || manager.Files[name] == null)
        {
            onFailure("Not registered: " + name);
            return;
        }
        manager.DownloadTSV(name, onSuccess, onFailure);
    }

    public void FileDownloadSuccess(string id)
    {
        isDownloadingFile = false;
        if (ContainsFile(id))
        {
            nextFileDelay = DelayAfterSuccess;
            MoveFileToFinished(id, SuccessResult);
            if (downloadQueue.Count > 0) return;
        }
        isDownloadingQueue = false;
    }

    public void FileDownloadFailure(string id, string reason)
    {
        isDownloadingFile = false;
        if (IsRetried(reason))
        {
            nextFileDelay = DelayAfterTooManyRequests;
            return;
        }
        isDownloadingQueue = false;
        MoveFileToFinished(id, ErrorResultPrefix + reason);
    }

    private bool IsRetried(string? reason)
    {
        if (reason == null) return false;
        foreach (string e in unknownErrors)
        {
            if (reason.Contains(e, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public void MoveFileToFinished(string id, string result)
    {
        downloadQueue.RemoveAll(f => string.Equals(f.internalName, id, StringComparison.Ordinal));
        finishedFiles.Add(new FinishedFile(id, result));
    }

    public string GetDebugInfo()
    {
        var sb = new StringBuilder();
        sb.Append("Current file: ").Append(currentFile?.ToString());
        sb.Append("\nTime until next dl: ").Append(nextFileDelay.ToString(CultureInfo.InvariantCulture));
        sb.Append("\nIs queue downloading: ").Append(isDownloadingQueue ? "True" : "False");
        sb.Append("\nIs file downloading: ").Append(isDownloadingFile ? "True" : "False");
        sb.Append("\nQueue: ").Append(GetPrintableString(downloadQueue, f => f.internalName + ",\n"));
        sb.Append("\n\nFinished files: ").Append(GetPrintableString(finishedFiles, f => f + ",\n"));
        return sb.ToString();
    }

    public static string GetPrintableString<T>(IReadOnlyList<T> list, Func<T, string> itemText)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0) return "[]";
        return "[" + string.Join(", ", list.Select(itemText)) + "]";
    }

    private static TSVFileList? Registry => TSVManager.Instance?.Files;

    /// <summary>A finished download and its result: "Success", or "Error - " and the reason.</summary>
    public sealed class FinishedFile
    {
        public FinishedFile(string name, string result)
        {
            this.name = name;
            this.result = result;
        }

        public readonly string name;
        public readonly string result;

        public override string ToString() => "[FinishedFile: name=" + name + ", result=" + result + "]";
    }
}
#endif
