/*
 * Holds the GLSL sources of the traffic body shader and hands them to the engine's shader registry
 * under one name. The vertex stage passes colour, normal and bent world position to the fragment
 * stage, which does the lighting. Registration joins both sources with the property list, whose
 * names have to match the uniforms the GLSL reads. A flag and a lock let Register be called
 * repeatedly and from several threads.
 */
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The traffic's body shader: the paint ("_Paint") lit by the scene's light with a clear-coat highlight and the
/// cube map's reflections scaled by "_ReflectMult" (weaker at night), the whole multiplied by the material colour,
/// which stays white until a removed vehicle darkens to grey.
/// </summary>
public static class TrafficShaders
{
    public const string Body = "Traffic/Body";
    /// <summary>
    /// Has to stay equal to the uniform name written out in the fragment source, which does not use
    /// this constant.
    /// </summary>
    public const string Paint = "_Paint";

    /// <summary>
    /// The position passed on for lighting goes through bendWorld, so view vectors follow the
    /// curved road as the drawn vertices do.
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
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragPos;
        """ + BuiltinShaders.CurvedWorldFunction + """
        void main()
        {
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPos = bendWorld(vec3(matModel * vec4(vertexPosition, 1.0)));
            gl_Position = bentPosition(vertexPosition);
        }
        """;

    /// <summary>
    /// Vertex alpha acts as occlusion on ambient, highlight and reflection, but not on direct
    /// diffuse light. Normals facing away from the camera are flipped. Reflection weight runs from
    /// about 0.17 face-on to 0.9 at grazing angles. Channels above 1 are compressed, so 2 becomes 2
    /// / 1.6 = 1.25. _Color multiplies last, so grey 0.5 also halves reflections.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragPos;
        uniform vec4 _Color;
        uniform vec4 _Paint;
        uniform float _ReflectMult;
        uniform vec4 _LightDir;
        uniform vec4 _LightColor;
        uniform vec4 _AmbientColor;
        uniform vec3 _CameraPos;
        uniform samplerCube _Cube;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(_CameraPos - fragPos);
            if (dot(n, v) < 0.0) n = -n;
            vec3 l = -normalize(_LightDir.xyz);
            vec3 albedo = _Paint.rgb * fragColor.rgb;
            float ao = fragColor.a;
            float ndl = max(dot(n, l), 0.0);
            float ndv = max(dot(n, v), 0.0);
            vec3 ambient = _AmbientColor.rgb * mix(0.55, 1.25, n.y * 0.5 + 0.5);
            vec3 c = albedo * (ambient * ao + _LightColor.rgb * ndl * 0.85);
            c += _LightColor.rgb * pow(max(dot(n, normalize(l + v)), 0.0), 160.0) * 1.2 * ao;
            float fresnel = 0.06 + 0.94 * pow(1.0 - ndv, 5.0);
            vec3 r = reflect(-v, n);
            c += texture(_Cube, vec3(r.x, r.y, -r.z)).rgb * _ReflectMult * mix(0.12, 0.9, fresnel) * ao;
            c = c / (1.0 + max(c - 1.0, 0.0) * 0.6);
            finalColor = vec4(c * _Color.rgb, 1.0);
        }
        """;

    /// <summary>
    /// Volatile because the first check reads it outside the lock.
    /// </summary>
    private static volatile bool registered;
    private static readonly object gate = new();

    /// <summary>Registers the shader once; later calls find it there.</summary>
    public static void Register()
    {
        if (registered) return;
        lock (gate)
        {
            // Another thread may have registered while this one waited for the lock.
            if (registered) return;
            // A float property takes its default from X, so reflections start at 0.7.
            Shader.Register(new Shader(Body, Vertex, BuiltinShaders.Graded(Fragment),
            [
                BuiltinShaders.ColorProp(Color.white),
                new ShaderProperty(Paint, ShaderPropertyType.Color) { defaultVector = new Vector4(0.8f, 0.8f, 0.8f, 1f) },
                new ShaderProperty(TrafficVehicle.ReflectMult, ShaderPropertyType.Float) { defaultVector = new Vector4(0.7f, 0f, 0f, 0f) },
                new ShaderProperty(BuiltinShaders.LightDirection, ShaderPropertyType.Vector) { defaultVector = Vector4.Normalize(new Vector4(0.4f, -1f, 0.6f, 0f)), worldSpace = true },
                new ShaderProperty(BuiltinShaders.LightColor, ShaderPropertyType.Color) { defaultVector = new Vector4(0.85f, 0.85f, 0.8f, 1f) },
                new ShaderProperty(BuiltinShaders.AmbientColor, ShaderPropertyType.Color) { defaultVector = new Vector4(0.25f, 0.26f, 0.3f, 1f) },
                new ShaderProperty(VehicleShaders.Cube, ShaderPropertyType.Texture) { cube = true },
                BuiltinShaders.LutProp(),
            ]));
            // Set last, so an exception during registration leaves the flag false and a later call
            // tries again.
            registered = true;
        }
    }
}
