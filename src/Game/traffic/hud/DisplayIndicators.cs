using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The cockpit's digital display: the speed, the distance driven and the gear in 3D text, and a bar of dots lit with
/// the speed. It reads the stage's vehicle after the other updates; a text is rewritten only when its value changes.
/// </summary>
public sealed class DisplayIndicators : Component
{
    public TextMesh? _Speed;
    public TextMesh? _Distance;
    public TextMesh? _Gear;

    /// <summary>The first and the last dot of the speed bar.</summary>
    public Transform? _FirstDot;
    public Transform? _LastDot;

    /// <summary>Dots of the bar.</summary>
    public int _Count = 10;

    /// <summary>The parent of the dots.</summary>
    public Transform? _Container;

    /// <summary>The dots, in the container's order.</summary>
    public SpriteRenderer?[] _SpeedIndicator = Array.Empty<SpriteRenderer?>();

    private readonly char[] buffer = new char[16];
    private int shownSpeed = -1;
    private long shownDistance = -1;
    private int shownGear = -1;
    private int shownDots = int.MinValue;

    protected override void LateUpdate()
    {
        var controller = GameController.instance;
        var vehicle = controller?.PlayerObj;
        if (controller == null || vehicle == null) return;
        Show(vehicle.currentSpeed, controller.distanceTravelled, vehicle.GetCurrentGear());
        SetSpeed(vehicle.SpeedRatio);
    }

    /// <summary>Shows a speed, a distance in metres and a gear, rewriting only the texts whose value changed.</summary>
    public void Show(float speed, float metres, int gear)
    {
        int s = (int)MathF.Round(speed, MidpointRounding.AwayFromZero);
        if (s != shownSpeed && _Speed != null)
        {
            shownSpeed = s;
            _Speed.SetText(buffer.AsSpan(0, FormatSpeed(s, buffer)));
        }
        long d = (long)Math.Round((double)metres, MidpointRounding.AwayFromZero);
        if (d != shownDistance && _Distance != null)
        {
            shownDistance = d;
            _Distance.SetText(buffer.AsSpan(0, FormatDistance(d, buffer)));
        }
        if (gear != shownGear && _Gear != null)
        {
            shownGear = gear;
            _Gear.SetText(buffer.AsSpan(0, FormatInteger(gear, 1, buffer)));
        }
    }

    /// <summary>The number of the last lit dot at a speed ratio: the dots times the ratio, halves to even.</summary>
    public static int LitUpTo(int count, float ratio) => (int)MathF.Round(count * ratio, MidpointRounding.ToEven);

    /// <summary>Lights dots 0 to n of the bar, n = <see cref="_Count"/> × the ratio.</summary>
    public void SetSpeed(float speedRatio)
    {
        int n = LitUpTo(_Count, speedRatio);
        if (n == shownDots) return;
        shownDots = n;
        for (int i = 0; i < _SpeedIndicator.Length; i++)
        {
            var dot = _SpeedIndicator[i];
            if (dot != null) dot.enabled = i <= n;
        }
    }

    /// <summary>Builds the bar: <see cref="_Count"/> copies of the first dot under the container, each a step toward
    /// the last dot from the one before along its right, turned a little more, so the bar bends evenly.</summary>
    public void CreateDots()
    {
        if (_FirstDot == null || _LastDot == null || _Container == null || _Count <= 0) return;
        float step = (_FirstDot.localPosition.X - _LastDot.localPosition.X) / _Count;
        float turn = -(SignedAngle(_FirstDot.localEulerAngles.Z) * 2f / _Count);
        var previous = _FirstDot;
        for (int i = 0; i < _Count; i++)
        {
            var copy = SceneObject.Instantiate(_FirstDot.gameObject);
            copy.name = _FirstDot.gameObject.name + " " + (i + 1);
            copy.transform.SetParent(_Container, false);
            // The right vector in the container's own space: the bar bends in its own plane whatever turns the cluster.
            var right = MathEx.Rotate(previous.localRotation, Vector3.UnitX);
            copy.transform.localPosition = previous.localPosition - right * step;
            copy.transform.localRotation = previous.localRotation * MathEx.Euler(0f, 0f, turn);
            copy.transform.localScale = previous.localScale;
            previous = copy.transform;
        }
    }

    /// <summary>Gathers the dots: <see cref="_Count"/> + 2 entries, the sprite renderers of the container's children in order.</summary>
    public void FillArray()
    {
        _SpeedIndicator = new SpriteRenderer?[Math.Max(0, _Count) + 2];
        if (_Container == null) return;
        for (int i = 0; i < _SpeedIndicator.Length && i < _Container.childCount; i++)
            _SpeedIndicator[i] = _Container.GetChild(i).GetComponent<SpriteRenderer>();
        shownDots = int.MinValue;
    }

    private static float SignedAngle(float a) => a > 180f ? a - 360f : a;

    /// <summary>A speed as "000".</summary>
    public static int FormatSpeed(int speed, Span<char> into) => FormatInteger(speed, 3, into);

    /// <summary>Metres as "00 000": at least five figures, a blank before the last three.</summary>
    public static int FormatDistance(long metres, Span<char> into)
    {
        bool negative = metres < 0;
        ulong v = negative ? (ulong)(-(metres + 1)) + 1 : (ulong)metres;
        Span<char> digits = stackalloc char[20];
        int n = 0;
        do
        {
            digits[n++] = (char)('0' + (int)(v % 10));
            v /= 10;
        } while (v > 0);
        while (n < 5) digits[n++] = '0';
        int k = 0;
        if (negative) into[k++] = '-';
        for (int i = n - 1; i >= 0; i--)
        {
            into[k++] = digits[i];
            if (i == 3) into[k++] = ' ';
        }
        return k;
    }

    /// <summary>The text of <see cref="FormatDistance(long, Span{char})"/> for metres, rounded.</summary>
    public static string DistanceText(float metres)
    {
        Span<char> b = stackalloc char[32];
        return new string(b[..FormatDistance((long)Math.Round((double)metres, MidpointRounding.AwayFromZero), b)]);
    }

    // An integer with at least `figures` figures.
    internal static int FormatInteger(int value, int figures, Span<char> into)
    {
        bool negative = value < 0;
        uint v = negative ? (uint)(-(long)value) : (uint)value;
        Span<char> digits = stackalloc char[12];
        int n = 0;
        do
        {
            digits[n++] = (char)('0' + (int)(v % 10));
            v /= 10;
        } while (v > 0);
        while (n < figures) digits[n++] = '0';
        int k = 0;
        if (negative) into[k++] = '-';
        for (int i = n - 1; i >= 0; i--) into[k++] = digits[i];
        return k;
    }
}
