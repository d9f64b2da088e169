namespace Tarvik.Game.Core;

public static class ListExtensions
{
    /// <summary>Removes and returns the element at index; past the end gives the default value and changes nothing.</summary>
    public static T? Pop<T>(this List<T> list, int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index >= list.Count)
        {
            return default;
        }
        T element = list[index];
        list.RemoveAt(index);
        return element;
    }

    /// <summary>Removes and returns a uniformly drawn element; the default value for an empty list.</summary>
    public static T? PopRandom<T>(this List<T> list, Random? random = null)
    {
        if (list.Count == 0)
        {
            return default;
        }
        return Pop(list, (random ?? SharedRandom.Source).Next(list.Count));
    }

    public static List<U> GetFilteredList<T, U>(this List<T> list, Func<T, U> filter)
    {
        var result = new List<U>(list.Count);
        foreach (T element in list)
        {
            result.Add(filter(element));
        }
        return result;
    }
}
