using System.Globalization;
using ParcelYard.Engine.Tasks;
using ParcelYard.Utility;

namespace ParcelYard.Framework;

/// <summary>Marker for game entities; nothing implements it yet.</summary>
public interface IEntity
{
}

/// <summary>An asynchronous command; higher priorities run earlier, and a command decides at its turn whether it runs.</summary>
public interface ICommand
{
    byte Priority { get; }

    bool CanExecute();

    Task Execute();
}

public interface ICommandInvoker
{
    void AddCommand(ICommand command, float delay);

    void AddCommands(List<ICommand> actions, float delay);

    Task ExecuteCommands();

    void ClearCommands();
}

/// <summary>
/// Collects commands with their delays and runs them on request one after another, highest priority first (ties
/// in the order added), each after its own delay in scaled game time. A run takes what is queued when it starts.
/// </summary>
public sealed class CommandInvoker : ICommandInvoker
{
    private readonly Queue<(ICommand action, float delay)> _commands = new();
    private readonly IDebugLogger _logger;

    public CommandInvoker(IDebugLogger logger)
    {
        _logger = logger ?? throw new ArgumentNullException(nameof(logger));
    }

    public Queue<(ICommand action, float delay)> Commands => _commands;

    public void AddCommand(ICommand command, float delay)
    {
        if (command is null)
        {
            _logger.LogError("Command is null", nameof(AddCommand));
            return;
        }

        _commands.Enqueue((command, delay));
        _logger.Log("Command is added " + command + " with delay " + DelayText(delay), nameof(AddCommand));
    }

    /// <summary>Queues each command with the one delay; a missing entry is skipped with a warning and the rest still queue.</summary>
    public void AddCommands(List<ICommand> actions, float delay)
    {
        if (actions is null)
        {
            _logger.LogError("Commands are null", nameof(AddCommands));
            return;
        }

        for (var i = 0; i < actions.Count; i++)
        {
            var command = actions[i];
            if (command is null)
            {
                _logger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Command {0} of {1} is null; skipped", i, actions.Count), nameof(AddCommands));
                continue;
            }

            _commands.Enqueue((command, delay));
        }
    }

    public async Task ExecuteCommands()
    {
        if (_commands.Count == 0)
        {
            return;
        }

        var snapshot = new List<(ICommand action, float delay, byte priority, int index)>(_commands.Count);
        var i = 0;
        foreach (var (action, delay) in _commands)
        {
            snapshot.Add((action, delay, action.Priority, i++));
        }

        // List.Sort is not stable; the index keeps commands of one priority in the order they were added.
        snapshot.Sort(static (a, b) => a.priority != b.priority ? b.priority.CompareTo(a.priority) : a.index.CompareTo(b.index));
        _commands.Clear();

        foreach (var (command, delay, _, _) in snapshot)
        {
            if (!command.CanExecute())
            {
                continue;
            }

            var text = " " + command + " with delay " + DelayText(delay);
            _logger.Log("Command is executing" + text, nameof(ExecuteCommands));
            if (delay > 0f)
            {
                await Frame.Delay(TimeSpan.FromMilliseconds(Math.Round(delay * 1000.0)));
            }

            await command.Execute();
            _logger.Log("Command is executed" + text, nameof(ExecuteCommands));
        }
    }

    public void ClearCommands() => _commands.Clear();

    private static string DelayText(float delay) => delay.ToString(CultureInfo.InvariantCulture);
}
