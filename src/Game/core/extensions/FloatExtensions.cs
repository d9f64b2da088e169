namespace Tarvik.Game.Core;

public static class FloatExtensions
{
    /// <summary>The largest integer not greater than <paramref name="num"/> (-2.2 gives -3).</summary>
    public static int ToFloorInt(this float num) => (int)MathF.Floor(num);
}
