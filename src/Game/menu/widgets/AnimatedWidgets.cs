using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Menu;

/// <summary>The press flash of a button: its sprites brighten (<see cref="MenuTheme.ColorAmp"/> 1.3) while pressed.</summary>
public class MenuButtonFlash : Component
{
    public const float PressedAmp = 1.3f;

    public SpriteRenderer[] sprites = Array.Empty<SpriteRenderer>();

    public void OnPress() => SetAmp(PressedAmp);

    public void OnRelease() => SetAmp(1f);

    private void SetAmp(float amp)
    {
        foreach (var sr in sprites)
            if (sr.IsAlive()) sr.material.SetFloat(MenuTheme.ColorAmp, amp);
    }
}

/// <summary>A menu button that shrinks to 0.9 while pressed, and comes back by itself after 1.5 s if still held.</summary>
public class MenuButtonScale : MenuButton
{
    public const float PressedScale = 0.9f;
    public const float BackAfterSeconds = 1.5f;

    public Vector3 initialScale;
    public bool isScaled;

    public MenuButtonScale()
    {
        deadzoneLength = 100f;
        deadzoneOverride = -1f;
    }

    public override void OnTouchDown()
    {
        base.OnTouchDown();
        if (isScaled) return;
        initialScale = transform.localScale;
        transform.localScale = initialScale * PressedScale;
        isScaled = true;
        Invoke(BackScale, BackAfterSeconds);
    }

    public override void OnTouchUp()
    {
        base.OnTouchUp();
        if (!isScaled) return;
        transform.localScale = initialScale;
        isScaled = false;
        CancelInvoke(BackScale);
    }

    public void BackScale()
    {
        if (isScaled) transform.localScale = initialScale;
        isScaled = false;
    }
}

/// <summary>The press scale companion of buttons: 0.9 of the first recorded scale while pressed, back after 1.5 s at the latest.</summary>
public class ScaleButtonAction : Component
{
    public Vector3 initialScale;

    public void OnPressedDown()
    {
        if (initialScale == Vector3.Zero) initialScale = transform.localScale;
        transform.localScale = initialScale * MenuButtonScale.PressedScale;
        Invoke(BackScale, MenuButtonScale.BackAfterSeconds);
    }

    public void OnPressedUp()
    {
        if (initialScale != Vector3.Zero) transform.localScale = initialScale;
        CancelInvoke(BackScale);
    }

    public void BackScale()
    {
        if (initialScale != Vector3.Zero) transform.localScale = initialScale;
    }
}

/// <summary>Shakes its object with a punch rotation now and then, to draw the eye (claim buttons).</summary>
public class ButtonShake : Component
{
    public bool shake;
    public bool StartOnStart;
    public float duration = 3f;
    public Vector3 strength = new(0f, 0f, 3f);
    public int vibrato = 3;
    public float elastic = 1f;
    public float timeToNext = 1f;

    protected override void Start()
    {
        if (StartOnStart && !shake) StartShake();
    }

    public void StartShake()
    {
        if (shake) return;
        shake = true;
        Shake();
    }

    public void Shake()
    {
        if (!shake) return;
        Tweens.Complete(transform);
        transform.TweenPunchRotation(strength, duration, vibrato, elastic);
        Invoke(Shake, duration + timeToNext);
    }

    /// <summary>Lets the running punch finish and schedules no more.</summary>
    public void StopShake()
    {
        shake = false;
        CancelInvoke(Shake);
    }
}

/// <summary>Sweeps the shine band (<see cref="MenuTheme.Progress"/>) across its sprite, again every few seconds.</summary>
public class ButtonShine : Component
{
    public Material? mat;
    public float startProgress = -0.2f;
    public float endProgress = 1.3f;
    public float duration = 0.8f;

    // One sweep, made once and replayed, so a shining button costs nothing per frame.
    private Tweener<float>? sweep;
    private Material? sweepMaterial;
    private Action? again;

    protected override void Start()
    {
        if (mat == null) mat = GetComponent<SpriteRenderer>()?.material;
        Shine();
    }

    public void Shine()
    {
        var m = mat;
        if (m == null) return;
        m.SetFloat(MenuTheme.Progress, startProgress);
        if (sweep == null || !sweep.IsActive || sweepMaterial != m)
        {
            sweep?.Kill();
            sweepMaterial = m;
            sweep = Tweens.To(() => m.GetFloat(MenuTheme.Progress), v => m.SetFloat(MenuTheme.Progress, v), endProgress, duration)
                .SetTarget(this).SetAutoKill(false);
        }
        else sweep.ChangeValues(startProgress, endProgress, duration).Restart();
        float wait = duration + 2f + (float)SharedRandom.Source.NextDouble() * 3f;
        Invoke(again ??= Shine, wait, nameof(Shine));
    }
}

/// <summary>Sweeps the shine band across an underlay sprite: a pause of <see cref="interval"/>, a sweep of <see cref="time"/>, forever.</summary>
public class SpriteShine : Component
{
    public SpriteRenderer? underlay;
    public float time = 1f;
    public float interval = 5f;

    protected override void Start()
    {
        var u = underlay;
        if (!u.IsAlive()) return;
        var m = u!.material;
        Tweens.Sequence()
            .AppendInterval(interval)
            .Append(Tweens.Value(0f, 1f, time, v => m.SetFloat(MenuTheme.Progress, v)))
            .SetLoops(-1)
            .SetTarget(this);
    }
}

/// <summary>Shows its target during the odd periods of game time.</summary>
public class BlinkGO : Component
{
    public float time = 0.5f;
    public SceneObject? target;

    protected override void Update()
    {
        if (target.IsAlive() && time > 0f) target!.SetActive(IsOddPeriod(time));
    }

    internal static bool IsOddPeriod(float period) => ((long)(Time.time / period) & 1) == 1;
}

/// <summary>Shows the picture on its object during the odd periods of game time.</summary>
public class BlinkImage : Component
{
    public SpriteRenderer? image;
    public float time = 0.5f;

    protected override void Start() => image = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (image.IsAlive() && time > 0f) image!.enabled = BlinkGO.IsOddPeriod(time);
    }
}

/// <summary>Shows its objects while it is enabled.</summary>
public class ShowObjects : Component
{
    public SceneObject[] showGO = Array.Empty<SceneObject>();

    protected override void OnEnable() => Set(true);

    protected override void OnDisable() => Set(false);

    private void Set(bool on)
    {
        foreach (var o in showGO)
            if (o.IsAlive()) o.SetActive(on);
    }
}

/// <summary>Turns a part a full turn every 0.3 s, forever.</summary>
public class LoadingSpinner : Component
{
    public Transform? down;

    protected override void Start()
    {
        if (down.IsAlive()) down!.TweenLocalRotateZBy(360f, 0.3f).SetEase(Ease.Linear).SetLoops(-1);
    }
}

/// <summary>Turns its object a full turn in 100 / <see cref="speed"/> seconds, forever.</summary>
public class SimpleRotator : Component
{
    public float speed = 1f;

    protected override void Start()
    {
        if (speed > 0f) transform.TweenLocalRotateZBy(360f, 100f / speed).SetEase(Ease.Linear).SetLoops(-1);
    }
}

/// <summary>Turns a part about z by 720 degrees per second of frame time.</summary>
public class SimpleSpinner : Component
{
    public Transform? tf;

    protected override void Update()
    {
        if (tf.IsAlive()) tf!.Rotate(0f, 0f, 720f * Time.deltaTime);
    }
}

/// <summary>
/// A 3D text that cuts itself to <see cref="fitInWidth"/> (units of its parent) with "...". While its font cannot yet
/// give every glyph, it lays the text out again after 0.5, 1.5 and 3.5 s.
/// </summary>
public class TextMeshBox : Component
{
    public const string Ellipsis = "...";

    public TextMesh? display;
    public float fitInWidth = 10f;
    public string fullText = "";
    public int maxRetries = 3;
    public int retries;
    public float minRetryDelay = 0.5f;
    public float retryDelay;

    public static string GetTag() => "[TextMeshBox] ";

    public void SetText(string text)
    {
        retries = 0;
        retryDelay = minRetryDelay;
        fullText = text ?? "";
        CancelInvoke(Retry);
        Layout();
    }

    private void Retry()
    {
        retries++;
        retryDelay *= 2f;
        Layout();
    }

    private void Layout()
    {
        if (!display.IsAlive()) return;
        var d = display!;
        bool complete = true;
        d.text = Fit(fullText, ch =>
        {
            if (!d.GetCharacterInfo(ch, out var g)) { complete = false; return null; }
            if (g.advance < 1f) complete = false;
            return g.advance;
        }, Scale(d), fitInWidth);
        if (!complete && retries < maxRetries) Invoke(Retry, retryDelay);
    }

    // Units of the parent per font pixel of the display.
    private float Scale(TextMesh d) => transform.localScale.X * TextRendererBase.UnitsPerPixel * d.characterSize;

    /// <summary>
    /// The text as shown in <paramref name="width"/>: whole when it fits, else the characters before the one ahead of the
    /// first that overflows, then "..."; when even the first character overflows, the ellipsis alone. A character whose
    /// advance is unknown adds no width.
    /// </summary>
    internal static string Fit(string text, Func<char, float?> advance, float scale, float width)
    {
        float running = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            running += scale * (advance(text[i]) ?? 0f);
            if (running > width) return i <= 1 ? Ellipsis : text[..(i - 1)] + Ellipsis;
        }
        return text;
    }

    /// <summary>Whether the font has a glyph for every character of the text.</summary>
    public static bool FontHasAllCharacters(Font font, string text)
    {
        foreach (char c in text)
            if (!font.HasCharacter(c)) return false;
        return true;
    }
}

/// <summary>
/// Moves an interface element for the screen's proportion: <c>Proportional</c> scales x with the screen's width,
/// <c>Relative</c> keeps x's distance from its screen edge on screens wider or narrower than 4:3. It adjusts when it wakes
/// and again, from the position it was built at, whenever the window changes its proportion (a resize, full screen).
/// </summary>
public class UIFloatingElement : Component
{
    public enum UIFloatType
    {
        Relative = 0,
        Proportional = 1,
    }

    public enum UIFloatSide
    {
        Left = 0,
        Right = 1,
    }

    public const float DesignRatio = 1.333f;

    public UIFloatSide side;
    public UIFloatType type;
    public float designLimit = 1.3333334f;
    public float camScale = 384f;
    public bool scaleColliders;
    public bool adjusted;

    // What the element was built with, and the proportion it was last adjusted for.
    private float builtX;
    private Vector3 builtColliderSize;
    private float appliedRange = float.NaN;

    protected override void Awake()
    {
        builtX = transform.localPosition.X;
        if (GetComponent<BoxCollider>() is { } box) builtColliderSize = box.size;
        Adjust();
    }

    protected override void LateUpdate()
    {
        Device.RefreshIfResized();
        if (Device.UIRange != appliedRange) Adjust();
    }

    private void Adjust()
    {
        adjusted = true;
        float r = Device.UIRange;
        appliedRange = r;
        var p = transform.localPosition;
        if (type == UIFloatType.Proportional)
        {
            p.X = builtX / designLimit * r;
            if (scaleColliders && GetComponent<BoxCollider>() is { } box)
                box.size = new Vector3(builtColliderSize.X * r / designLimit, builtColliderSize.Y, builtColliderSize.Z);
        }
        else
        {
            float d = side == UIFloatSide.Right ? 1f : -1f;
            p.X = builtX + camScale * (d * r - d * designLimit);
        }
        transform.localPosition = p;
    }

    /// <summary>The same adjustment for a given x, with the design ratio 1.333.</summary>
    public static float GetPosition(float x, UIFloatType type, UIFloatSide side, float camScale)
    {
        float r = Device.UIRange;
        if (type == UIFloatType.Proportional) return x / DesignRatio * r;
        float d = side == UIFloatSide.Right ? 1f : -1f;
        return (d * r - d * DesignRatio) * camScale + x;
    }
}

/// <summary>Keeps its object's world x and y on another object's, plus an offset (tutorial pointers on buttons).</summary>
public class UIElementFollower : Component
{
    public Transform? cachedTf;
    public Transform? followedTf;
    public Vector3 offset;

    protected override void Start() => cachedTf = transform;

    public void Set(Transform? tf, Vector3 offset)
    {
        followedTf = tf;
        this.offset = offset;
    }

    protected override void Update()
    {
        if (!followedTf.IsAlive()) return;
        var own = cachedTf ?? transform;
        var f = followedTf!.position;
        own.position = new Vector3(f.X + offset.X, f.Y + offset.Y, own.position.Z);
    }
}
