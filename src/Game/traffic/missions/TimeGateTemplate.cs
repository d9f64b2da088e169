using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The gate over the road, one template for the time gates and the finish: an arch across the four lanes with
/// clock pictograms and light strips on its beam, and a child "Plane" holding the chequered finish banner
/// (hidden on a time gate). It is symmetric about its own middle, so the finish turned round looks the same.
/// </summary>
public static class TimeGateTemplate
{
    public const string Path = "Traffic/TimeGate";

    /// <summary>The child that holds the finish banner.</summary>
    public const string BannerName = "Plane";

    private const float M = TrafficScenery.M;

    public static void Register() => Templates.Register(Path, Build);

    private static SceneObject Build()
    {
        var root = Templates.NewPrototype("TimeGate");
        float half = TrafficScenery.RailZ + 0.9f * M;
        float top = 5.8f * M;
        var steel = new Color32(46, 52, 64, 255);
        var trim = new Color32(86, 96, 114, 255);
        var accent = (Color32)MenuTheme.Confirm;
        var band = new Color32(30, 24, 20, 255);

        var body = new MeshBuilder();
        foreach (float side in new[] { 1f, -1f })
        {
            float z = side * half;
            Block(body, new Vector3(0f, top / 2f, z), new Vector3(1.1f * M, top, 1.1f * M), steel);
            Block(body, new Vector3(0f, 0.35f * M, z), new Vector3(1.8f * M, 0.7f * M, 1.8f * M), trim);
        }
        Block(body, new Vector3(0f, top - 0.9f * M, 0f), new Vector3(0.9f * M, 1.8f * M, 2f * half + 1.1f * M), steel);
        Block(body, new Vector3(0f, top + 0.1f * M, 0f), new Vector3(1.1f * M, 0.2f * M, 2f * half + 1.4f * M), trim);
        AddMesh(root, "Arch", body.Build("TimeGateArch"), BuiltinShaders.Lit);

        // Light strips down the pillars' inner faces and along the beam, and the clocks on both faces of the beam.
        var lights = new MeshBuilder();
        float face = 0.46f * M;
        foreach (float fx in new[] { -face, face })
        {
            float n = MathF.Sign(fx);
            foreach (float side in new[] { 1f, -1f })
            {
                float z = side * (half - 0.56f * M);
                Quad(lights, fx, 0.8f * M, top - 1.8f * M, z - side * 0.32f * M, z, n, accent);
            }
            // The lit face of the beam, a dark band along its middle, and the clocks on it.
            Quad(lights, fx, top - 1.72f * M, top - 0.1f * M, -half + 0.5f * M, half - 0.5f * M, n, accent);
            Quad(lights, fx + n * 0.005f, top - 1.3f * M, top - 0.52f * M, -half + 0.9f * M, half - 0.9f * M, n, band);
            for (int i = -2; i <= 2; i++)
                Clock(lights, fx + n * 0.01f, top - 0.91f * M, i * 3.4f * M, 0.62f * M, n);
        }
        var lit = AddMesh(root, "Lights", lights.Build("TimeGateLights"), BuiltinShaders.UnlitColor);
        lit.sharedMaterial.renderQueue = RenderQueue.Geometry;

        var banner = new SceneObject(BannerName);
        banner.transform.SetParent(root.transform, false);
        var cloth = new MeshBuilder();
        float y0 = top - 2.9f * M, y1 = top - 1.75f * M;
        float z0 = -half + 0.55f * M, z1 = half - 0.55f * M;
        foreach (float fx in new[] { -0.05f * M, 0.05f * M })
        {
            float n = MathF.Sign(fx);
            int a = cloth.AddVertex(new Vector3(fx, y0, z0), new Vector3(n, 0f, 0f), new Vector2(0f, 0f));
            int b = cloth.AddVertex(new Vector3(fx, y1, z0), new Vector3(n, 0f, 0f), new Vector2(0f, 1f));
            int c = cloth.AddVertex(new Vector3(fx, y1, z1), new Vector3(n, 0f, 0f), new Vector2(1f, 1f));
            int d = cloth.AddVertex(new Vector3(fx, y0, z1), new Vector3(n, 0f, 0f), new Vector2(1f, 0f));
            if (n < 0f) { cloth.AddTriangle(a, b, c); cloth.AddTriangle(a, c, d); }
            else { cloth.AddTriangle(a, c, b); cloth.AddTriangle(a, d, c); }
        }
        banner.AddComponent<MeshFilter>().sharedMesh = cloth.Build("FinishBanner");
        banner.AddComponent<MeshRenderer>().sharedMaterial = new Material(BuiltinShaders.UnlitTexture)
        {
            name = "FinishBanner", color = Color.white, mainTexture = Chequer(),
        };
        banner.SetActive(false);
        return root;
    }

    // A quad on the plane x = fx facing along +x (n = 1) or −x (n = −1).
    private static void Quad(MeshBuilder b, float fx, float y0, float y1, float z0, float z1, float n, Color32 c)
    {
        if (z0 > z1) (z0, z1) = (z1, z0);
        var a = new Vector3(fx, y0, z0);
        var bb = new Vector3(fx, y1, z0);
        var cc = new Vector3(fx, y1, z1);
        var d = new Vector3(fx, y0, z1);
        // Both windings: the strips read from either side whatever way the gate is turned.
        b.AddQuad(a, bb, cc, d, c);
        b.AddQuad(d, cc, bb, a, c);
    }

    // A clock face: a white disc in an accent ring, two dark hands.
    private static void Clock(MeshBuilder b, float fx, float y, float z, float r, float n)
    {
        var normal = new Vector3(n, 0f, 0f);
        void Disc(float radius, float dx, Color32 c)
        {
            const int seg = 24;
            int mid = b.AddVertex(new Vector3(fx + dx, y, z), normal, Vector2.Zero, c);
            int first = b.vertexCount;
            for (int i = 0; i <= seg; i++)
            {
                float a = i * MathF.Tau / seg;
                b.AddVertex(new Vector3(fx + dx, y + MathF.Sin(a) * radius, z + MathF.Cos(a) * radius), normal, Vector2.Zero, c);
            }
            for (int i = 0; i < seg; i++)
            {
                b.AddTriangle(mid, first + i + 1, first + i);
                b.AddTriangle(mid, first + i, first + i + 1);
            }
        }
        Disc(r, 0f, new Color32(30, 24, 20, 255));
        Disc(r * 0.8f, n * 0.005f, new Color32(246, 246, 240, 255));
        var hand = new Color32(28, 30, 36, 255);
        float hx = fx + n * 0.01f;
        Quad(b, hx, y - 0.04f * M, y + r * 0.62f, z - 0.05f * M, z + 0.05f * M, n, hand);
        Quad(b, hx, y - 0.05f * M, y + 0.05f * M, z - 0.03f * M, z + r * 0.5f * -n, n, hand);
        Disc(r * 0.1f, n * 0.015f, MenuTheme.Confirm);
    }

    private static Texture2D Chequer()
    {
        const int cells = 24, rows = 4, px = 16;
        var tex = new Texture2D(cells * px, rows * px) { name = "finish_chequer" };
        var pixels = new Color32[cells * px * rows * px];
        var dark = new Color32(22, 22, 26, 255);
        var light = new Color32(244, 244, 244, 255);
        for (int y = 0; y < rows * px; y++)
        for (int x = 0; x < cells * px; x++)
            pixels[y * cells * px + x] = ((x / px) + (y / px)) % 2 == 0 ? dark : light;
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }

    private static void Block(MeshBuilder b, Vector3 centre, Vector3 size, Color32 c) =>
        b.Add(MeshBuilder.Box(size), centre, Quaternion.Identity, Vector3.One, c);

    private static MeshRenderer AddMesh(SceneObject parent, string name, Mesh mesh, string shader)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        var mr = o.AddComponent<MeshRenderer>();
        mr.sharedMaterial = new Material(shader) { color = Color.white, name = name };
        return mr;
    }
}
