using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Platform.Plugins;

namespace Qelvo.Ads.Internal;

/// <summary>
/// Static calls into one of the platform's native plug-in classes. The platform's bridge is given once at start
/// (<see cref="Bridge"/>); where there is none, no object is made ("Binding not loaded"), calls do nothing and typed
/// calls answer the default value, so the library runs the same everywhere.
/// </summary>
public sealed class AndroidJavaClassCustom
{
    public const string LogTag = "[AndroidJavaClassCustom] ";

    // Process-wide state: one copy for the game, one per test (see Ambient). The game sets the bridge once at start,
    // outside any scope, so that is the one copy every part of the game reads.
    private sealed class ProcessLocals
    {
        public IPluginBridge? bridge;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    /// <summary>The platform's bridge to its native classes; none where the platform has none.</summary>
    public static IPluginBridge? Bridge { get => Local.bridge; set => Local.bridge = value; }

    static AndroidJavaClassCustom()
    {
        ProcessState.Register(static () => Bridge = null);
    }

    // The bridge object for one class: the bridge it was made on and the class it calls.
    private sealed class BridgeObject
    {
        public readonly IPluginBridge bridge;
        public readonly string className;

        public BridgeObject(IPluginBridge bridge, string className)
        {
            this.bridge = bridge;
            this.className = className;
        }
    }

    private readonly BridgeObject? obj;

    public AndroidJavaClassCustom(string className)
    {
        var bridge = Bridge;
        if (bridge == null)
        {
            Logger.LogWarning(LogTag, "Binding not loaded");
            return;
        }
        obj = new BridgeObject(bridge, className);
    }

    /// <summary>Whether this object reaches a native class.</summary>
    public bool IsBound => obj != null;

    /// <summary>Calls a static method of the class, without a result.</summary>
    public void CallStatic(string methodName, params object?[] args)
    {
        if (obj == null) return;
        obj.bridge.CallStatic(obj.className, methodName, args);
    }

    /// <summary>
    /// Calls a static method of the class and returns its result; the default value without a bridge or when the call
    /// answers nothing. A result of another type is an error.
    /// </summary>
    public ReturnType? CallStatic<ReturnType>(string methodName, params object?[] args)
    {
        if (obj == null) return default;
        object? result = obj.bridge.CallStatic(obj.className, methodName, args);
        return result switch
        {
            null => default,
            ReturnType typed => typed,
            _ => throw new InvalidCastException(
                $"{LogTag}{obj.className}.{methodName} answered a {result.GetType().Name}, not a {typeof(ReturnType).Name}."),
        };
    }
}
