using System.Text;

namespace ParcelYard.Utility.Lists;

/// <summary>
/// Helpers over any indexable list. <see cref="Shuffle"/> is a plain static call, not an extension: the collection
/// extensions have an in-place list shuffle of their own and LINQ has a copying one, and as three extensions of one
/// name they would make calls ambiguous.
/// </summary>
public static class ListExtensions
{
    internal static Random? rng;

    public static bool IsNullOrEmpty<T>(this IList<T>? list) => list is null || list.Count == 0;

    public static List<T> Clone<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return new List<T>(list);
    }

    public static string GetValueAsString<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var builder = new StringBuilder();
        for (var i = 0; i < list.Count; i++)
        {
            builder.AppendFormat("Item №{0}: {1}", i, list[i]);
        }

        return builder.ToString();
    }

    /// <summary>Fisher-Yates from the back, in place; the same list is returned.</summary>
    public static IList<T> Shuffle<T>(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var n = list.Count;
        if (n <= 1)
        {
            return list;
        }

        rng ??= new Random();
        while (n > 1)
        {
            var k = rng.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }

        return list;
    }

    public static void Swap<T>(this IList<T> list, int indexA, int indexB)
    {
        ArgumentNullException.ThrowIfNull(list);
        var b = list[indexB];
        var a = list[indexA];
        list[indexB] = a;
        list[indexA] = b;
    }
}
