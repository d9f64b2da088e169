using System.Numerics;

namespace Tarvik.Engine;

/// <summary>
/// The shaders every build has. Sources are GLSL 330. To add a shader: write its two stages against the
/// attribute and uniform names below, list its properties, and call <see cref="Shader.Register"/> once at
/// start-up (see the engine README, "Adding a shader").
/// </summary>
public static class BuiltinShaders
{
    public const string UnlitColor = "Unlit/Color";
    public const string UnlitTexture = "Unlit/Texture";
    public const string Lit = "Lit/Diffuse";
    public const string TransparentTint = "Transparent/Tint";
    public const string SpritesDefault = "Sprites/Default";
    public const string SpritesGrayscale = "Sprites/Grayscale";

    /// <summary>Vertex colour times "_Color" like <see cref="UnlitColor"/>, but bent and graded with the world (skies, lit signs).</summary>
    public const string UnlitWorldColor = "Unlit/WorldColor";

    /// <summary>
    /// The colour-grading table, a global texture: a 32 x 32 x 32 lookup laid out as a 1024 x 32 strip (column 32 b + r,
    /// row g from the bottom). Graded shaders read it as their last step through <see cref="GradingFunction"/>.
    /// </summary>
    public const string LutTexture = "_LutTex";

    /// <summary>Global float: how much of the grading table is applied (0 = none, 1 = all of it).</summary>
    public const string LutStrength = "_LutStrength";

    /// <summary>Per-camera uniforms set by the renderer (see <see cref="CurvedWorldFunction"/> and <see cref="GradingFunction"/>).</summary>
    public const string CurvedPivotUniform = "_CurvedPivot";
    public const string CurvedBendUniform = "_CurvedBend";
    public const string LutParamsUniform = "_LutParams";

    /// <summary>Global values read by the lit shader: the direction the light travels, its colour, and the ambient colour.</summary>
    public const string LightDirection = "_LightDir";
    public const string LightColor = "_LightColor";
    public const string AmbientColor = "_AmbientColor";

    /// <summary>
    /// Global distance fog of the lit shader: "_FogColor" (rgb, and alpha as the fog's strength) and
    /// "_FogParams" (x = 1 / the distance in world units at which the fog is about two-thirds thick, y = the
    /// distance before which there is none, z = how fast it thins with height). Density 0 (the default) is no fog.
    /// </summary>
    public const string FogColor = "_FogColor";
    public const string FogParams = "_FogParams";

    private static int registered;

    /// <summary>The common vertex stage: main-texture scale and offset, vertex colour, world normal.</summary>
    public const string StandardVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 _MainTex_ST;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        """ + CurvedWorldFunction + """
        void main()
        {
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = bentPosition(vertexPosition);
        }
        """;

    /// <summary>The standard vertex stage that also hands the fragment its world position (for fog).</summary>
    public const string WorldPositionVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 _MainTex_ST;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragPos;
        """ + CurvedWorldFunction + """
        void main()
        {
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPos = bendWorld(vec3(matModel * vec4(vertexPosition, 1.0)));
            gl_Position = bentPosition(vertexPosition);
        }
        """;

    /// <summary>
    /// GLSL of the world bend, for vertex stages that declare "mvp" and "matModel" (include it before main, as
    /// <see cref="FogFunction"/> is included in fragment stages). bendWorld(p) moves a world point (the graphics
    /// library's axes) where the bent world draws it; bentPosition(vertex) is the clip position of a model vertex.
    /// The renderer sets "_CurvedPivot" (xyz) and "_CurvedBend" (x, y already times <see cref="CurvedWorldController.BendScale"/>,
    /// w = 1 while bending) for each camera that draws the world and while meshes are drawn; otherwise w = 0 and
    /// the vertex goes through "mvp" untouched.
    /// </summary>
    public const string CurvedWorldFunction = """
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec4 _CurvedPivot;
        uniform vec4 _CurvedBend;
        vec3 bendWorld(vec3 p)
        {
            if (_CurvedBend.w == 0.0) return p;
            float d = max(p.x - _CurvedPivot.x, 0.0);
            float dd = d * d;
            // The engine's z is this z negated: the engine's z rises by bend x.
            return vec3(p.x, p.y - _CurvedBend.y * dd, p.z - _CurvedBend.x * dd);
        }
        vec4 bentPosition(vec3 vertex)
        {
            if (_CurvedBend.w == 0.0) return mvp * vec4(vertex, 1.0);
            return matProjection * matView * vec4(bendWorld(vec3(matModel * vec4(vertex, 1.0))), 1.0);
        }
        """;

    /// <summary>
    /// GLSL of the colour grading (include it in a fragment stage; <see cref="Graded"/> does it): applyGrading(rgb)
    /// looks the colour up in "_LutTex" trilinearly (the strip's bilinear filter for red and green, two lookups
    /// mixed for blue). The renderer sets "_LutParams" (x = strength) for each camera that draws the world, 0 otherwise.
    /// </summary>
    public const string GradingFunction = """
        uniform sampler2D _LutTex;
        uniform vec4 _LutParams;
        vec3 applyGrading(vec3 rgb)
        {
            if (_LutParams.x <= 0.0) return rgb;
            vec3 c = clamp(rgb, 0.0, 1.0) * 31.0;
            float b0 = floor(c.b);
            float b1 = min(b0 + 1.0, 31.0);
            float v = 1.0 - (c.g + 0.5) / 32.0;
            vec3 g0 = texture(_LutTex, vec2((b0 * 32.0 + c.r + 0.5) / 1024.0, v)).rgb;
            vec3 g1 = texture(_LutTex, vec2((b1 * 32.0 + c.r + 0.5) / 1024.0, v)).rgb;
            return mix(rgb, mix(g0, g1, c.b - b0), clamp(_LutParams.x, 0.0, 1.0));
        }
        """;

    /// <summary>
    /// A fragment stage with the grading as its last step: <see cref="GradingFunction"/> goes before main and the
    /// final colour is graded at main's end. The stage must write "finalColor" and end with main's closing brace.
    /// </summary>
    public static string Graded(string fragment)
    {
        int main = fragment.IndexOf("void main()", StringComparison.Ordinal);
        int end = fragment.LastIndexOf('}');
        if (main < 0 || end < main) throw new ArgumentException("A fragment stage with a main function is needed.", nameof(fragment));
        return fragment[..main] + GradingFunction + "\n" + fragment[main..end] + "    finalColor.rgb = applyGrading(finalColor.rgb);\n}\n";
    }

    /// <summary>The grading table's property, for shaders made with <see cref="Graded"/> (bound from the global when unset).</summary>
    public static ShaderProperty LutProp() => new(LutTexture, ShaderPropertyType.Texture);

    /// <summary>
    /// GLSL of the distance fog (include it in a fragment stage that has fragPos): applyFog(rgb) mixes the
    /// colour towards "_FogColor" by the camera distance, thinner higher up.
    /// </summary>
    public const string FogFunction = """
        uniform vec4 _FogColor;
        uniform vec4 _FogParams;
        uniform vec3 _CameraPos;
        vec3 applyFog(vec3 rgb, vec3 pos)
        {
            if (_FogParams.x <= 0.0) return rgb;
            float d = max(length(pos - _CameraPos) - _FogParams.y, 0.0) * _FogParams.x;
            float f = 1.0 - exp(-d * d);
            f *= exp(-max(pos.y, 0.0) * _FogParams.z);
            return mix(rgb, _FogColor.rgb, clamp(f * _FogColor.a, 0.0, 1.0));
        }
        """;

    private const string UnlitColorFragment = """
        #version 330
        in vec4 fragColor;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main() { finalColor = _Color * fragColor; }
        """;

    private const string TexturedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * _Color * fragColor; }
        """;

    private const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragPos;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform vec4 _LightDir;
        uniform vec4 _LightColor;
        uniform vec4 _AmbientColor;
        out vec4 finalColor;
        """ + FogFunction + """
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * _Color * fragColor;
            vec3 toLight = -normalize(_LightDir.xyz);
            float diffuse = max(dot(normalize(fragNormal), toLight), 0.0);
            vec3 light = _AmbientColor.rgb + _LightColor.rgb * diffuse;
            finalColor = vec4(applyFog(albedo.rgb * light, fragPos), albedo.a);
        }
        """;

    /// <summary>Properties of the fog, for shaders that include <see cref="FogFunction"/>.</summary>
    public static ShaderProperty[] FogProps() =>
    [
        new ShaderProperty(FogColor, ShaderPropertyType.Color) { defaultVector = new Vector4(0.8f, 0.8f, 0.8f, 1f) },
        new ShaderProperty(FogParams, ShaderPropertyType.Vector) { defaultVector = Vector4.Zero },
    ];

    private const string GrayscaleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform float _GrayscaleFactor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * _Color * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(g), clamp(_GrayscaleFactor, 0.0, 1.0)), c.a);
        }
        """;

    public static ShaderProperty ColorProp(Color d) => new(Material.ColorProperty, ShaderPropertyType.Color) { defaultVector = new Vector4(d.r, d.g, d.b, d.a) };
    public static ShaderProperty MainTexProp() => new(Material.MainTexProperty, ShaderPropertyType.Texture);
    public static ShaderProperty MainTexSTProp() => new(Material.MainTexSTProperty, ShaderPropertyType.Vector) { defaultVector = new Vector4(1f, 1f, 0f, 0f) };

    private static readonly object registerGate = new();
    private static bool registering;

    /// <summary>
    /// Registers the built-in shaders once per process. A caller on another thread waits until they are all there (the
    /// flag used to be set before the shaders were, so a parallel first use could find none); a call made by the
    /// registration itself returns at once.
    /// </summary>
    internal static void EnsureRegistered()
    {
        if (Volatile.Read(ref registered) == 1) return;
        lock (registerGate)
        {
            if (registered == 1 || registering) return;
            registering = true;
            try
            {
                RegisterAll();
                Volatile.Write(ref registered, 1);
            }
            finally
            {
                registering = false;
            }
        }
    }

    private static void RegisterAll()
    {

        Shader.Register(new Shader(UnlitColor, StandardVertex, UnlitColorFragment, [ColorProp(Color.white), MainTexSTProp()]));
        Shader.Register(new Shader(UnlitTexture, StandardVertex, TexturedFragment, [ColorProp(Color.white), MainTexProp(), MainTexSTProp()]));
        Shader.Register(new Shader(UnlitWorldColor, WorldPositionVertex, Graded(UnlitColorFragment), [ColorProp(Color.white), MainTexSTProp(), LutProp()]));
        Shader.Register(new Shader(Lit, WorldPositionVertex, Graded(LitFragment),
        [
            ColorProp(Color.white), MainTexProp(), MainTexSTProp(), .. FogProps(), LutProp(),
            new ShaderProperty(LightDirection, ShaderPropertyType.Vector) { defaultVector = Vector4.Normalize(new Vector4(0.4f, -1f, 0.6f, 0f)), worldSpace = true },
            new ShaderProperty(LightColor, ShaderPropertyType.Color) { defaultVector = new Vector4(0.85f, 0.85f, 0.8f, 1f) },
            new ShaderProperty(AmbientColor, ShaderPropertyType.Color) { defaultVector = new Vector4(0.25f, 0.26f, 0.3f, 1f) },
        ]));
        Shader.Register(new Shader(TransparentTint, StandardVertex, TexturedFragment, [ColorProp(new Color(1f, 1f, 1f, 0.5f)), MainTexProp(), MainTexSTProp()])
        {
            renderQueue = RenderQueue.Transparent,
            blend = BlendMode.Alpha,
            zWrite = false,
        });
        Shader.Register(new Shader(SpritesDefault, StandardVertex, TexturedFragment, [ColorProp(Color.white), MainTexProp(), MainTexSTProp()])
        {
            renderQueue = RenderQueue.Transparent,
            blend = BlendMode.Alpha,
            zWrite = false,
            twoSided = true,
        });
        Shader.Register(new Shader(SpritesGrayscale, StandardVertex, GrayscaleFragment,
        [
            ColorProp(Color.white), MainTexProp(), MainTexSTProp(),
            new ShaderProperty("_GrayscaleFactor", ShaderPropertyType.Float) { defaultVector = new Vector4(1f, 0f, 0f, 0f) },
        ])
        {
            renderQueue = RenderQueue.Transparent,
            blend = BlendMode.Alpha,
            zWrite = false,
            twoSided = true,
        });
        VehicleShaders.RegisterAll();
    }

    private static Material? spriteDefault;
    private static Material? textDefault;

    /// <summary>The material every sprite renderer starts with (shared; ask a renderer for its own copy to change it).</summary>
    public static Material DefaultSpriteMaterial => spriteDefault ??= new Material(SpritesDefault) { name = "Sprites-Default" };

    /// <summary>The material texts start with.</summary>
    public static Material DefaultTextMaterial => textDefault ??= new Material(SpritesDefault) { name = "Text-Default" };
}
