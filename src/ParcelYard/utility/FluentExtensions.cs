/*
 * Lets a call chain run a side effect on a value without breaking the chain: the Do and With
 * methods hand the value to a delegate and return that same value. The overloads differ in whether
 * a null delegate is tolerated and whether a condition gates the call. ForEach ends a chain
 * instead, since it returns nothing.
 */
namespace ParcelYard.Utility;

/// <summary>Runs an action on a value inline and passes the value on.</summary>
public static class DoExtension
{
    public static T Do<T>(this T self, Action<T>? action) => self.Do(action, true);

    public static T Do<T>(this T self, Action<T>? action, bool when)
    {
        if (action is not null && when)
        {
            action(self);
        }

        return self;
    }

    public static Task<T> Do<T>(this T self, Func<T, Task>? action) => self.Do(action, true);

    /// <summary>Like the synchronous form, no action means nothing to run.</summary>
    public static async Task<T> Do<T>(this T self, Func<T, Task>? action, bool when)
    {
        if (action is not null && when)
        {
            // The value is passed on only after this task ends, and its failure surfaces through
            // the returned task.
            await action(self);
        }

        return self;
    }
}

/// <summary>Configures a value inline and passes it on.</summary>
public static class WithExtension
{
    /// <summary>
    /// A null delegate throws here, unlike in the conditional overloads. For a struct the delegate
    /// gets a copy, so fields it sets are missing from the returned value.
    /// </summary>
    public static T With<T>(this T self, Action<T> set)
    {
        set(self);
        return self;
    }

    public static T With<T>(this T self, Action<T>? apply, Func<bool> when)
    {
        // The condition runs first, even when there is no action to apply.
        if (when() && apply is not null)
        {
            apply(self);
        }

        return self;
    }

    public static T With<T>(this T self, Action<T>? apply, bool when)
    {
        if (apply is not null && when)
        {
            apply(self);
        }

        return self;
    }
}

public static class EnumerableExtensions
{
    public static void ForEach<T>(this IEnumerable<T> sequence, Action<T> action)
    {
        using var enumerator = sequence.GetEnumerator();
        while (enumerator.MoveNext())
        {
            action(enumerator.Current);
        }
    }
}
