using System.Globalization;

namespace Tarvik.Engine;

/// <summary>Turns an animator's parameters into a pose each frame.</summary>
public interface IPoseMapping
{
    void Apply(Animator animator, float deltaTime);
}

/// <summary>
/// Stores the parameters the game sets (triggers, floats, bools, integers, layer weights) and hands
/// them to its <see cref="mapping"/> once a frame, late in the frame. Without a mapping it only stores
/// them. Triggers stay set until a mapping consumes them or they are reset.
/// </summary>
public sealed class Animator : Component, IOwnsState
{
    private Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private HashSet<string> triggers = new(StringComparer.Ordinal);
    private List<float> layerWeights = new() { 1f };

    void IOwnsState.AfterCopy()
    {
        floats = new Dictionary<string, float>(floats, StringComparer.Ordinal);
        bools = new Dictionary<string, bool>(bools, StringComparer.Ordinal);
        ints = new Dictionary<string, int>(ints, StringComparer.Ordinal);
        triggers = new HashSet<string>(triggers, StringComparer.Ordinal);
        layerWeights = new List<float>(layerWeights);
    }

    public IPoseMapping? mapping;

    public float speed = 1f;

    public void SetTrigger(string name) => triggers.Add(name);

    public void ResetTrigger(string name) => triggers.Remove(name);

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>True once per trigger set: clears it.</summary>
    public bool ConsumeTrigger(string name) => triggers.Remove(name);

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.GetValueOrDefault(name);

    public void SetInteger(string name, int value) => ints[name] = value;

    public int GetInteger(string name) => ints.GetValueOrDefault(name);

    public int layerCount => layerWeights.Count;

    public void SetLayerWeight(int layer, float weight)
    {
        if (layer < 0) return;
        while (layerWeights.Count <= layer) layerWeights.Add(0f);
        layerWeights[layer] = weight;
    }

    /// <summary>Layer 0 weighs 1 unless set; unknown layers weigh 0.</summary>
    public float GetLayerWeight(int layer) => layer >= 0 && layer < layerWeights.Count ? layerWeights[layer] : 0f;

    protected override void LateUpdate()
    {
        if (mapping == null) return;
        mapping.Apply(this, Time.deltaTime * speed);
    }
}

/// <summary>
/// A pose mapping written as rules: a float, bool or layer-weight parameter drives one property of an
/// object under the animator (see <see cref="AnimationClip"/> for property names), and a trigger plays a
/// clip on a <see cref="ClipPlayer"/> of the animator's object. Text form, one rule a line:
/// <c>float Turn Body localEulerAngles.z 15 [layer 1]</c>, <c>bool Stand Body localPosition.y 0.3</c>,
/// <c>trigger Shift clip ShiftKick</c>; '#' starts a comment.
/// </summary>
public sealed class PoseRules : IPoseMapping
{
    public enum Kind { Float, Bool, Trigger }

    public sealed class Rule
    {
        public Kind kind;
        public string parameter = "";
        public string path = "";
        public string property = "";
        public float scale = 1f;
        public float offset;
        public int layer;
        public string clip = "";
    }

    public readonly List<Rule> rules = new();

    public PoseRules Float(string parameter, string path, string property, float scale, int layer = 0, float offset = 0f)
    {
        rules.Add(new Rule { kind = Kind.Float, parameter = parameter, path = path, property = property, scale = scale, layer = layer, offset = offset });
        return this;
    }

    public PoseRules Bool(string parameter, string path, string property, float valueWhenTrue, int layer = 0, float offset = 0f)
    {
        rules.Add(new Rule { kind = Kind.Bool, parameter = parameter, path = path, property = property, scale = valueWhenTrue, layer = layer, offset = offset });
        return this;
    }

    public PoseRules Trigger(string parameter, string clip)
    {
        rules.Add(new Rule { kind = Kind.Trigger, parameter = parameter, clip = clip });
        return this;
    }

    public void Apply(Animator a, float deltaTime)
    {
        foreach (var r in rules)
        {
            switch (r.kind)
            {
                case Kind.Trigger:
                    if (a.ConsumeTrigger(r.parameter)) a.GetComponent<ClipPlayer>()?.Play(r.clip);
                    break;
                case Kind.Float:
                case Kind.Bool:
                {
                    float v = r.kind == Kind.Float ? a.GetFloat(r.parameter) : a.GetBool(r.parameter) ? 1f : 0f;
                    var t = r.path.Length == 0 ? a.transform : a.transform.Find(r.path);
                    if (t != null) ClipBinding.Set(t, r.property, r.offset + v * r.scale * a.GetLayerWeight(r.layer));
                    break;
                }
            }
        }
    }

    /// <summary>Reads the text form; a malformed line is an error naming its number.</summary>
    public static PoseRules Parse(string text)
    {
        var p = new PoseRules();
        int n = 0;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            string line = raw;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length == 0) continue;
            try
            {
                switch (f[0])
                {
                    case "float" or "bool" when f.Length is 5 or 7:
                    {
                        string path = f[2] == "." ? "" : f[2];
                        float k = float.Parse(f[4], CultureInfo.InvariantCulture);
                        int layer = f.Length == 7 && f[5] == "layer" ? int.Parse(f[6], CultureInfo.InvariantCulture) : 0;
                        if (f[0] == "float") p.Float(f[1], path, f[3], k, layer);
                        else p.Bool(f[1], path, f[3], k, layer);
                        break;
                    }
                    case "trigger" when f.Length == 4 && f[2] == "clip":
                        p.Trigger(f[1], f[3]);
                        break;
                    default:
                        throw new FormatException("unknown rule");
                }
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                throw new FormatException($"Pose rule line {n} is malformed: '{raw.Trim()}'.", e);
            }
        }
        return p;
    }
}
