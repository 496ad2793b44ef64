/*
 * Exercises the collection extensions and the list helpers on small inputs. Most behaviours are
 * rows of one table: each row holds a delegate that builds its own collection, makes the call and
 * renders the outcome as text, which a single theory compares with the expected text. The shuffles
 * are tested apart, because they depend on random draws. Those tests swap the generator through
 * the static members CollectionsExtensions.rnd and ListExtensions.rng, which the shuffles read, so
 * a generator must be in place before the call it is meant to steer.
 */
using ParcelYard.Utility.Collections;
using ParcelYard.Utility.Lists;

namespace ParcelYard.Tests.Utility;

/// <summary>
/// This file imports LINQ, the list helpers and the collection extensions together: that it compiles shows the
/// shuffles and conversions do not make calls ambiguous.
/// </summary>
public sealed class CollectionHelpersTests
{
    /// <summary>Counts its draws; answers the lowest index, so a shuffle's swaps are known.</summary>
    private sealed class CountingRandom : Random
    {
        public int Draws { get; private set; }

        /// <summary>
        /// Zero is a valid answer for any positive bound and sends each swap to the first position.
        /// Only this overload is counted, so a shuffle drawing through another one would leave
        /// Draws at 0 and fail the count.
        /// </summary>
        public override int Next(int maxValue)
        {
            Draws++;
            return 0;
        }
    }

    /// <summary>
    /// An empty sequence gives an empty string, which is why the draining rows show nothing before
    /// the bar only if nothing was drained.
    /// </summary>
    private static string Text<T>(IEnumerable<T> items) => string.Join(",", items);

    /// <summary>Every collection extension: the call and the text of what it gives.</summary>
    public static TheoryData<string, Func<string>, string> Cases => new()
    {
        { "AddRange appends in order", () => { IList<int> l = new List<int> { 1 }; l.AddRange(new[] { 2, 3 }); return Text(l); }, "1,2,3" },
        { "ToHashSet collapses duplicates", () => Text(new List<int> { 3, 1, 3 }.ToHashSet().Order()), "1,3" },
        { "ToList of a set", () => Text(new HashSet<int> { 5 }.ToList()), "5" },
        { "draining a queue takes all in order and empties it", () => { var q = new Queue<int>(new[] { 1, 2, 3, 4, 5 }); return Text(q.DrainToList()) + "|" + q.Count; }, "1,2,3,4,5|0" },
        { "draining a stack takes all top first and empties it", () => { var s = new Stack<int>(new[] { 1, 2, 3 }); return Text(s.DrainToList()) + "|" + s.Count; }, "3,2,1|0" },
        { "LINQ's ToList of a queue still copies", () => { var q = new Queue<int>(new[] { 1, 2 }); return Text(q.ToList()) + "|" + q.Count; }, "1,2|2" },
        { "ToQueue keeps list order", () => Text(new List<string> { "a", "b" }.ToQueue()), "a,b" },
        { "ToStack puts the first on top", () => { var s = new List<string> { "a", "b", "c" }.ToStack(); return s.Pop() + s.Pop() + s.Pop(); }, "abc" },
        { "ToStack of nothing is empty", () => new List<string>().ToStack().Count.ToString(), "0" },
        { "FindBy finds the first match", () => new List<int> { 4, 7, 9 }.FindBy(6, out var r, (p, e) => e > p) + ":" + r, "True:7" },
        { "FindBy with no match resets the result", () => { var r = 42; var found = new List<int> { 1 }.FindBy(5, out r, (p, e) => e > p); return found + ":" + r; }, "False:0" },
        { "FindByOrDefault", () => new List<string> { "ab", "cd" }.FindByOrDefault('c', (p, e) => e[0] == p)!, "cd" },
        { "FindBy stops at the first match", () => { var calls = 0; new List<int> { 1, 2, 3 }.FindBy(0, out _, (p, e) => { calls++; return e == 2; }); return calls.ToString(); }, "2" },
        { "ClearIterative empties", () => { var l = new List<int> { 1, 2, 3, 4, 5 }; l.ClearIterative(); return l.Count.ToString(); }, "0" },
        { "RemoveAllBy takes adjacent matches", () => { var l = new List<int> { 2, 4, 5, 6 }; return l.RemoveAllBy(x => x % 2 == 0) + ":" + Text(l); }, "3:5" },
        { "RemoveAllBy with a parameter", () => { var l = new List<int> { 1, 5, 2, 7 }; return l.RemoveAllBy(3, (p, x) => x > p) + ":" + Text(l); }, "2:1,2" },
        { "RemoveFirstBy takes one", () => { var l = new List<int> { 1, 2, 2 }; return l.RemoveFirstBy(2, (k, x) => x == k) + ":" + Text(l); }, "True:1,2" },
        { "RemoveFirstBy without a match", () => new List<int> { 1 }.RemoveFirstBy(9, (k, x) => x == k).ToString(), "False" },
    };

    /// <summary>
    /// The first argument only labels the row in the test output. The delegate runs here, not when
    /// the table is built, so a failing call is reported against its own row. In the row that
    /// counts calls, the predicate rejects 1 and accepts 2, so it has run twice and 3 is not
    /// visited.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_collection_extension_does_what_its_row_says(string _, Func<string> call, string expected) =>
        Assert.Equal(expected, call());

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(5, 4)]
    public void A_shuffle_draws_once_per_position_but_the_last_and_nothing_for_one_element(int count, int draws)
    {
        var counting = new CountingRandom();
        // The generator is static, so the previous one is kept and put back in the finally block
        // even when an assertion fails; otherwise later shuffles would go on drawing 0 from this
        // counter.
        var saved = CollectionsExtensions.rnd;
        CollectionsExtensions.rnd = counting;
        try
        {
            var list = Enumerable.Range(1, count).ToList();
            list.Shuffle();
            var array = Enumerable.Range(1, count).ToArray();
            array.Shuffle();
            // One counter serves the list and the array, hence the doubling: five elements need 4
            // draws each, 8 in all.
            Assert.Equal(draws * 2, counting.Draws);

            // Drawing 0 each time rotates the elements left by one.
            if (count >= 2)
            {
                // For three elements, swapping the last with the first and then the second with
                // the first turns 1,2,3 into 3,2,1 and then 2,3,1, which is what this expression
                // builds.
                Assert.Equal(Enumerable.Range(2, count - 1).Append(1), list);
                Assert.Equal(list, array);
            }
        }
        finally
        {
            CollectionsExtensions.rnd = saved;
        }
    }

    [Fact]
    public void A_shuffle_keeps_every_element()
    {
        var list = Enumerable.Range(0, 50).ToList();
        list.Shuffle();
        // Sorting first makes the result independent of the order drawn, while a lost or doubled
        // element still breaks the equality.
        Assert.Equal(Enumerable.Range(0, 50), list.Order());
    }

    [Fact]
    public void The_list_helpers_test_copy_dump_and_swap()
    {
        List<string>? missing = null;
        Assert.True(missing.IsNullOrEmpty());
        // Emptiness is about the number of elements, not their content: one null element is enough
        // to make the list non-empty.
        Assert.False(new List<string?> { null }.IsNullOrEmpty());

        var empty = new List<int>();
        var copy = empty.Clone();
        Assert.Empty(copy);
        Assert.NotSame(empty, copy);

        // Entries follow each other without a separator, so the text of the second starts right
        // after the value of the first.
        Assert.Equal("Item №0: aItem №1: b", new List<string> { "a", "b" }.GetValueAsString());
        Assert.Equal(string.Empty, empty.GetValueAsString());

        var swap = new List<int> { 1, 2, 3 };
        swap.Swap(0, 2);
        swap.Swap(1, 1);
        Assert.Equal(new[] { 3, 2, 1 }, swap);
        Assert.Throws<ArgumentOutOfRangeException>(() => swap.Swap(0, 5));
        // The failed swap must leave the list as it was: index 0 may not be overwritten before
        // index 5 is found to be out of range.
        Assert.Equal(new[] { 3, 2, 1 }, swap);
    }

    [Fact]
    public void The_list_helpers_shuffle_returns_the_same_list_and_two_elements_swap_about_half_the_time()
    {
        var one = new List<int> { 1 };
        // Named through its class so that this shuffle is called, not the extension used in the
        // tests above.
        Assert.Same(one, ListExtensions.Shuffle(one));

        // A fixed seed makes the thousand trials repeatable.
        ListExtensions.rng = new Random(1234);
        var swapped = 0;
        for (var i = 0; i < 1000; i++)
        {
            // Each trial starts from a fresh 1,2, so a leading 2 means this one shuffle swapped
            // the pair.
            var pair = new List<int> { 1, 2 };
            ListExtensions.Shuffle(pair);
            if (pair[0] == 2)
            {
                swapped++;
            }
        }

        // A fair swap averages 500 with a standard deviation of about 16, so the band reaches
        // roughly five deviations each way, while a shuffle that always or never swaps gives 1000
        // or 0.
        Assert.InRange(swapped, 420, 580);
    }
}
