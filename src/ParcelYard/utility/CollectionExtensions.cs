namespace ParcelYard.Utility.Collections;

/// <summary>
/// Appending, shuffling and converting between collection kinds. The queue and stack conversions empty their source,
/// so they are named <c>DrainToList</c>: as <c>ToList</c> they would silently take the place of LINQ's copying one.
/// </summary>
public static class CollectionsExtensions
{
    internal static Random rnd = new();

    public static void AddRange<T>(this IList<T> collection, IEnumerable<T> items)
    {
        ArgumentNullException.ThrowIfNull(collection);
        ArgumentNullException.ThrowIfNull(items);
        foreach (var item in items)
        {
            collection.Add(item);
        }
    }

    /// <summary>An unbiased in-place Fisher-Yates shuffle.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var n = list.Count;
        while (n > 1)
        {
            var k = rnd.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    public static void Shuffle<T>(this T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        var n = array.Length;
        while (n > 1)
        {
            var k = rnd.Next(n);
            n--;
            (array[k], array[n]) = (array[n], array[k]);
        }
    }

    public static HashSet<T> ToHashSet<T>(this IList<T> list) => new(list);

    public static List<T> ToList<T>(this HashSet<T> set) => new(set);

    /// <summary>Moves every element into a new list in dequeue order; the queue is left empty.</summary>
    public static List<T> DrainToList<T>(this Queue<T> queue)
    {
        var list = new List<T>(queue.Count);
        while (queue.Count > 0)
        {
            list.Add(queue.Dequeue());
        }

        return list;
    }

    /// <summary>Moves every element into a new list in pop order (top first); the stack is left empty.</summary>
    public static List<T> DrainToList<T>(this Stack<T> stack)
    {
        var list = new List<T>(stack.Count);
        while (stack.Count > 0)
        {
            list.Add(stack.Pop());
        }

        return list;
    }

    public static Queue<T> ToQueue<T>(this IList<T> list)
    {
        var queue = new Queue<T>(list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            queue.Enqueue(list[i]);
        }

        return queue;
    }

    /// <summary>A stack with the list's first element on top.</summary>
    public static Stack<T> ToStack<T>(this IList<T> list)
    {
        var stack = new Stack<T>(list.Count);
        for (var i = list.Count - 1; i >= 0; i--)
        {
            stack.Push(list[i]);
        }

        return stack;
    }
}

/// <summary>Searches with a predicate that takes its parameter, so one predicate serves many searches without capturing.</summary>
public static class CollectionsExtensions_Find
{
    public static bool FindBy<T, TParam>(this IList<T> collection, TParam param, out T? result, Func<TParam, T, bool> predicate)
    {
        result = default;
        for (var i = 0; i < collection.Count; i++)
        {
            if (predicate(param, collection[i]))
            {
                result = collection[i];
                return true;
            }
        }

        return false;
    }

    public static T? FindByOrDefault<T, TParam>(this IList<T> collection, TParam param, Func<TParam, T, bool> predicate) =>
        collection.FindBy(param, out var result, predicate) ? result : default;
}

/// <summary>Removal from a list in place; survivors keep their order.</summary>
public static class CollectionsExtensions_Remove
{
    public static void ClearIterative<T>(this IList<T> collection)
    {
        while (collection.Count > 0)
        {
            collection.RemoveAt(0);
        }
    }

    public static int RemoveAllBy<T>(this IList<T> collection, Func<T, bool> predicate)
    {
        var removed = 0;
        var i = 0;
        while (i < collection.Count)
        {
            if (predicate(collection[i]))
            {
                collection.RemoveAt(i);
                removed++;
            }
            else
            {
                i++;
            }
        }

        return removed;
    }

    public static int RemoveAllBy<T, TParam>(this IList<T> collection, TParam param, Func<TParam, T, bool> predicate)
    {
        var removed = 0;
        var i = 0;
        while (i < collection.Count)
        {
            if (predicate(param, collection[i]))
            {
                collection.RemoveAt(i);
                removed++;
            }
            else
            {
                i++;
            }
        }

        return removed;
    }

    public static bool RemoveFirstBy<T, TKey>(this IList<T> collection, TKey key, Func<TKey, T, bool> predicate)
    {
        for (var i = 0; i < collection.Count; i++)
        {
            if (predicate(key, collection[i]))
            {
                collection.RemoveAt(i);
                return true;
            }
        }

        return false;
    }
}
