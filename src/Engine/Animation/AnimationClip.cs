using System.Reflection;

namespace Tarvik.Engine;

public enum ClipWrap
{
    /// <summary>Plays to the end, holds the last pose and stops.</summary>
    Once,
    Loop,
    /// <summary>Holds the last pose and counts as playing until stopped.</summary>
    ClampForever,
}

/// <summary>A call at a time of a clip: the method <see cref="function"/> on the player's object, by name.</summary>
public sealed class ClipEvent
{
    public float time;
    public string function = "";
    /// <summary>Passed to a method that takes one argument (float, int, string or object).</summary>
    public object? parameter;
}

/// <summary>
/// Keyframed curves over an object hierarchy. Each curve names the object by a path of child names
/// from the player's object ("" for the object itself) and a property: "localPosition.x|y|z",
/// "localEulerAngles.x|y|z", "localScale.x|y|z", or "ComponentType.member" for a float field or
/// property of a component on that object.
/// </summary>
public sealed class AnimationClip
{
    internal readonly List<(string path, string property, AnimationCurve curve)> curves = new();
    private Dictionary<Transform, (System.Numerics.Vector3 e, int mask)>? turnScratch;
    internal readonly List<ClipEvent> events = new();
    private float? fixedLength;

    public AnimationClip(string name = "clip")
    {
        this.name = name;
    }

    public string name { get; set; }

    public ClipWrap wrapMode { get; set; } = ClipWrap.Once;

    /// <summary>The last key or event time unless set.</summary>
    public float length
    {
        get
        {
            if (fixedLength is float f) return f;
            // A plain loop: players read the length every frame, and this allocates nothing.
            float end = 0f;
            foreach (var c in curves) end = Math.Max(end, c.curve.EndTime);
            foreach (var e in events) end = Math.Max(end, e.time);
            return end;
        }
        set => fixedLength = Math.Max(0f, value);
    }

    public AnimationClip SetCurve(string path, string property, AnimationCurve curve)
    {
        curves.RemoveAll(c => c.path == path && c.property == property);
        curves.Add((path, property, curve));
        return this;
    }

    public AnimationClip AddEvent(float time, string function, object? parameter = null)
    {
        events.Add(new ClipEvent { time = time, function = function, parameter = parameter });
        events.Sort((a, b) => a.time.CompareTo(b.time));
        return this;
    }

    public IReadOnlyList<ClipEvent> Events => events;

    /// <summary>Puts the hierarchy under <paramref name="root"/> in the pose at <paramref name="time"/>.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        // Rotation axes of one object are gathered and set together: reading angles back from a
        // rotation axis by axis could pick another, equal set of angles and scramble the others.
        // The scratch map is kept between samples, so scrubbing a clip every frame allocates nothing.
        var turns = turnScratch;
        turns?.Clear();
        foreach (var (path, property, curve) in curves)
        {
            var t = path.Length == 0 ? root.transform : root.transform.Find(path);
            if (t == null) continue;
            float v = curve.Evaluate(time);
            int axis = property switch
            {
                "localEulerAngles.x" => 0,
                "localEulerAngles.y" => 1,
                "localEulerAngles.z" => 2,
                _ => -1,
            };
            if (axis < 0)
            {
                ClipBinding.Set(t, property, v);
                continue;
            }
            turns ??= turnScratch = new Dictionary<Transform, (System.Numerics.Vector3, int)>();
            var (e, mask) = turns.TryGetValue(t, out var got) ? got : (default(System.Numerics.Vector3), 0);
            if (axis == 0) e.X = v;
            else if (axis == 1) e.Y = v;
            else e.Z = v;
            turns[t] = (e, mask | (1 << axis));
        }
        if (turns == null || turns.Count == 0) return;
        foreach (var (t, (e, mask)) in turns)
        {
            var now = mask == 7 ? default : t.localEulerAngles;
            t.localEulerAngles = new System.Numerics.Vector3(
                (mask & 1) != 0 ? e.X : now.X,
                (mask & 2) != 0 ? e.Y : now.Y,
                (mask & 4) != 0 ? e.Z : now.Z);
        }
    }
}

internal static class ClipBinding
{
    public static void Set(Transform t, string property, float v)
    {
        int dot = property.LastIndexOf('.');
        if (dot <= 0) return;
        // The transform's own properties are told apart without cutting the name (no strings made per sample).
        var head = property.AsSpan(0, dot);
        var axis = property.AsSpan(dot + 1);
        if (head.SequenceEqual("localPosition"))
        {
            t.localPosition = With(t.localPosition, axis, v);
            return;
        }
        if (head.SequenceEqual("localScale"))
        {
            t.localScale = With(t.localScale, axis, v);
            return;
        }
        if (head.SequenceEqual("localEulerAngles"))
        {
            t.localEulerAngles = With(t.localEulerAngles, axis, v);
            return;
        }
        SetMember(t.gameObject, head.ToString(), axis.ToString(), v);
    }

    private static System.Numerics.Vector3 With(System.Numerics.Vector3 p, ReadOnlySpan<char> axis, float v)
    {
        if (axis.Length != 1) return p;
        return axis[0] switch
        {
            'x' => p with { X = v },
            'y' => p with { Y = v },
            'z' => p with { Z = v },
            _ => p,
        };
    }

    private static readonly Dictionary<(Type, string), Action<object, float>?> setters = new();

    private static void SetMember(SceneObject obj, string typeName, string member, float v)
    {
        foreach (var c in obj.GetComponents<Component>())
        {
            var type = c.GetType();
            if (type.Name != typeName) continue;
            var set = SetterOf(type, member);
            set?.Invoke(c, v);
            return;
        }
    }

    private static Action<object, float>? SetterOf(Type type, string member)
    {
        lock (setters)
        {
            if (setters.TryGetValue((type, member), out var s)) return s;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var f = type.GetField(member, flags);
            if (f != null && f.FieldType == typeof(float)) s = (o, x) => f.SetValue(o, x);
            else
            {
                var p = type.GetProperty(member, flags);
                if (p != null && p.PropertyType == typeof(float) && p.CanWrite) s = (o, x) => p.SetValue(o, x);
            }
            setters[(type, member)] = s;
            return s;
        }
    }
}
