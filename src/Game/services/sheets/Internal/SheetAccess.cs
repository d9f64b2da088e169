#if DEVELOPER_BUILD
using System.Security.Cryptography;
using System.Text;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Qelvo.GoogleDriveAccess.Internal;

/// <summary>
/// Where a developer keeps the sheet service's credentials: never in the repository or a build, but in
/// one JSON file on the developer's machine. It is the file named by TARVIK_SHEET_ACCESS, else
/// "sheet-access.json" in the configuration folder ($XDG_CONFIG_HOME/Tarvik, else ~/.config/Tarvik;
/// the per-user application-data folder on Windows). It holds the <see cref="JWTParams"/> members,
/// "keyPassword", "tokenUrl" and the sheet export address "exportUrl"; "keyPath" names the key container, relative to the file's folder or
/// absolute. The same folder keeps the key that seals the stored access token.
/// </summary>
public static class SheetAccess
{
    public const string FileVariable = "TARVIK_SHEET_ACCESS";
    public const string FileName = "sheet-access.json";
    public const string SealKeyFileName = "sheet-token.key";
    private const int SealKeyLength = 32;
    private const string SealedPrefix = "sealed1:";
    private static readonly byte[] SealContext = Encoding.ASCII.GetBytes("AccessToken");

    /// <summary>Reads an environment variable; replaced by tests so that they never see the developer's own files.</summary>
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public Func<string, string?> Environment = System.Environment.GetEnvironmentVariable;
        public string? ConfigFolderOverride;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static Func<string, string?> Environment { get => Local.Environment; set => Local.Environment = value; }

    /// <summary>The configuration folder when set (tests); else it follows the environment.</summary>
    public static string? ConfigFolderOverride { get => Local.ConfigFolderOverride; set => Local.ConfigFolderOverride = value; }

    static SheetAccess()
    {
        ProcessState.Register(static () =>
        {
            Environment = System.Environment.GetEnvironmentVariable;
            ConfigFolderOverride = null;
        });
    }

    public static string ConfigFolder => ConfigFolderOverride ?? DefaultConfigFolder();

    private static string DefaultConfigFolder()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.ApplicationData), "Tarvik");
        string? xdg = Environment("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Tarvik");
        string home = Environment("HOME") is { Length: > 0 } h ? h : System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".config", "Tarvik");
    }

    /// <summary>The access file in force.</summary>
    public static string AccessFilePath =>
        Environment(FileVariable) is { Length: > 0 } named ? Path.GetFullPath(named) : Path.Combine(ConfigFolder, FileName);

    /// <summary>The access file's parameters; none when there is no file, it does not parse or it names no token address.</summary>
    public static JWTParams? LoadParams()
    {
        var p = ReadAccessFile();
        return p == null || string.IsNullOrEmpty(p.tokenUrl) ? null : p;
    }

    /// <summary>The sheet export address ("exportUrl") of the access file; none when there is no file, it does not parse or names none.</summary>
    public static string? LoadExportUrl() => ReadAccessFile()?.exportUrl is { Length: > 0 } url ? url : null;

    private static JWTParams? ReadAccessFile()
    {
        string path = AccessFilePath;
        string text;
        try
        {
            if (!File.Exists(path) || !OwnerOnly(path, "access file")) return null;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return string.IsNullOrWhiteSpace(text) ? null : JWTParams.FromJson(text);
    }

    /// <summary>The bytes of the key container the parameters name; none when it is missing or unreadable.</summary>
    public static byte[]? LoadKey(JWTParams p)
    {
        if (string.IsNullOrEmpty(p.keyPath)) return null;
        string folder = Path.GetDirectoryName(AccessFilePath) ?? ConfigFolder;
        string path = Path.IsPathRooted(p.keyPath) ? p.keyPath : Path.Combine(folder, p.keyPath);
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static bool IsSealed(string stored) => stored.StartsWith(SealedPrefix, StringComparison.Ordinal);

    /// <summary>The token sealed for the device store (AES-GCM under this machine's seal key, made on first use); none when no key can be kept.</summary>
    public static string? Seal(string token)
    {
        var key = SealKey(create: true);
        if (key == null) return null;
        var nonce = RandomNumberGenerator.GetBytes(AesGcm.NonceByteSizes.MaxSize);
        var plain = Encoding.UTF8.GetBytes(token);
        var sealedBytes = new byte[nonce.Length + plain.Length + AesGcm.TagByteSizes.MaxSize];
        using (var aes = new AesGcm(key, AesGcm.TagByteSizes.MaxSize))
        {
            aes.Encrypt(nonce, plain,
                sealedBytes.AsSpan(nonce.Length, plain.Length),
                sealedBytes.AsSpan(nonce.Length + plain.Length),
                SealContext);
        }
        nonce.CopyTo(sealedBytes, 0);
        CryptographicOperations.ZeroMemory(key);
        return SealedPrefix + Convert.ToBase64String(sealedBytes);
    }

    /// <summary>The token of a sealed value; none when it does not unseal (another key, altered, or no key).</summary>
    public static string? Unseal(string stored)
    {
        if (!IsSealed(stored)) return null;
        byte[] data;
        try
        {
            data = Convert.FromBase64String(stored.Substring(SealedPrefix.Length));
        }
        catch (FormatException)
        {
            return null;
        }
        int nonceLength = AesGcm.NonceByteSizes.MaxSize, tagLength = AesGcm.TagByteSizes.MaxSize;
        if (data.Length < nonceLength + tagLength) return null;
        var key = SealKey(create: false);
        if (key == null) return null;
        var plain = new byte[data.Length - nonceLength - tagLength];
        try
        {
            using var aes = new AesGcm(key, tagLength);
            aes.Decrypt(data.AsSpan(0, nonceLength), data.AsSpan(nonceLength, plain.Length), data.AsSpan(nonceLength + plain.Length), plain, SealContext);
            return Encoding.UTF8.GetString(plain);
        }
        catch (CryptographicException)
        {
            return null;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    private static byte[]? SealKey(bool create)
    {
        string path = Path.Combine(ConfigFolder, SealKeyFileName);
        try
        {
            if (File.Exists(path))
            {
                if (!OwnerOnly(path, "seal key")) return null;
                var bytes = File.ReadAllBytes(path);
                if (bytes.Length == SealKeyLength) return bytes;
                if (!create) return null;
                AtomicFile.KeepAside(path);
            }
            if (!create) return null;
            return MakeSealKey(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The permissions that let anyone but the file's owner read, write or run it.</summary>
    public const UnixFileMode LooseModes = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>
    /// Whether a credentials file is for its owner only; a file that others may read is refused (not used, not
    /// replaced) with a line that says how to fix it. Windows keeps the per-user folder's own rights.
    /// </summary>
    public static bool OwnerOnly(string path, string what)
    {
        if (OperatingSystem.IsWindows()) return true;
        var mode = File.GetUnixFileMode(path);
        if ((mode & LooseModes) == 0) return true;
        EngineLog.Error($"[SheetAccess] the {what} '{path}' can be read or changed by other users, so it is not used; "
            + $"make it yours alone with: chmod 600 \"{path}\"");
        return false;
    }

    /// <summary>A new random key in a file only its owner may read, written whole or not at all.</summary>
    private static byte[] MakeSealKey(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var key = RandomNumberGenerator.GetBytes(SealKeyLength);
        string temp = path + ".tmp";
        if (File.Exists(temp)) File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(key);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: false);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        return key;
    }
}
#endif
