/*
 * Tests the chaining helpers Do, With and ForEach. Do and With hand a value to an action and
 * return that value, subject to a flag or condition, and Do has an asynchronous form whose task
 * ends with the value. ForEach runs an action over a sequence. Calls are counted in captured
 * locals, Box and Point show the difference between reference and value types, and TrackedSequence
 * records how a sequence was walked and released.
 */
using System.Collections;
using ParcelYard.Utility;

namespace ParcelYard.Tests.Utility;

public sealed class FluentExtensionsTests
{
    private sealed class Box
    {
        public int Value;
    }

    /// <summary>
    /// Reaches an action as a copy, so what the action assigns is lost to the caller, unlike a
    /// change to a Box.
    /// </summary>
    private struct Point
    {
        public int X;
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Do_runs_the_action_only_when_asked_and_returns_the_value(bool when, int expectedCalls)
    {
        var calls = 0;

        var result = 5.0.Do(_ => calls++, when);

        Assert.Equal(5.0, result);
        Assert.Equal(expectedCalls, calls);
    }

    [Fact]
    public void Do_without_a_flag_runs_the_action()
    {
        var box = new Box();

        var result = box.Do(b => b.Value = 3);

        Assert.Same(box, result);
        Assert.Equal(3, box.Value);
    }

    [Fact]
    public void Do_without_an_action_returns_the_value()
    {
        // The cast selects the synchronous overload, since a bare null fits an Action and a Func
        // returning a Task alike.
        Assert.Equal(5.0, 5.0.Do((Action<double>?)null, true));
        Assert.Equal(5.0, 5.0.Do((Action<double>?)null));
    }

    [Fact]
    public void A_value_type_comes_back_unchanged_while_an_object_carries_the_change()
    {
        var point = new Point { X = 1 };
        var box = new Box { Value = 1 };

        // Each lambda assigns to its own copy of the struct, so X stays 1 through both calls,
        // while the box shares one object and shows 9.
        var returnedPoint = point.Do(p => p.X = 9).With(p => p.X = 8);
        var returnedBox = box.Do(b => b.Value = 9);

        Assert.Equal(1, returnedPoint.X);
        Assert.Equal(9, returnedBox.Value);
    }

    [Fact]
    public async Task Async_do_awaits_the_action_before_completing_with_the_value()
    {
        // Holds the action at its await until the test opens it. Continuations run asynchronously,
        // so SetResult does not execute the rest of the action inline on the test's thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var box = new Box();

        var task = box.Do(async b =>
        {
            await gate.Task;
            b.Value = 4;
        });

        // The gate is still closed, so a completed task here would mean that Do had not waited for
        // the action.
        Assert.False(task.IsCompleted);
        gate.SetResult();
        // Awaiting the result guarantees that the action has finished, so the value can be read
        // next without a race.
        Assert.Same(box, await task);
        Assert.Equal(4, box.Value);
    }

    [Fact]
    public async Task Async_do_when_false_completes_at_once_without_calling_the_action()
    {
        var calls = 0;

        var task = 5.0.Do(_ =>
        {
            calls++;
            return Task.CompletedTask;
        }, false);

        // Checked before the await, which would otherwise hide whether the task was already
        // complete.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(5.0, await task);
        Assert.Equal(0, calls);
    }

    [Fact]
    public async Task Async_do_without_an_action_passes_the_value_on_like_the_synchronous_one()
    {
        var task = 5.0.Do((Func<double, Task>?)null, true);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(5.0, await task);
        Assert.Equal(5.0, await 5.0.Do((Func<double, Task>?)null));
    }

    [Fact]
    public async Task Async_do_hands_an_error_of_the_action_or_its_task_to_the_returned_task()
    {
        // This action throws before it has a task to return. Do must catch that and store it in
        // its own task; if it escaped, the test would stop here instead of at the assertion. The
        // cast picks the asynchronous overload.
        var thrown = 1.Do((Func<int, Task>)(_ => throw new InvalidOperationException("at once")));
        var faulted = 1.Do(_ => Task.FromException(new InvalidOperationException("later")));

        Assert.Equal("at once", (await Assert.ThrowsAsync<InvalidOperationException>(() => thrown)).Message);
        Assert.Equal("later", (await Assert.ThrowsAsync<InvalidOperationException>(() => faulted)).Message);
    }

    [Fact]
    public void With_calls_the_setter_and_returns_the_value()
    {
        var box = new Box();

        Assert.Same(box, box.With(b => b.Value = 2));
        Assert.Equal(2, box.Value);
    }

    /// <summary>
    /// The condition is asked once in every row, including those where the action is null, and the
    /// action runs only when it exists and the condition holds.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1, 1)]
    [InlineData(true, false, 1, 0)]
    [InlineData(false, true, 1, 0)]
    [InlineData(false, false, 1, 0)]
    public void With_a_condition_asks_it_first_even_without_an_action(bool hasApply, bool condition, int expectedAsked, int expectedApplied)
    {
        var asked = 0;
        var applied = 0;
        Action<Box>? apply = hasApply ? _ => applied++ : null;
        var box = new Box();

        var result = box.With(apply, () =>
        {
            asked++;
            return condition;
        });

        Assert.Same(box, result);
        Assert.Equal(expectedAsked, asked);
        Assert.Equal(expectedApplied, applied);
    }

    /// <summary>
    /// A null action is accepted even with the flag set: the value 7 still comes back and nothing
    /// is applied.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void With_a_flag_applies_only_when_set_and_given(bool hasApply, bool when, int expectedApplied)
    {
        var applied = 0;
        Action<int>? apply = hasApply ? _ => applied++ : null;

        Assert.Equal(7, 7.With(apply, when));
        Assert.Equal(expectedApplied, applied);
    }

    [Fact]
    public void ForEach_walks_the_sequence_once_in_order_and_releases_it()
    {
        // The values are unsorted so that a walk in any other order would show.
        var sequence = new TrackedSequence(3, 1, 2);
        var seen = new List<int>();

        sequence.ForEach(seen.Add);

        Assert.Equal(new[] { 3, 1, 2 }, seen);
        Assert.Equal(1, sequence.Enumerations);
        Assert.Equal(1, sequence.Disposals);
    }

    [Fact]
    public void ForEach_over_an_empty_sequence_calls_nothing_and_still_releases_it()
    {
        var sequence = new TrackedSequence();
        var calls = 0;

        sequence.ForEach(_ => calls++);

        Assert.Equal(0, calls);
        // Even with no items the walk is started and finished, so the release is counted.
        Assert.Equal(1, sequence.Disposals);
    }

    [Fact]
    public void ForEach_stops_at_an_error_of_the_action_and_releases_the_sequence()
    {
        var sequence = new TrackedSequence(1, 2, 3);
        var seen = new List<int>();

        var error = Assert.Throws<InvalidOperationException>(() => sequence.ForEach(i =>
        {
            // The item is noted before the throw, so 2 appears in the list and 3, which is never
            // reached, does not.
            seen.Add(i);
            if (i == 2)
            {
                throw new InvalidOperationException("stop");
            }
        }));

        Assert.Equal("stop", error.Message);
        Assert.Equal(new[] { 1, 2 }, seen);
        Assert.Equal(1, sequence.Disposals);
    }

    /// <summary>Counts how often it is walked and how often its enumerator is released.</summary>
    private sealed class TrackedSequence : IEnumerable<int>
    {
        private readonly int[] items;

        public TrackedSequence(params int[] items)
        {
            this.items = items;
        }

        public int Enumerations { get; private set; }

        public int Disposals { get; private set; }

        /// <summary>
        /// The count is raised here and not in Walk, because the body of an iterator does not start
        /// until the first MoveNext.
        /// </summary>
        public IEnumerator<int> GetEnumerator()
        {
            Enumerations++;
            return Walk();
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        private IEnumerator<int> Walk()
        {
            try
            {
                foreach (var item in items)
                {
                    yield return item;
                }
            }
            finally
            {
                // Runs once per started walk, either when the items run out or when the enumerator
                // is disposed while paused at a yield, as happens after an error in the action.
                Disposals++;
            }
        }
    }
}
