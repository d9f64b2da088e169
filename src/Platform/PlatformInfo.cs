namespace Tarvik.Platform;

/// <summary>Local stand-ins for outside services live in this assembly.</summary>
public static class PlatformInfo
{
    public const string Name = "Tarvik desktop services";
}
