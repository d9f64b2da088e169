/*
 * Builds the GLSL source and material property lists for five vehicle shaders and hands them to
 * Shader.Register. RegisterAll is the entry point: body, trim and glass share one vertex stage and
 * get the Common lighting code inserted into their fragment source, while the blur disc and flare
 * use the standard vertex stage and plain fragments. The property lists give each uniform its type
 * and starting value. The constants are not substituted into the GLSL, so a renamed property has
 * to be changed in the shader text as well, and a new uniform needs an entry in the list of each
 * shader that uses it.
 */
using System.Numerics;

namespace Tarvik.Engine;

/// <summary>
/// The shaders of vehicle models: the painted body (clear-coat highlights, a decal layer, reflections
/// from a cube map and a scrolling side picture), the trim (tyres, rims, lamps, carbon parts), the glass,
/// the wheel-blur disc and the additive flare (lamp glows, nitro flames). All light with the globals of
/// the lit shader; the camera position comes from the renderer (<see cref="Shader.CameraPositionUniform"/>).
/// </summary>
public static class VehicleShaders
{
    public const string Body = "Vehicle/Body";
    public const string Trim = "Vehicle/Trim";
    public const string Glass = "Vehicle/Glass";
    public const string WheelBlur = "Vehicle/WheelBlur";
    public const string Flare = "Vehicle/Flare";

    // Material properties of the vehicle shaders.
    public const string SpecColor = "_SpecColor";
    /// <summary>
    /// Sampled with the mesh's raw texture coordinates, so the tiling and offset of _MainTex_ST
    /// move the paint texture but leave the decal in place.
    /// </summary>
    public const string Decal = "_Decal";
    /// <summary>
    /// The colour tints the decal, and its alpha multiplies the decal's own: a texel of alpha 0.5
    /// under an alpha of 0.5 covers a quarter of the paint, and 0 hides the decal.
    /// </summary>
    public const string DecalColor = "_DecalColor";
    /// <summary>
    /// Wrapped around the vertical axis by the heading of the reflected ray and repeated twice per
    /// turn. The horizontal coordinate leaves the range 0 to 1, so the picture has to repeat,
    /// whereas a Texture starts out with Clamp.
    /// </summary>
    public const string EnvSide = "_EnvSide";
    public const string Cube = "_Cube";
    /// <summary>
    /// Strength of the side picture, which is added on top of the cube map; at 0 only the cube map
    /// is reflected.
    /// </summary>
    public const string EnvSidePow = "_EnvSidePow";
    /// <summary>
    /// Offset of the side picture in turns. Because the picture repeats twice per turn, a change of
    /// 0.5 moves it by exactly one picture width and looks the same again.
    /// </summary>
    public const string EnvTimer = "_EnvTimer";
    /// <summary>
    /// Turns the reflected direction before the cube map lookup; the side picture ignores it. The
    /// direction is passed with w = 0, so a translation in the matrix has no effect.
    /// </summary>
    public const string Rotation = "_Rotation";
    /// <summary>
    /// Exponent of the highlight in body and trim: a larger value gives a smaller, sharper spot.
    /// Glass uses a fixed exponent instead.
    /// </summary>
    public const string Gloss = "_Gloss";
    public const string Reflect = "_Reflect";
    /// <summary>
    /// Light the trim gives off by itself, tinted by the vertex colour and added after lighting, so
    /// neither shade nor the highlight mask dims it.
    /// </summary>
    public const string Emission = "_Emission";

    /// <summary>Scene-wide values the scene's shader attributes hand to vehicle materials.</summary>
    public const string MatteBrightness = "_MatteBrightness";
    public const string FakeAO = "_FakeAO";
    /// <summary>
    /// Edge glow of the body. The alpha is its strength, so the starting alpha of 0 turns it off
    /// whatever the colour.
    /// </summary>
    public const string RimColor = "_RimColor";

    /// <summary>
    /// Passes on two sets of coordinates: fragTexCoord with tiling applied and fragUv as stored in
    /// the mesh. The joined snippet has to supply bendWorld and bentPosition; position and lighting
    /// both go through the bend, so highlights stay on the surface that is drawn.
    /// </summary>
    private const string Vertex = """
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
        out vec2 fragUv;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragPos;
        """ + BuiltinShaders.CurvedWorldFunction + """
        void main()
        {
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPos = bendWorld(vec3(matModel * vec4(vertexPosition, 1.0)));
            gl_Position = bentPosition(vertexPosition);
        }
        """;

    // Shared lighting: a key light, a sky/ground ambient, clear-coat highlights, Fresnel reflections.
    private const string Common = """
        uniform vec4 _LightDir;
        uniform vec4 _LightColor;
        uniform vec4 _AmbientColor;
        uniform vec3 _CameraPos;
        uniform samplerCube _Cube;
        uniform sampler2D _EnvSide;
        uniform float _EnvSidePow;
        uniform float _EnvTimer;
        uniform mat4 _Rotation;
        uniform vec4 _RimColor;
        uniform float _FakeAO;
        vec3 envAt(vec3 r)
        {
            // r is in the renderer's space; the cube map is sampled with the engine's own direction.
            vec3 d = (_Rotation * vec4(r.x, r.y, -r.z, 0.0)).xyz;
            vec3 c = texture(_Cube, d).rgb;
            float u = atan(r.x, -r.z) / 6.2831853 + _EnvTimer;
            float v = clamp(r.y * 0.5 + 0.5, 0.02, 0.98);
            c += texture(_EnvSide, vec2(u * 2.0, v)).rgb * _EnvSidePow;
            return c;
        }
        vec3 ambientAt(vec3 n)
        {
            float up = n.y * 0.5 + 0.5;
            return _AmbientColor.rgb * mix(0.55, 1.25, up);
        }
        """;

    /// <summary>
    /// Vertex alpha acts as occlusion: it darkens ambient light, highlights and reflections but not
    /// the direct diffuse light. Fresnel runs from 0.06 face-on to 1 at the edge, so the reflection
    /// weight before _Reflect rises from about 0.19 to 1. The last step compresses values above 1
    /// only: 1 stays 1, while 2 becomes 2 / 1.6 = 1.25. A normal facing away from the camera is
    /// flipped, so back faces are lit too.
    /// </summary>
    private const string BodyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragUv;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragPos;
        uniform sampler2D texture0;
        uniform sampler2D _Decal;
        uniform vec4 _Color;
        uniform vec4 _SpecColor;
        uniform vec4 _DecalColor;
        uniform float _Gloss;
        uniform float _Reflect;
        uniform float _MatteBrightness;
        out vec4 finalColor;
        #COMMON
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(_CameraPos - fragPos);
            if (dot(n, v) < 0.0) n = -n;
            vec3 l = -normalize(_LightDir.xyz);
            vec3 h = normalize(l + v);
            vec4 decal = texture(_Decal, fragUv);
            vec3 paint = _Color.rgb * texture(texture0, fragTexCoord).rgb;
            float decalMix = decal.a * _DecalColor.a;
            vec3 albedo = mix(paint, decal.rgb * _DecalColor.rgb, decalMix) * fragColor.rgb;
            float ao = fragColor.a;
            float ndl = max(dot(n, l), 0.0);
            float ndh = max(dot(n, h), 0.0);
            float ndv = max(dot(n, v), 0.0);
            vec3 diffuse = albedo * (ambientAt(n) * ao + _LightColor.rgb * ndl * 0.85);
            vec3 spec = _SpecColor.rgb * (pow(ndh, 24.0) * 0.35) + _LightColor.rgb * pow(ndh, _Gloss) * 1.6;
            float fresnel = 0.06 + 0.94 * pow(1.0 - ndv, 5.0);
            vec3 r = reflect(-v, n);
            vec3 env = envAt(r);
            vec3 c = diffuse * (1.0 - fresnel * 0.5) + spec * ndl * ao + env * _Reflect * mix(0.14, 1.0, fresnel) * ao;
            c += _RimColor.rgb * pow(1.0 - ndv, 3.0) * _RimColor.a;
            c = c / (1.0 + max(c - 1.0, 0.0) * 0.6);
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// _MatteBrightness scales the diffuse part alone, so highlights, reflections and emission keep
    /// their strength. Reflections are tinted halfway towards the surface colour, which makes
    /// coloured metal reflect in its own hue.
    /// </summary>
    private const string TrimFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragUv;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragPos;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform vec4 _SpecColor;
        uniform vec4 _Emission;
        uniform float _Gloss;
        uniform float _Reflect;
        uniform float _MatteBrightness;
        out vec4 finalColor;
        #COMMON
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(_CameraPos - fragPos);
            if (dot(n, v) < 0.0) n = -n;
            vec3 l = -normalize(_LightDir.xyz);
            vec3 h = normalize(l + v);
            vec4 tex = texture(texture0, fragTexCoord);
            vec3 albedo = _Color.rgb * tex.rgb * fragColor.rgb;
            float ndl = max(dot(n, l), 0.0);
            float ndv = max(dot(n, v), 0.0);
            vec3 c = albedo * (ambientAt(n) + _LightColor.rgb * ndl * 0.9) * _MatteBrightness;
            // The vertex alpha masks highlights and reflections: dull rubber, bright metal.
            float mask = fragColor.a;
            c += _SpecColor.rgb * pow(max(dot(n, h), 0.0), _Gloss) * ndl * mask;
            float fresnel = 0.1 + 0.9 * pow(1.0 - ndv, 4.0);
            c += envAt(reflect(-v, n)) * _Reflect * mask * mix(0.5, 1.0, fresnel) * mix(vec3(1.0), albedo * 1.6, 0.5);
            c += _Emission.rgb * fragColor.rgb;
            finalColor = vec4(c, _Color.a * tex.a);
        }
        """;

    /// <summary>
    /// Opacity grows with the viewing angle and the highlight, so reflections stay visible on clear
    /// glass. With the starting alpha of 0.72, a face-on pixel without a highlight gets 0.72 + 0.08
    /// * 0.35 = 0.748, and one at the edge reaches 1.07 and is clamped to 1.
    /// </summary>
    private const string GlassFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragUv;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragPos;
        uniform vec4 _Color;
        uniform float _Reflect;
        out vec4 finalColor;
        #COMMON
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(_CameraPos - fragPos);
            if (dot(n, v) < 0.0) n = -n;
            vec3 l = -normalize(_LightDir.xyz);
            float ndv = max(dot(n, v), 0.0);
            float fresnel = 0.08 + 0.92 * pow(1.0 - ndv, 4.0);
            vec3 env = envAt(reflect(-v, n)) * _Reflect;
            float spec = pow(max(dot(n, normalize(l + v)), 0.0), 160.0) * 2.0;
            vec3 c = _Color.rgb * fragColor.rgb + env * mix(0.4, 1.0, fresnel) + _LightColor.rgb * spec;
            float a = clamp(_Color.a + fresnel * 0.35 + spec, 0.0, 1.0);
            finalColor = vec4(c, a);
        }
        """;

    /// <summary>
    /// Light here has no direction: the normal plays no part, so the disc is evenly lit however the
    /// wheel turns. With the starting colours, red is scaled by 0.25 * 1.2 + 0.85 * 0.5 = 0.725.
    /// </summary>
    private const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform vec4 _AmbientColor;
        uniform vec4 _LightColor;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            vec3 light = _AmbientColor.rgb * 1.2 + _LightColor.rgb * 0.5;
            finalColor = vec4(t.rgb * _Color.rgb * fragColor.rgb * light, t.a * _Color.a * fragColor.a);
        }
        """;

    /// <summary>
    /// No light enters the result, so a glow is as bright at night as by day.
    /// </summary>
    private const string FlareFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord) * _Color * fragColor;
            finalColor = t;
        }
        """;

    /// <summary>
    /// A float's starting value sits in X of the vector; the other three components stay 0.
    /// </summary>
    private static ShaderProperty F(string name, float d) => new(name, ShaderPropertyType.Float) { defaultVector = new Vector4(d, 0f, 0f, 0f) };

    private static ShaderProperty C(string name, Color d) => new(name, ShaderPropertyType.Color) { defaultVector = new Vector4(d.r, d.g, d.b, d.a) };

    /// <summary>
    /// Pass cube as true for a uniform declared samplerCube, as _Cube is; a sampler2D keeps the
    /// default.
    /// </summary>
    private static ShaderProperty T(string name, bool cube = false) => new(name, ShaderPropertyType.Texture) { cube = cube };

    /// <summary>
    /// Starting values for the light uniforms in Common. The direction is the way the light
    /// travels, here downwards, and the shaders negate it to point at the light. Each call makes
    /// new property objects, so shaders do not share them.
    /// </summary>
    private static IEnumerable<ShaderProperty> Lighting() =>
    [
        new ShaderProperty(BuiltinShaders.LightDirection, ShaderPropertyType.Vector) { defaultVector = Vector4.Normalize(new Vector4(0.4f, -1f, 0.6f, 0f)), worldSpace = true },
        C(BuiltinShaders.LightColor, new Color(0.85f, 0.85f, 0.8f)),
        C(BuiltinShaders.AmbientColor, new Color(0.25f, 0.26f, 0.3f)),
    ];

    /// <summary>
    /// Uniforms that Common declares for reflections and the rim. A shader that inserts Common
    /// needs this list as well as Lighting.
    /// </summary>
    private static IEnumerable<ShaderProperty> Reflections() =>
    [
        T(Cube, cube: true), T(EnvSide), F(EnvSidePow, 0f), F(EnvTimer, 0f),
        new ShaderProperty(Rotation, ShaderPropertyType.Matrix),
        C(RimColor, new Color(1f, 1f, 1f, 0f)), F(FakeAO, 1f),
    ];

    internal static void RegisterAll()
    {
        // Common goes in at the marker rather than in front of the source, because GLSL wants
        // #version ahead of everything else. It is inserted before Graded runs, so Graded receives
        // the complete shader. The shaders built through here also list LutProp; the two that skip
        // it do not.
        static string Frag(string source) => BuiltinShaders.Graded(source.Replace("#COMMON", Common));

        Shader.Register(new Shader(Body, Vertex, Frag(BodyFragment),
        [
            BuiltinShaders.ColorProp(Color.white), BuiltinShaders.MainTexProp(), BuiltinShaders.MainTexSTProp(),
            C(SpecColor, new Color(0.5f, 0.5f, 0.5f)), T(Decal), C(DecalColor, Color.white),
            F(Gloss, 180f), F(Reflect, 0.9f), F(MatteBrightness, 1f),
            .. Lighting(), .. Reflections(), BuiltinShaders.LutProp(),
        ]));
        Shader.Register(new Shader(Trim, Vertex, Frag(TrimFragment),
        [
            BuiltinShaders.ColorProp(Color.white), BuiltinShaders.MainTexProp(), BuiltinShaders.MainTexSTProp(),
            C(SpecColor, new Color(0.3f, 0.3f, 0.3f)), C(Emission, Color.black), F(Gloss, 40f), F(Reflect, 0.1f), F(MatteBrightness, 1f),
            .. Lighting(), .. Reflections(), BuiltinShaders.LutProp(),
        ]));
        // No main texture is listed because the glass fragment samples none, but the tiling
        // property stays since the shared vertex stage reads _MainTex_ST.
        Shader.Register(new Shader(Glass, Vertex, Frag(GlassFragment),
        [
            BuiltinShaders.ColorProp(new Color(0.04f, 0.05f, 0.07f, 0.72f)), BuiltinShaders.MainTexSTProp(), F(Reflect, 0.9f),
            .. Lighting(), .. Reflections(), BuiltinShaders.LutProp(),
        ])
        {
            // Glass leaves the depth buffer alone, so it does not block transparent things drawn
            // later behind it. The queue offsets keep the order blur disc (-20), glass (-10),
            // flare (+10).
            renderQueue = RenderQueue.Transparent - 10,
            blend = BlendMode.Alpha,
            zWrite = false,
        });
        // The starting alpha of 0 multiplies the output alpha, so the disc is invisible until a
        // material raises it.
        Shader.Register(new Shader(WheelBlur, BuiltinShaders.StandardVertex, BlurFragment,
        [
            BuiltinShaders.ColorProp(new Color(1f, 1f, 1f, 0f)), BuiltinShaders.MainTexProp(), BuiltinShaders.MainTexSTProp(),
            C(BuiltinShaders.LightColor, new Color(0.85f, 0.85f, 0.8f)), C(BuiltinShaders.AmbientColor, new Color(0.25f, 0.26f, 0.3f)),
        ])
        {
            renderQueue = RenderQueue.Transparent - 20,
            blend = BlendMode.Alpha,
            zWrite = false,
            twoSided = true,
        });
        // Additive blending only brightens what is behind, so black texels of the flare picture
        // leave no mark.
        Shader.Register(new Shader(Flare, BuiltinShaders.StandardVertex, FlareFragment,
            [BuiltinShaders.ColorProp(Color.white), BuiltinShaders.MainTexProp(), BuiltinShaders.MainTexSTProp()])
        {
            renderQueue = RenderQueue.Transparent + 10,
            blend = BlendMode.Additive,
            zWrite = false,
            twoSided = true,
        });
    }
}
