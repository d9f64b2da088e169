using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Garage;
using Tarvik.Game.Race;
using Tarvik.Game.Traffic;
using Tarvik.Tests.Engine;

namespace Tarvik.Tests.Game.Traffic;

public class TrafficSceneryTests : IDisposable
{
    private const float M = TrafficScenery.M;

    private readonly TestWorld w = new();

    public void Dispose()
    {
        GameCamera.current = null;
        w.Dispose();
    }

    // The night highway with one piece of its pool laid at the origin, the rest hidden; its structure stands at x = 0.
    private static SceneObject LayPiece(string kind)
    {
        var built = TrafficScenery.Build(new SceneObject("Scene").transform, RaceSceneryStyle.Desert, 2, twoWay: false, seed: 5);
        // No generator laying the road: only this piece is out.
        built.generator.enabled = false;
        var piece = built.generator.roadBlocks.First(b => b.kind == kind).gameObject;
        piece.transform.position = Vector3.Zero;
        piece.SetActive(true);
        return piece;
    }

    private static CarFlare Flare(Vector3 at)
    {
        var o = new SceneObject("Flare");
        o.transform.position = at;
        o.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(1f, 1f);
        o.AddComponent<MeshRenderer>().sharedMaterial = new Material(VehicleShaders.Flare);
        var f = o.AddComponent<CarFlare>();
        f.layerMask = CarFlare.OccluderMask;
        return f;
    }

    private static void Eye(Vector3 at)
    {
        var o = new SceneObject("Cam");
        o.transform.position = at;
        GameCamera.current = o.AddComponent<Camera>();
    }

    // A lamp 20 m beyond the structure, seen from 20 m before it through its middle (the deck, the signs), fades out;
    // a tail lamp under it in a lane stays lit (the way under is clear); taking the piece off the road brings the
    // hidden one back.
    [Theory]
    [InlineData("Overpass", 7.5f)]
    [InlineData("Gantry", 6f)]
    public void A_lamp_behind_a_road_structure_fades_out_and_one_under_it_stays_lit(string kind, float middle)
    {
        var piece = LayPiece(kind);
        const float eye = 2.4f;
        float lane = TrafficScenery.LaneZ(2);
        Eye(new Vector3(-20f * M, eye * M, lane));
        var hidden = Flare(new Vector3(20f * M, (2f * middle - eye) * M, lane));
        var under = Flare(new Vector3(8f * M, 0.8f * M, lane));
        w.Frames(60);
        Assert.InRange(hidden.mat!.color.a, 0f, 0.02f);
        Assert.InRange(under.mat!.color.a, 0.95f, 1f);

        piece.SetActive(false);
        w.Frames(60);
        Assert.InRange(hidden.mat.color.a, 0.95f, 1f);
    }

    // Every line a gantry's board runs, in every scene and time of day, is drawn by the board's font: each of its
    // characters but the spaces lights something.
    [Theory]
    [InlineData(RaceSceneryStyle.Desert, 0)]
    [InlineData(RaceSceneryStyle.Desert, 1)]
    [InlineData(RaceSceneryStyle.Desert, 2)]
    [InlineData(RaceSceneryStyle.Snow, 0)]
    [InlineData(RaceSceneryStyle.Snow, 1)]
    [InlineData(RaceSceneryStyle.Snow, 2)]
    public void Every_board_line_is_drawn_by_the_font(RaceSceneryStyle style, int timeOfDay)
    {
        string text = LedSign.Message(style, timeOfDay);
        var dots = LedSign.Dots(text);
        int per = dots.GetLength(0) / text.Length;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == ' ') continue;
            bool any = false;
            for (int col = i * per; col < (i + 1) * per; col++)
                for (int row = 0; row < LedSign.Rows; row++)
                    any |= dots[col, row];
            Assert.True(any, $"'{text[i]}' of \"{text}\" stays dark");
        }
    }

    // The board shows a window of its line and moves it one LED column at a time, twelve a second, and wraps round.
    [Fact]
    public void A_board_runs_its_line_one_column_at_a_time()
    {
        const string text = "12:40  ";
        var board = LedSign.Board(new SceneObject("Gantry").transform, Vector3.Zero, 6f, 2f, text);
        int columns = LedSign.Dots(text).GetLength(0);
        w.Step();
        var mat = board.GetComponent<MeshRenderer>()!.material;
        Assert.Equal(Math.Min(LedSign.VisibleColumns, columns) / (float)columns, mat.mainTextureScale.X, 5);
        float start = mat.mainTextureOffset.X;
        w.Frames(60);
        float moved = (mat.mainTextureOffset.X - start) * columns;
        Assert.InRange(moved, LedSign.ColumnsPerSecond - 1f, LedSign.ColumnsPerSecond + 1f);
        Assert.Equal(MathF.Round(moved), moved, 3);
        w.Frames(600);
        Assert.InRange(mat.mainTextureOffset.X, 0f, 1f);
    }
}
