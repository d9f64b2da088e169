using System.Collections;
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Garage;

/// <summary>
/// A flipbook over a grid of cells on the main texture: cell 0 is the top-left cell, cells run left to right, then
/// downwards. It animates the shared material, so every object that shares it plays along. Without <see cref="loop"/>
/// the object goes inactive after the last cell.
/// </summary>
public sealed class AnimatedTextureUV : Component
{
    public int colCount = 4;
    public int rowCount = 4;
    public int totalCells = 4;
    public int fps = 10;
    public bool loop;
    public bool playOnAwake = true;

    public Vector2 size;
    public int index;
    public float frameProgress;
    public Material? mat;

    protected override void Awake()
    {
        mat = GetComponent<MeshRenderer>()?.sharedMaterial;
        // Columns give the cell's width, rows its height (the same for the square grids in use).
        size = new Vector2(1f / Math.Max(1, colCount), 1f / Math.Max(1, rowCount));
        if (mat != null) mat.mainTextureScale = size;
    }

    protected override void OnEnable()
    {
        if (playOnAwake) StartRoutine(Run(), "Run");
    }

    protected override void OnDisable() => StopAllRoutines();

    /// <summary>Paints cell <paramref name="cell"/>.</summary>
    private void Paint(int cell)
    {
        if (mat == null) return;
        int cols = Math.Max(1, colCount);
        mat.mainTextureOffset = new Vector2(size.X * (cell % cols), 1f - size.Y - size.Y * (cell / cols));
    }

    private IEnumerator Run()
    {
        index = 0;
        frameProgress = 0f;
        while (true)
        {
            if (index >= totalCells)
            {
                if (loop && totalCells > 0)
                {
                    index = 0;
                }
                else
                {
                    gameObject.SetActive(false);
                    yield break;
                }
            }
            Paint(index);
            frameProgress += Time.deltaTime * fps;
            int whole = (int)frameProgress;
            index += whole;
            frameProgress -= whole;
            yield return null;
        }
    }

    public void Play()
    {
        if (playOnAwake && !gameObject.activeSelf)
        {
            gameObject.SetActive(true);
            return;
        }
        StopRoutine("Run");
        StartRoutine(Run(), "Run");
    }

    public void Stop(bool hide)
    {
        StopAllRoutines();
        if (hide) gameObject.SetActive(false);
    }

    public void SetFrame(int i)
    {
        index = i;
        Paint(i);
    }
}
