/*
 * Checks how a raw frame delta becomes scaled and unscaled time, by stepping a test world with
 * chosen deltas and reading the static Time values.
 */
using Tarvik.Engine;

namespace Tarvik.Tests.Engine;

public class TimeTests : IDisposable
{
    private readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void A_stalled_frame_is_capped_and_the_scale_applies_to_scaled_time_only()
    {
        w.Step(5f);
        Assert.Equal(Time.MaxDeltaTime, Time.deltaTime, 6);
        Assert.Equal(Time.MaxDeltaTime, Time.unscaledDeltaTime, 6);

        Time.timeScale = 0.5f;
        w.Step(0.2f);
        Assert.Equal(0.1f, Time.deltaTime, 6);
        Assert.Equal(0.2f, Time.unscaledDeltaTime, 6);
        // The first frame adds the cap to both clocks; the second adds 0.2 x 0.5 = 0.1 to scaled
        // time and the full 0.2 to unscaled time.
        Assert.Equal(Time.MaxDeltaTime + 0.1f, Time.time, 5);
        Assert.Equal(Time.MaxDeltaTime + 0.2f, Time.unscaledTime, 5);
        Assert.Equal(1, Time.frameCount); // frames 0 and 1 have run
        // The real clock is the injected one: it moved by the raw deltas.
        Assert.Equal(5.2, Time.realtimeSinceStartupAsDouble, 6);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_negative_or_missing_delta_counts_as_zero(float dt)
    {
        // Time must neither run backwards nor turn into NaN.
        w.Step(dt);
        Assert.Equal(0f, Time.deltaTime);
    }
}
