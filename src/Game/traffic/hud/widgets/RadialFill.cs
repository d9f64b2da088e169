using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The radial-fill sprite shader of the nitro gauge: the sprite shows only between the angles
/// <see cref="ProgressStart"/> and <see cref="ProgressEnd"/>, both fractions of a turn clockwise from the top.
/// </summary>
public static class RadialFill
{
    public const string ShaderName = "Traffic/RadialFill";
    public const string ProgressStart = "_ProgressStart";
    public const string ProgressEnd = "_ProgressEnd";

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform float _ProgressStart;
        uniform float _ProgressEnd;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * _Color * fragColor;
            vec2 d = fragTexCoord - vec2(0.5);
            // A fraction of a turn, 0 at the top, growing clockwise.
            float a = atan(d.x, d.y) / 6.2831853;
            if (a < 0.0) a += 1.0;
            float w = 0.002;
            float from = _ProgressStart <= 0.0 ? 1.0 : smoothstep(_ProgressStart - w, _ProgressStart + w, a);
            float to = _ProgressEnd >= 1.0 ? 1.0 : 1.0 - smoothstep(_ProgressEnd - w, _ProgressEnd + w, a);
            c.a *= _ProgressEnd > _ProgressStart ? from * to : 0.0;
            finalColor = c;
        }
        """;

    private static volatile bool registered;
    private static readonly object gate = new();

    /// <summary>Registers the shader once per process (safe to call at any time).</summary>
    public static void EnsureShader()
    {
        if (registered) return;
        lock (gate)
        {
            if (registered) return;
            Shader.Register(new Shader(ShaderName, BuiltinShaders.StandardVertex, Fragment,
            [
                BuiltinShaders.ColorProp(Color.white), BuiltinShaders.MainTexProp(), BuiltinShaders.MainTexSTProp(),
                new ShaderProperty(ProgressStart, ShaderPropertyType.Float) { defaultVector = new Vector4(0f, 0f, 0f, 0f) },
                new ShaderProperty(ProgressEnd, ShaderPropertyType.Float) { defaultVector = new Vector4(1f, 0f, 0f, 0f) },
            ])
            {
                renderQueue = RenderQueue.Transparent,
                blend = BlendMode.Alpha,
                zWrite = false,
                twoSided = true,
            });
            registered = true;
        }
    }

    /// <summary>A new material of the shader, the whole turn shown.</summary>
    public static Material NewMaterial(string name)
    {
        MenuTheme.EnsureShaders();
        EnsureShader();
        var m = new Material(ShaderName) { name = name };
        m.SetFloat(ProgressStart, 0f);
        m.SetFloat(ProgressEnd, 1f);
        return m;
    }
}
