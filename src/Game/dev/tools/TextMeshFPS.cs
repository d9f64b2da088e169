#if DEVELOPER_BUILD
using System.Collections;
using System.Globalization;
using Tarvik.Engine;

namespace Tarvik.Game.Dev;

/// <summary>A frame-rate readout in a 3D text: the mean rate since the last refresh, refreshed every <see cref="frequency"/> seconds.</summary>
public sealed class TextMeshFPS : Component
{
    public bool updateColor = true;
    public float frequency = 0.5f;
    public int nbDecimal = 1;
    public TextMesh? display;

    private float accum;
    private int frames;
    private Color color = Color.white;
    private string sFPS = "";

    public string Text => sFPS;

    public Color CurrentColor => color;

    /// <summary>Green from 30 frames a second, red above 10, yellow at 10 and below.</summary>
    public static Color ColorFor(float fps) => fps >= 30f ? Color.green : fps > 10f ? Color.red : Color.yellow;

    protected override void Start() => StartRoutine(Refresh(), nameof(Refresh));

    protected override void Update()
    {
        // A paused frame (no game time) has no rate to add.
        if (Time.deltaTime <= 0f) return;
        frames++;
        accum += Time.timeScale / Time.deltaTime;
    }

    private IEnumerator Refresh()
    {
        while (true)
        {
            // The first refresh comes before any frame was counted: it shows 0.
            float fps = frames == 0 ? 0f : accum / frames;
            sFPS = fps.ToString("F" + Math.Clamp(nbDecimal, 0, 10).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
            color = ColorFor(fps);
            accum = 0f;
            frames = 0;
            if (display.IsAlive())
            {
                display!.text = sFPS + " FPS";
                display.color = color;
            }
            yield return Wait.Seconds(frequency);
        }
    }
}
#endif
