namespace Tarvik.Game.Core;

/// <summary>Array operations used across the game instead of hand-written loops.</summary>
public static class ArrayExtensions
{
    public static T? Find<T>(this T[] array, Predicate<T> match) => Array.Find(array, match);

    public static T[] FindAll<T>(this T[] array, Predicate<T> match) => Array.FindAll(array, match);

    public static int FindIndex<T>(this T[] array, Predicate<T> match) => Array.FindIndex(array, match);

    public static int IndexOf<T>(this T[] array, T element)
    {
        ArgumentNullException.ThrowIfNull(array);
        return Array.IndexOf(array, element);
    }

    /// <summary>An element at a uniformly drawn index; the default value for an empty array.</summary>
    public static T? GetRandom<T>(this T[] array, Random? random = null)
    {
        if (array.Length == 0)
        {
            return default;
        }
        return array[(random ?? SharedRandom.Source).Next(array.Length)];
    }

    /// <summary>
    /// Shuffles in place so that every element leaves its place (j is drawn below i, never equal),
    /// and returns the same array.
    /// </summary>
    public static T[] Shuffle<T>(this T[] array, Random? random = null)
    {
        int length = array.Length;
        Random r = random ?? SharedRandom.Source;
        for (int i = length - 1; i >= 1; i--)
        {
            int j = r.Next(0, i);
            Swap(array, i, j);
        }
        return array;
    }

    public static void Swap<T>(this T[] array, int index1, int index2)
    {
        (array[index1], array[index2]) = (array[index2], array[index1]);
    }

    /// <summary>True when some element compares equal to <paramref name="item"/> by the type's ordering.</summary>
    public static bool Contains<T>(this T[] array, T item) where T : IComparable<T>
    {
        int length = array.Length;
        for (int i = 0; i < length; i++)
        {
            if (array[i].CompareTo(item) == 0)
            {
                return true;
            }
        }
        return false;
    }

    public static bool IsNullOrEmpty<T>(this T[]? array) => array == null || array.Length == 0;

    public static bool TrueForAll<T>(this T[] array, Predicate<T> match) => Array.TrueForAll(array, match);

    public static bool TrueForAny<T>(this T[]? array, Predicate<T>? match)
    {
        if (array == null || match == null)
        {
            return false;
        }
        foreach (T element in array)
        {
            if (match(element))
            {
                return true;
            }
        }
        return false;
    }

    public static int Count<T>(this T[] array, Predicate<T> predicate) => Count(array, predicate, 0);

    /// <summary>Matches from <paramref name="startIndex"/> to the end.</summary>
    public static int Count<T>(this T[] array, Predicate<T> predicate, int startIndex)
    {
        if (array == null)
        {
            throw new NullReferenceException();
        }
        int count = 0;
        for (int i = startIndex; i < array.Length; i++)
        {
            if (predicate(array[i]))
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>A new array with <paramref name="filter"/> applied to every element; nothing is left out.</summary>
    public static U[] GetFilteredArray<T, U>(this T[] array, Func<T, U> filter)
    {
        var result = new U[array.Length];
        for (int i = 0; i < array.Length; i++)
        {
            result[i] = filter(array[i]);
        }
        return result;
    }
}
