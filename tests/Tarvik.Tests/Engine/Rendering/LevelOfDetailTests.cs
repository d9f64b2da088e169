using Tarvik.Engine;

namespace Tarvik.Tests.Engine.Rendering;

public sealed class LevelOfDetailTests
{
    // A gap of 1 unit seen at 90 degrees on 720 pixels: the focal length is 360 pixels, so it spans one pixel at 360 units.
    [Fact]
    public void A_gap_spans_a_pixel_at_the_focal_length_in_pixels()
    {
        Assert.Equal(360f, LevelOfDetail.SubPixelDistance(1f, 90f), 2);
        Assert.Equal(2f, LevelOfDetail.ProjectedPixels(1f, 180f, 90f), 4);
        Assert.Equal(1f, LevelOfDetail.ProjectedPixels(0.02f, LevelOfDetail.SubPixelDistance(0.02f, 40f), 40f), 4);
    }

    // A form switch, judged at its switch distance: it may switch there only if its gap projects under a pixel at the
    // field of view; the same gap at a narrower view (or a larger gap) projects over a pixel and must not switch there.
    [Theory]
    [InlineData(0.02f, 40f, 40f, true)]
    [InlineData(0.02f, 40f, 60f, true)] // a wider view draws the gap smaller
    [InlineData(0.02f, 60f, 40f, false)] // judged at 60 degrees, a 40-degree camera would see it
    [InlineData(0.03f, 40f, 40f, false, 0.02f)] // a larger gap than the switch was made for
    [InlineData(0.01f, 40f, 40f, true, 0.02f)]
    public void A_switch_hides_its_change_only_when_the_gap_projects_under_a_pixel(float deviation, float judgedAt, float cameraFov, bool underAPixel, float designedFor = 0f)
    {
        float at = LevelOfDetail.SubPixelDistance(designedFor > 0f ? designedFor : deviation, judgedAt);
        Assert.Equal(underAPixel, LevelOfDetail.ProjectedPixels(deviation, at, cameraFov) <= 1.0001f);
    }

    [Theory]
    [InlineData(1f, 4, 0.29289f)]
    [InlineData(1f, 8, 0.07612f)]
    [InlineData(0.2f, 16, 0.003843f)]
    public void A_polygon_departs_from_its_circle_by_the_sagitta_of_its_sides(float radius, int segments, float gap)
        => Assert.Equal(gap, LevelOfDetail.PolygonDeviation(radius, segments), 4);
}
