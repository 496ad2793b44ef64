/*
 * Tests CommandInvoker, which queues commands with a delay and runs them one after another,
 * highest priority first. The nested Command writes its name to the shared list ran when it
 * executes, so that list shows what ran and in which order. Tests add commands directly, start the
 * pass with Run, and let Finish step the host until the returned task ends. They then look at ran,
 * at what is left in the queue, and at the recorded log lines.
 */
using System.Globalization;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Framework;

namespace ParcelYard.Tests.Framework;

public sealed class CommandInvokerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RecordingLogger logger = new();
    private readonly CommandInvoker invoker;
    /// <summary>
    /// Shared by all commands that Make builds. xUnit creates the class anew for each test, so it
    /// starts empty.
    /// </summary>
    private readonly List<string> ran = new();

    public CommandInvokerTests()
    {
        invoker = new CommandInvoker(logger);
    }

    public void Dispose() => host.Dispose();

    private sealed class Command : ICommand
    {
        private readonly List<string> ran;

        public Command(string name, byte priority, List<string> ran)
        {
            Name = name;
            Priority = priority;
            this.ran = ran;
        }

        public string Name { get; }

        public byte Priority { get; }

        /// <summary>
        /// Read through CanExecute when the command's turn comes, not when it is queued.
        /// </summary>
        public bool Allowed { get; set; } = true;

        public Exception? Fails { get; set; }

        public Action? During { get; set; }

        public bool CanExecute() => Allowed;

        /// <summary>
        /// The name is recorded before the outcome is decided, so a failing command also appears in
        /// ran. The failure is returned as a faulted task and not thrown from the call.
        /// </summary>
        public Task Execute()
        {
            ran.Add(Name);
            During?.Invoke();
            return Fails is null ? Task.CompletedTask : Task.FromException(Fails);
        }

        /// <summary>
        /// The log lines and the batch test identify a command by this text.
        /// </summary>
        public override string ToString() => Name;
    }

    private Command Make(string name, byte priority = 0) => new(name, priority, ran);

    /// <summary>
    /// Returns as soon as the pass has started; the task may still be waiting for a delay, which
    /// only stepping the host moves on.
    /// </summary>
    private Task Run() => host.Run(() => invoker.ExecuteCommands());

    /// <summary>
    /// Only waits for the end and does not rethrow, so a test of a failing run can inspect the task
    /// itself.
    /// </summary>
    private void Finish(Task run) => host.StepUntil(() => run.IsCompleted, 600);

    [Fact]
    public void Higher_priority_runs_first_and_equal_priorities_keep_the_order_added()
    {
        // A is added first but has the lowest priority, so it must move to the end, while B, C and
        // D, all at 5, must not change places.
        invoker.AddCommand(Make("A", 1), 0f);
        invoker.AddCommand(Make("B", 5), 0f);
        invoker.AddCommand(Make("C", 5), 0f);
        invoker.AddCommand(Make("D", 5), 0f);

        var run = Run();
        Finish(run);

        Assert.True(run.IsCompletedSuccessfully);
        Assert.Equal(new[] { "B", "C", "D", "A" }, ran);
        Assert.Empty(invoker.Commands);
    }

    [Fact]
    public void A_command_that_cannot_run_at_its_turn_is_skipped_and_gone()
    {
        var skipped = Make("skip", 9);
        skipped.Allowed = false;
        invoker.AddCommand(skipped, 0f);
        invoker.AddCommand(Make("run", 1), 0f);

        Finish(Run());

        Assert.Equal(new[] { "run" }, ran);
        Assert.Empty(invoker.Commands);
        // The filter on the caller is needed because AddCommand also logs the command's name when
        // it is queued.
        Assert.DoesNotContain(logger.Lines, l => l.Message.Contains("skip") && l.Caller == "ExecuteCommands");
    }

    [Fact]
    public void An_empty_queue_completes_at_once_and_logs_nothing()
    {
        // No step is taken: with nothing queued the task must be complete on return.
        Assert.True(Run().IsCompletedSuccessfully);
        Assert.Empty(logger.Lines);
    }

    [Fact]
    public void Each_delay_waits_in_scaled_time_after_the_previous_command_and_a_paused_game_holds_it()
    {
        // The delays add up: the first command is due at 0.5 seconds and the second 0.5 seconds
        // after it. At 0.4 seconds nothing may have run.
        invoker.AddCommand(Make("first"), 0.5f);
        invoker.AddCommand(Make("second"), 0.5f);
        var run = Run();

        host.StepSeconds(0.4f);
        Assert.Empty(ran);
        host.StepUntil(() => ran.Count == 1, 30);

        host.Engine.Time.TimeScale = 0f;
        // Two seconds would be ample for the remaining half second, but with a time scale of 0
        // none of it counts.
        host.StepSeconds(2f);
        Assert.Equal(new[] { "first" }, ran);

        host.Engine.Time.TimeScale = 1f;
        Finish(run);
        Assert.Equal(new[] { "first", "second" }, ran);
    }

    [Fact]
    public void A_command_added_while_a_run_waits_stays_queued_for_the_next_run()
    {
        invoker.AddCommand(Make("first"), 0.2f);
        var run = Run();
        var late = Make("late");
        // Added while the run waits out the 0.2 seconds. A pass covers only what was queued at its
        // start, so even a delay of 0 does not let this one in.
        invoker.AddCommand(late, 0f);

        Finish(run);

        Assert.Equal(new[] { "first" }, ran);
        Assert.Equal(late, Assert.Single(invoker.Commands).action);
    }

    [Fact]
    public void An_error_fails_the_run_and_drops_the_rest()
    {
        var broken = Make("broken", 5);
        // At priority 5 it runs ahead of "after", which must then neither run nor stay in the
        // queue.
        broken.Fails = new InvalidOperationException("boom");
        invoker.AddCommand(broken, 0f);
        invoker.AddCommand(Make("after", 1), 0f);

        var run = Run();
        Finish(run);

        Assert.IsType<InvalidOperationException>(run.Exception!.InnerException);
        Assert.Equal(new[] { "broken" }, ran);
        Assert.Empty(invoker.Commands);
    }

    [Fact]
    public void Lines_name_the_command_and_write_the_delay_in_the_invariant_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        // A culture with a decimal comma (the process runs without culture data, so one is made).
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // Under this culture 0.25 would print as 0,25, so a point in the log shows that the
        // current culture was not used.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        CultureInfo.CurrentCulture = comma;
        try
        {
            // A null command gives one error line and is not queued, so no later line mentions it.
            invoker.AddCommand(null!, 1f);
            invoker.AddCommand(Make("Jump"), 0.25f);
            // Adding by batch logs no line for a valid entry, which is why Silent appears only
            // when it executes.
            invoker.AddCommands(new List<ICommand> { Make("Silent") }, 0f);
            Finish(Run());
        }
        finally
        {
            // Restored in finally because the culture stays with the thread and would reach other
            // tests after a failure.
            CultureInfo.CurrentCulture = culture;
        }

        // The whole list is compared, so an extra line or a changed order fails as well.
        Assert.Equal(
            new[]
            {
                (LogLevel.Error, "Command is null", "AddCommand"),
                (LogLevel.Info, "Command is added Jump with delay 0.25", "AddCommand"),
                (LogLevel.Info, "Command is executing Jump with delay 0.25", "ExecuteCommands"),
                (LogLevel.Info, "Command is executed Jump with delay 0.25", "ExecuteCommands"),
                (LogLevel.Info, "Command is executing Silent with delay 0", "ExecuteCommands"),
                (LogLevel.Info, "Command is executed Silent with delay 0", "ExecuteCommands"),
            },
            logger.Lines);
    }

    /// <summary>Batches with missing entries (written "-") at the front, inside, at the end, or only missing ones.</summary>
    public static TheoryData<string[], string[]> BatchesWithGaps => new()
    {
        { ["-", "a", "b"], ["a", "b"] },
        { ["a", "-", "b"], ["a", "b"] },
        { ["a", "b", "-"], ["a", "b"] },
        { ["-", "a", "-"], ["a"] },
        { ["-"], [] },
    };

    [Theory]
    [MemberData(nameof(BatchesWithGaps))]
    public void A_missing_entry_of_a_batch_is_skipped_with_a_warning_and_the_rest_queue_and_run(string[] batch, string[] queued)
    {
        var commands = batch.Select(name => name == "-" ? null! : (ICommand)Make(name)).ToList();

        invoker.AddCommands(commands, 0f);

        // Gaps close up and the order holds: a, -, b queues a and b with one warning, and a lone -
        // queues nothing.
        Assert.Equal(queued, invoker.Commands.Select(c => c.action.ToString()));
        var warnings = logger.Lines.Where(l => l.Level == LogLevel.Warning).ToArray();
        Assert.Equal(batch.Count(name => name == "-"), warnings.Length);
        Assert.All(warnings, w => Assert.Equal("AddCommands", w.Caller));
        Finish(Run());
        Assert.Equal(queued, ran);
    }

    [Fact]
    public void A_missing_batch_logs_an_error_and_queues_nothing()
    {
        // Queued first to show that a null batch leaves earlier commands in place.
        invoker.AddCommand(Make("kept"), 0f);

        invoker.AddCommands(null!, 0f);

        Assert.Single(invoker.Commands);
        Assert.Contains(logger.Lines, l => l.Level == LogLevel.Error && l.Caller == "AddCommands");
    }

    [Fact]
    public void Clearing_empties_the_queue()
    {
        invoker.AddCommands(new List<ICommand> { Make("a"), Make("b") }, 1f);
        Assert.Equal(2, invoker.Commands.Count);

        invoker.ClearCommands();

        Assert.Empty(invoker.Commands);
        // The cleared commands had a delay of 1 second; completing without a step shows that none
        // of it is left.
        Assert.True(Run().IsCompletedSuccessfully);
        Assert.Empty(ran);
    }
}
