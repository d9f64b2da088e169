namespace Tarvik.Platform.Plugins;

/// <summary>
/// A data object of a native plug-in class: made empty, then fields set by name in order.
/// </summary>
public sealed class PluginObject
{
    public PluginObject(string className)
    {
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>The fields in the order they were set.</summary>
    public List<KeyValuePair<string, object?>> Fields { get; } = new();

    public void Set(string field, object? value) => Fields.Add(new KeyValuePair<string, object?>(field, value));

    public object? Get(string field)
    {
        for (int i = Fields.Count - 1; i >= 0; i--)
            if (Fields[i].Key == field) return Fields[i].Value;
        return null;
    }
}

/// <summary>Static calls into native plug-in classes (on the desktop there are none; tests record them).</summary>
public interface IPluginBridge
{
    object? CallStatic(string className, string method, params object?[] args);
}

/// <summary>A bridge with no plug-ins behind it: every call does nothing and answers none.</summary>
public sealed class NullPluginBridge : IPluginBridge
{
    public object? CallStatic(string className, string method, params object?[] args) => null;
}
