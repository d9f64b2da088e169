/*
 * Checks how a material stores and resolves shader properties, how renderers come to own a private
 * material, and how shaders are found by name. A read falls through three levels: the material's
 * own value, then the world's global value, then the default declared by the shader. Writes are
 * checked against the shader's declarations, so a name or kind it does not declare changes
 * nothing. The tests run inside a world because global values are kept per world.
 */
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Tests.Engine;

public class MaterialTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so global shader values set in one
    /// test do not reach the next.
    /// </summary>
    private readonly TestWorld tw = new();

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// Declares a single float property and no colour or texture, so writes to those have nowhere
    /// to go. A float default sits in the x component of the vector.
    /// </summary>
    private static Shader Bare(string name) =>
        new(name, BuiltinShaders.StandardVertex, "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }",
            [new ShaderProperty("_Amount", ShaderPropertyType.Float) { defaultVector = new Vector4(0.25f, 0, 0, 0) }]);

    [Fact]
    public void DeclaredPropertiesStoreEveryKind()
    {
        // The fragment source can be empty because only the property declarations matter here.
        var shader = new Shader("Test/AllKinds", BuiltinShaders.StandardVertex, "", [
            BuiltinShaders.ColorProp(Color.white), BuiltinShaders.MainTexProp(), BuiltinShaders.MainTexSTProp(),
            new ShaderProperty("_F", ShaderPropertyType.Float),
            new ShaderProperty("_V", ShaderPropertyType.Vector),
            new ShaderProperty("_M", ShaderPropertyType.Matrix),
        ]);
        var m = new Material(shader);
        var tex = new Texture2D(2, 2);
        var mat = Matrix4x4.CreateTranslation(1, 2, 3);

        m.SetColor("_Color", Color.red);
        m.SetFloat("_F", 2.5f);
        m.SetVector("_V", new Vector4(1, 2, 3, 4));
        m.SetMatrix("_M", mat);
        m.mainTexture = tex;
        m.mainTextureOffset = new Vector2(0.25f, 0.5f);
        m.mainTextureScale = new Vector2(2f, 3f);

        Assert.Equal(Color.red, m.color);
        Assert.Equal(2.5f, m.GetFloat("_F"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_V"));
        Assert.Equal(mat, m.GetMatrix("_M"));
        Assert.Same(tex, m.GetTexture("_MainTex"));
        // Scale and offset share one vector, with the scale in x and y and the offset in z and w.
        Assert.Equal(new Vector4(2f, 3f, 0.25f, 0.5f), m.GetVector("_MainTex_ST"));
        Assert.True(m.HasProperty("_F"));
    }

    [Fact]
    public void PropertiesTheShaderLacksAreIgnoredQuietly()
    {
        var m = new Material(Bare("Test/NoColor"));
        // The version is read before the writes so the test can show that an ignored write does
        // not count as a change.
        int before = m.version;

        m.color = Color.red;
        m.SetFloat("_Missing", 3f);
        m.SetTexture("_MainTex", new Texture2D(1, 1));
        m.SetColor("_Amount", Color.blue); // declared, but as a float

        Assert.Equal(before, m.version);
        Assert.False(m.HasProperty("_Color"));
        Assert.Equal(default, m.color);
        Assert.Equal(0f, m.GetFloat("_Missing"));
        Assert.Null(m.mainTexture);
        Assert.Equal(0.25f, m.GetFloat("_Amount")); // the shader's default
    }

    [Fact]
    public void MaterialValueBeatsGlobalValueBeatsShaderDefault()
    {
        var a = new Material(BuiltinShaders.Lit);
        var b = new Material(BuiltinShaders.Lit);
        var lightId = BuiltinShaders.LightColor;

        // Neither the material nor the world has set the value yet, so this is the shader's
        // default.
        Assert.Equal(new Color(0.85f, 0.85f, 0.8f, 1f), a.GetColor(lightId));
        Shader.SetGlobalColor(lightId, Color.green);
        a.SetColor(lightId, Color.red);

        Assert.Equal(Color.red, a.GetColor(lightId));
        // Material b has no value of its own and falls through to the global one, while a keeps
        // its red.
        Assert.Equal(Color.green, b.GetColor(lightId));
        Assert.Equal(Color.green, Shader.GetGlobalColor(lightId));
    }

    [Fact]
    public void GlobalValuesBelongToTheirWorld()
    {
        Shader.SetGlobalFloat("_Bend", 4f);
        // The new world becomes the current one, so the read below asks it and not the world where
        // 4 was set.
        using var other = new TestWorld();
        Assert.Equal(0f, Shader.GetGlobalFloat("_Bend"));
    }

    [Fact]
    public void RendererMaterialIsAPrivateCopyMadeOnFirstUse()
    {
        var shared = new Material(BuiltinShaders.SpritesDefault) { name = "Shared" };
        var a = new SceneObject("A").AddComponent<SpriteRenderer>();
        var b = new SceneObject("B").AddComponent<SpriteRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;

        Assert.False(a.hasOwnMaterial);
        // Reading material makes the copy; assigning or reading sharedMaterial does not. Code that
        // only wants to look should therefore use sharedMaterial.
        var own = a.material;
        own.color = new Color(1f, 1f, 1f, 0.2f);

        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        // Once the copy exists it replaces the shared material on this renderer only, so b still
        // shows the unchanged original.
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal(Color.white, shared.color);
        Assert.Same(shared, b.sharedMaterial);
        Assert.Equal("Shared (Instance)", own.name);
    }

    [Fact]
    public void ShadersAreFoundByName()
    {
        foreach (var name in new[] { BuiltinShaders.UnlitColor, BuiltinShaders.UnlitTexture, BuiltinShaders.Lit, BuiltinShaders.TransparentTint, "Sprites/Default", "Sprites/Grayscale" })
            Assert.Equal(name, Shader.Find(name)?.name);
        Assert.Null(Shader.Find("Sprites/Nope"));
        // An unknown shader name does not fail here: the material falls back to the plain unlit
        // colour shader.
        Assert.Equal(BuiltinShaders.UnlitColor, new Material("Sprites/Nope").shader.name);
        Assert.True(Shader.Find("Sprites/Grayscale")!.HasProperty("_GrayscaleFactor"));

        Shader.Register(Bare("Test/Registered"));
        Assert.NotNull(Shader.Find("Test/Registered"));
        Assert.Equal(Shader.PropertyToID("_Amount"), Shader.PropertyToID("_Amount"));
    }

    [Fact]
    public void SwitchingToGrayscaleKeepsTheColourAndTakesTheFactor()
    {
        var sr = new SceneObject("S").AddComponent<SpriteRenderer>();
        // No material was assigned, yet the renderer supplies one that can be copied and coloured.
        sr.material.color = Color.yellow;

        sr.material.shader = Shader.Find(BuiltinShaders.SpritesGrayscale)!;
        // The factor has to be set after the switch, since the default sprite shader does not
        // declare it and would ignore the write.
        sr.material.SetFloat("_GrayscaleFactor", 0.5f);

        Assert.Equal(Color.yellow, sr.material.color);
        Assert.Equal(0.5f, sr.material.GetFloat("_GrayscaleFactor"));
        sr.material.shader = Shader.Find(BuiltinShaders.SpritesDefault)!;
        Assert.False(sr.material.HasProperty("_GrayscaleFactor"));
        Assert.Equal(RenderQueue.Transparent, sr.material.renderQueue);
    }
}
