/*
 * Checks the debug and release loggers by sending calls through IDebugLogger inside a headless
 * engine and reading back the log entries it collected. HeadlessHost.Run supplies the engine whose
 * log receives the text, so calls meant to be recorded go through it. The shared Write helper
 * turns an operation name from the test data into the matching logger call. xUnit builds a new
 * instance per test case, so the host field starts with an empty log and is disposed afterwards.
 */
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Utility;

namespace ParcelYard.Tests.Utility;

public sealed class LoggingTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The two shapes differ by one colon: Log gives "[Enter]: text", while warnings and errors
    /// give "[Warmup] text". Null message or caller prints as empty text, so a Log call with two
    /// nulls still writes "[]: ".
    /// </summary>
    [Theory]
    [InlineData("Log", "Entered Bootstrap State", "Enter", LogLevel.Info, "[Enter]: Entered Bootstrap State")]
    [InlineData("LogWarning", "Save service not ready", "Warmup", LogLevel.Warning, "[Warmup] Save service not ready")]
    [InlineData("LogError", "Save service not ready", "Warmup", LogLevel.Error, "[Warmup] Save service not ready")]
    [InlineData("Log", "no caller", "", LogLevel.Info, "[]: no caller")]
    [InlineData("LogWarning", "no caller", "", LogLevel.Warning, "[] no caller")]
    [InlineData("LogError", "no caller", "", LogLevel.Error, "[] no caller")]
    [InlineData("Log", "", "", LogLevel.Info, "[]: ")]
    [InlineData("Log", null, null, LogLevel.Info, "[]: ")]
    [InlineData("LogError", null, "SpendCurrency", LogLevel.Error, "[SpendCurrency] ")]
    public void The_debug_logger_writes_one_line_tagged_with_its_caller(string operation, string? message, string? caller, LogLevel level, string expected)
    {
        IDebugLogger logger = new DebugLogger();

        host.Run(() => Write(logger, operation, message, caller));

        var entry = Assert.Single(host.Log.Entries);
        Assert.Equal(level, entry.Level);
        Assert.Equal(expected, entry.Message);
    }

    /// <summary>
    /// The omitted caller stays blank instead of being filled in with the calling member's name,
    /// which would put this test's name between the brackets.
    /// </summary>
    [Fact]
    public void A_call_without_a_caller_name_leaves_the_brackets_empty()
    {
        IDebugLogger logger = new DebugLogger();

        host.Run(() =>
        {
            logger.Log("a");
            logger.LogWarning("b");
            logger.LogError("c");
        });

        Assert.Equal(new[] { "[]: a", "[] b", "[] c" }, host.Log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void The_debug_logger_writes_to_the_log_of_the_engine_being_run()
    {
        using var other = new HeadlessHost();
        IDebugLogger logger = new DebugLogger();

        // Neither host is handed to the logger; running the call inside the second one is what
        // sends the entry there and leaves the first log empty.
        other.Run(() => logger.Log("only here", "Enter"));

        Assert.Empty(host.Log.Entries);
        Assert.Equal("[Enter]: only here", Assert.Single(other.Log.Entries).Message);
    }

    [Fact]
    public void The_debug_logger_does_not_throw_where_no_engine_is_current()
    {
        IDebugLogger logger = new DebugLogger();
        Exception? error = null;
        // A fresh thread has had no Run on it. An exception escaping a raw thread would end the
        // test process, so it is caught there and asserted after Join.
        var thread = new Thread(() =>
        {
            try
            {
                logger.Log("from a pool thread", "Continue");
                logger.LogWarning("w", "Continue");
                logger.LogError("e", "Continue");
            }
            catch (Exception e)
            {
                error = e;
            }
        });

        thread.Start();
        thread.Join();

        Assert.Null(error);
    }

    [Theory]
    [InlineData("Log")]
    [InlineData("LogWarning")]
    [InlineData("LogError")]
    public void The_release_logger_writes_nothing_with_or_without_an_engine(string operation)
    {
        IDebugLogger logger = new ReleaseLogger();

        host.Run(() => Write(logger, operation, "message", "Caller"));
        // Repeats the call outside Run and with nulls, so neither a missing engine nor missing
        // text may make it throw.
        Write(logger, operation, null, null);

        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void The_debug_menus_are_markers()
    {
        Assert.IsAssignableFrom<IDebugMenu>(new DebugMenu());
        Assert.IsAssignableFrom<IDebugMenu>(new ReleaseDebugMenu());
        // Reflection on the interface returns no members, so adding one to IDebugMenu breaks this
        // test.
        Assert.Empty(typeof(IDebugMenu).GetMembers());
    }

    private static void Write(IDebugLogger logger, string operation, string? message, string? caller)
    {
        // Names other than the first two fall through to LogError, so a further operation needs
        // its own case. The null-forgiving marks only quiet the compiler; nulls reach the logger
        // unchanged.
        switch (operation)
        {
            case "Log":
                logger.Log(message!, caller!);
                break;
            case "LogWarning":
                logger.LogWarning(message!, caller!);
                break;
            default:
                logger.LogError(message!, caller!);
                break;
        }
    }
}
