namespace Tarvik.Game.Core;

/// <summary>A list used as a stack; its last element is the top.</summary>
public class PseudoStack<T> : List<T>
{
    public PseudoStack()
    {
    }

    public void Push(T element) => Add(element);

    public T? Pop()
    {
        if (Count == 0)
        {
            return default;
        }
        return Pop(Count - 1);
    }

    /// <summary>Removes and returns the element at index (0 is the bottom); past the top gives the default value.</summary>
    public T? Pop(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index >= Count)
        {
            return default;
        }
        T element = this[index];
        RemoveAt(index);
        return element;
    }

    public T? Peek() => Count == 0 ? default : this[Count - 1];

    /// <summary>Searching from the top down, removes the first element equal to item.</summary>
    public bool PopFirst(T item)
    {
        for (int i = Count - 1; i >= 0; i--)
        {
            T element = this[i];
            if (element != null && Compare(element, item))
            {
                RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    public bool Compare(T x, T y) => EqualityComparer<T>.Default.Equals(x, y);
}
