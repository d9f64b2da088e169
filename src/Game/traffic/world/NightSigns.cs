using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Garage;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The neon over the billboards at night: a frame and three chevrons that light one after another, then flash
/// together, played as a flipbook of 4 x 4 cells on one shared material (every sign flashes in step).
/// </summary>
public static class NightSigns
{
    public const string NeonTexture = "Neon/chevrons";
    public const string NeonMaterial = "Neon/sign";

    private const int CellW = 64, CellH = 32, Cells = 4;

    private static void Register()
    {
        if (GeneratedAssets.IsMaterialRegistered(NeonMaterial)) return;
        GeneratedAssets.RegisterTexture(NeonTexture, Sheet);
        GeneratedAssets.RegisterMaterial(NeonMaterial, () => new Material(VehicleShaders.Flare)
        {
            name = NeonMaterial,
            color = new Color(1f, 0.35f, 0.75f, 1f),
            mainTexture = GeneratedAssets.LoadTexture(NeonTexture),
        });
    }

    // Cell 0 is the top-left cell; cells run left to right, then down. Cells 0-2 light one, two, three chevrons,
    // 3 all of them; the second row repeats; the third flashes all on and off; the last rests dim.
    private static Texture2D Sheet()
    {
        var t = new Texture2D(CellW * Cells, CellH * Cells) { name = "neon", filterMode = FilterMode.Trilinear, wrapMode = TextureWrapMode.Clamp };
        var px = new Color32[t.width * t.height];
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
            {
                int col = x / CellW, rowFromTop = Cells - 1 - y / CellH, index = rowFromTop * Cells + col;
                float u = (x % CellW + 0.5f) / CellW, v = (y % CellH + 0.5f) / CellH;
                int lit = index switch { < 8 => index % 4 + 1, 8 or 10 => 4, 9 or 11 => 0, _ => 1 };
                float frameGlow = Tube(MathF.Min(MathF.Min(u, 1f - u) * 2f, MathF.Min(v, 1f - v)), 0.06f);
                float a = index is 9 or 11 ? frameGlow * 0.35f : frameGlow;
                for (int k = 0; k < Math.Min(lit, 3); k++)
                {
                    // A chevron pointing right: |v - 0.5| = (centre - u) * 1.2, narrow tube.
                    float cu = 0.32f + k * 0.18f;
                    float d = MathF.Abs(MathF.Abs(v - 0.5f) - (cu - u) * 1.2f);
                    if (u < cu && u > cu - 0.3f) a = MathF.Max(a, Tube(d, 0.05f));
                }
                px[y * t.width + x] = new Color(1f, 1f, 1f, Math.Clamp(a, 0f, 1f));
            }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    // A glowing tube: bright on its line, fading over a few of its widths.
    private static float Tube(float distance, float width)
    {
        float d = distance / width;
        return MathF.Exp(-d * d * 4f) + 0.25f * MathF.Exp(-d * d * 0.5f);
    }

    /// <summary>A neon sign facing the driver (-x) on <paramref name="parent"/>, centred at <paramref name="at"/>, <paramref name="width"/> across (z) and half as high.</summary>
    public static SceneObject Neon(Transform parent, Vector3 at, float width)
    {
        Register();
        var o = new SceneObject("Neon");
        o.transform.SetParent(parent, false);
        o.transform.localPosition = at;
        var b = new MeshBuilder();
        float hw = width / 2f, hh = width / 4f;
        b.AddQuad(new Vector3(0f, -hh, hw), new Vector3(0f, hh, hw), new Vector3(0f, hh, -hw), new Vector3(0f, -hh, -hw));
        o.AddComponent<MeshFilter>().sharedMesh = b.Build("Neon");
        o.AddComponent<MeshRenderer>().sharedMaterial = GeneratedAssets.LoadMaterial(NeonMaterial)!;
        var book = o.AddComponent<AnimatedTextureUV>();
        book.colCount = Cells;
        book.rowCount = Cells;
        book.totalCells = Cells * Cells;
        book.fps = 5;
        book.loop = true;
        return o;
    }
}
