using System.Reflection;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Qelvo.Ads.Internal;

/// <summary>
/// The classes an optional mediation module may be made of, by full class name. Filled in code only: a name that
/// is not registered here names nothing, and only registered types are ever looked into, so no stored or
/// downloaded text can bring a type into play.
/// </summary>
public sealed class ModuleRegistry
{
    private readonly Dictionary<string, (Type type, Func<object?>? create)> classes = new(StringComparer.Ordinal);

    /// <summary>The game's registry: no optional module is part of this game.</summary>
    public static readonly ModuleRegistry Game = new();

    /// <summary>Registers a class that can be made through its constructor without arguments.</summary>
    public ModuleRegistry Add<T>(string className) where T : new() => Add(className, typeof(T), static () => new T());

    /// <summary>Registers a class whose static members are used, or one made by <paramref name="create"/>.</summary>
    public ModuleRegistry Add(string className, Type type, Func<object?>? create = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(type);
        classes.Add(className, (type, create));
        return this;
    }

    public bool TryGet(string? className, out Type type, out Func<object?>? create)
    {
        if (className != null && classes.TryGetValue(className, out var entry))
        {
            (type, create) = entry;
            return true;
        }
        type = typeof(object);
        create = null;
        return false;
    }
}

/// <summary>
/// Makes an optional mediation module by class name, hands out its ad source, subscribes callbacks to its events by
/// name and calls its operations by name. Names resolve only in <see cref="Registry"/>; the game's is empty, so the
/// module "Qelvo.Ads.Internal.HeyzapManager" is never found here and the ad manager falls back to the ad network.
/// </summary>
public static class ModuleManager
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public object? classInstance;
        public IAdSetter? adSetter;
        public ModuleRegistry registry = ModuleRegistry.Game;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static object? classInstance { get => Local.classInstance; set => Local.classInstance = value; }
    private static IAdSetter? adSetter { get => Local.adSetter; set => Local.adSetter = value; }

    public const string LogTag = "[QelvoAdsModuleManager] ";

    /// <summary>Where class names resolve (the game's registry; a test puts its own in place).</summary>
    internal static ModuleRegistry Registry { get => Local.registry; set => Local.registry = value; }

    static ModuleManager()
    {
        ProcessState.Register(static () =>
        {
            classInstance = null;
            adSetter = null;
            Registry = ModuleRegistry.Game;
        });
    }

    /// <summary>Makes the module; false (and a log line) when the class is not there.</summary>
    public static bool InitModule(string moduleManagerClassName)
    {
        if (!Registry.TryGet(moduleManagerClassName, out var type, out var create) || create == null)
        {
            Logger.LogError(LogTag, "Init of module: " + moduleManagerClassName + " failed.");
            return false;
        }
        object? instance = create();
        if (instance is not IAdSetter setter)
            throw new InvalidCastException($"{LogTag}The module {moduleManagerClassName} ({type.Name}) is not a mediation source.");
        classInstance = instance;
        adSetter = setter;
        Logger.Log(LogTag, "Init of module: " + moduleManagerClassName + " success.");
        return true;
    }

    /// <summary>The module's mediation source from the last successful <see cref="InitModule"/>, or none.</summary>
    public static IAdSetter? GetModuleIAdSetter() => adSetter;

    /// <summary>A new instance of the named class as a <typeparamref name="T"/>; none when the class is not there or makes nothing.</summary>
    public static T? GetClass<T>(string className) where T : class
    {
        if (!Registry.TryGet(className, out _, out var create) || create == null)
        {
            Logger.LogError(LogTag, "Type for class name " + className + " not found.");
            return null;
        }
        object? instance = create();
        return instance switch
        {
            null => null,
            T typed => typed,
            _ => throw new InvalidCastException($"{LogTag}{className} is not a {typeof(T).Name}."),
        };
    }

    /// <summary>
    /// Adds to the named class's public static event <paramref name="eventName"/> a handler of the event's own type
    /// that calls <paramref name="functionDelegate"/>'s operation on <paramref name="classInstance"/>.
    /// </summary>
    public static void HookUpDelegate(string className, string eventName, Delegate functionDelegate, object? classInstance)
    {
        ArgumentNullException.ThrowIfNull(functionDelegate);
        if (!Registry.TryGet(className, out var type, out _))
            throw new ArgumentException($"{LogTag}Type for class name {className} not found.", nameof(className));
        var eventInfo = type.GetEvent(eventName, BindingFlags.Public | BindingFlags.Static)
                        ?? throw new ArgumentException($"{LogTag}{className} has no public static event {eventName}.", nameof(eventName));
        var handlerType = eventInfo.EventHandlerType!;
        if (GetDelegateReturnType(handlerType) != typeof(void)) throw new InvalidOperationException("Delegate has a return type.");
        var method = GetMethodInfo(functionDelegate);
        var handler = method.IsStatic
            ? Delegate.CreateDelegate(handlerType, method)
            : Delegate.CreateDelegate(handlerType, classInstance, method);
        eventInfo.AddEventHandler(null, handler);
    }

    /// <summary>The return type of a callback type.</summary>
    public static Type GetDelegateReturnType(Type d)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (d.BaseType != typeof(MulticastDelegate)) throw new ArgumentException("Not a delegate.", nameof(d));
        var invoke = d.GetMethod("Invoke") ?? throw new ArgumentException("Not a delegate.", nameof(d));
        return invoke.ReturnType;
    }

    /// <summary>The operation a callback calls.</summary>
    public static MethodInfo GetMethodInfo(Delegate d) => d.Method;

    /// <summary>
    /// Calls the named public operation of the named class: on the module when it is an instance operation, on the
    /// class itself when it is a static one. Never fails outward: each missing piece is logged and nothing is called.
    /// </summary>
    public static void RunMethod(string moduleManagerClassName, string methodName, params object?[]? parameters)
    {
        if (!Registry.TryGet(moduleManagerClassName, out var type, out _))
        {
            Logger.LogError(LogTag, "Type for class name " + moduleManagerClassName + " not found. Abortning invoke method " + methodName);
            return;
        }
        parameters ??= Array.Empty<object?>();
        MethodInfo? method = null;
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            if (m.Name != methodName || m.GetParameters().Length != parameters.Length) continue;
            method = m;
            break;
        }
        if (method == null)
        {
            Logger.LogError(LogTag, "Method " + methodName + " for class name " + moduleManagerClassName + " not found. Abortning invoke.");
            return;
        }
        if (classInstance == null)
        {
            Logger.LogError(LogTag, "Internal error while method run.");
            return;
        }
        try
        {
            method.Invoke(method.IsStatic ? null : classInstance, parameters);
        }
        catch (Exception e) when (e is TargetException or TargetInvocationException or ArgumentException)
        {
            Logger.LogError(LogTag, "Internal error while method run: " + (e.InnerException ?? e).Message);
        }
    }
}
