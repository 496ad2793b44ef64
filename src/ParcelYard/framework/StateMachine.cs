/*
 * Drives the game's top-level flow by holding one instance of each state and moving between them
 * by type. A switch exits the old state, records the new one, tells the listener and only then
 * runs the new state's entry. Bootstrap loads its scene and, from the load callback, enters the
 * level-loading state with the game scene as payload; the remaining switches are requested through
 * the machine's public Enter methods. The two loop states each own a curtain timer, which starts
 * on entry and is cancelled on exit, before balances are saved.
 */
using ParcelYard.Engine;
using ParcelYard.Engine.Tasks;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.Utility;

namespace ParcelYard.Framework;

/// <summary>Build indices of the game's scenes.</summary>
public enum SceneEnum
{
    BootstrapScene = 0,
    GameScene = 1,
}

/// <summary>
/// The common base lets the machine store and exit a state without knowing whether its entry takes
/// a payload.
/// </summary>
public interface IExitableState
{
    void Exit();
}

public interface IState : IExitableState
{
    void Enter();
}

public interface IPayloadedState<TPayload> : IExitableState
{
    void Enter(TPayload payload);
}

/// <summary>The game's top-level flow: one active state at a time, keyed by state type.</summary>
public sealed class StateMachine
{
    private readonly Dictionary<Type, IExitableState> _states;
    /// <summary>
    /// Null until the first Enter, so the first switch has nothing to exit.
    /// </summary>
    private IExitableState? _activeState;

    /// <summary>Told the new state on every change; a state that is not an <see cref="IState"/> arrives as null.</summary>
    public Action<IState?>? OnStateChange;

    /// <summary>
    /// The states receive this machine while the dictionary is still being built, so their
    /// constructors may keep the reference but must not call Enter: _states is not assigned yet.
    /// </summary>
    public StateMachine(ILoader sceneLoader, IDebugLogger logger, IGameStateSave gameStateSave, ICurrencySave currencySave, LoadingCurtain loadingCurtain)
    {
        _states = new Dictionary<Type, IExitableState>
        {
            [typeof(BootstrapState)] = new BootstrapState(this, sceneLoader, logger),
            [typeof(LoadLevelState)] = new LoadLevelState(sceneLoader, loadingCurtain),
            [typeof(GameLoopState)] = new GameLoopState(this, gameStateSave, currencySave, loadingCurtain),
            [typeof(CastleLoopState)] = new CastleLoopState(this, currencySave, loadingCurtain),
            [typeof(GameEndState)] = new GameEndState(this),
            [typeof(GamePauseState)] = new GamePauseState(this),
            [typeof(LevelCloseState)] = new LevelCloseState(this, sceneLoader),
        };
    }

    public IExitableState? ActiveState => _activeState;

    /// <summary>
    /// Entering the state that is already active runs its Enter again, without an Exit or a
    /// notification in between.
    /// </summary>
    public void Enter<TState>()
        where TState : class, IState =>
        ChangeState<TState>().Enter();

    public void Enter<TState, TPayload>(TPayload payload)
        where TState : class, IPayloadedState<TPayload> =>
        ChangeState<TState>().Enter(payload);

    /// <summary>
    /// Makes the state current but leaves its Enter to the caller, which alone knows whether there
    /// is a payload.
    /// </summary>
    private TState ChangeState<TState>()
        where TState : class, IExitableState
    {
        // Looked up before anything changes: a type missing from the dictionary throws here and
        // the current state stays active.
        var state = GetState<TState>();
        if (ReferenceEquals(_activeState, state))
        {
            return state;
        }

        _activeState?.Exit();
        _activeState = state;
        // Listeners run after the old state's Exit but before the new state's Enter; ActiveState
        // already returns the new one.
        OnStateChange?.Invoke(state as IState);
        return state;
    }

    private TState GetState<TState>()
        where TState : class, IExitableState => (TState)_states[typeof(TState)];
}

public sealed class BootstrapState : IState
{
    private readonly StateMachine _stateMachine;
    private readonly ILoader _loader;
    private readonly IDebugLogger _logger;

    public BootstrapState(StateMachine stateMachine, ILoader loader, IDebugLogger logger)
    {
        _stateMachine = stateMachine;
        _loader = loader;
        _logger = logger;
    }

    public void Enter()
    {
        _logger.Log("Entered Bootstrap State", nameof(Enter));
        _loader.Load(SceneEnum.BootstrapScene, EnterLoadLevel);
    }

    public void Exit()
    {
    }

    private void EnterLoadLevel() => _stateMachine.Enter<LoadLevelState, SceneEnum>(SceneEnum.GameScene);
}

public sealed class LoadLevelState : IPayloadedState<SceneEnum>
{
    private static readonly Action NoOp = static () => { };
    private readonly ILoader _sceneLoader;
    private readonly LoadingCurtain _loadingCurtain;

    // A pooler for the loaded scene's objects; no pooler is started in this yard, so nothing hands one in or reads it.
#pragma warning disable CS0414
    private readonly IObjectPooler? _objectPooler = null;
#pragma warning restore CS0414

    public LoadLevelState(ILoader sceneLoader, LoadingCurtain loadingCurtain)
    {
        _sceneLoader = sceneLoader;
        _loadingCurtain = loadingCurtain;
    }

    /// <summary>
    /// The callback does nothing, so finishing the load does not advance the machine; this state
    /// stays active until another is entered.
    /// </summary>
    public void Enter(SceneEnum scene) => _sceneLoader.Load(scene, NoOp);

    public void Exit() => GameEngine.Current.Log.Info("Game Initialized");

    public void Init()
    {
    }
}

/// <summary>The running game. Hides the covers 1.5 s after entry; leaving it saves the grid and the balances.</summary>
public sealed class GameLoopState : IState
{
    private readonly StateMachine _stateMachine;
    private readonly IGameStateSave _gameStateSave;
    private readonly ICurrencySave _currencySave;
    private readonly LoadingCurtain _loadingCurtain;
    private readonly CurtainHideTimer _hideTimer;

    public GameLoopState(StateMachine stateMachine, IGameStateSave gameStateSave, ICurrencySave currencySave, LoadingCurtain loadingCurtain)
    {
        _stateMachine = stateMachine;
        _gameStateSave = gameStateSave;
        _currencySave = currencySave;
        _loadingCurtain = loadingCurtain;
        _hideTimer = new CurtainHideTimer(loadingCurtain);
    }

    public void Enter() => _hideTimer.Start();

    public void Exit()
    {
        // A hide still pending from this entry must not take down a cover shown after we left.
        _hideTimer.Cancel();
        _gameStateSave.SaveState();
        _currencySave.SaveCurrencies();
    }
}

/// <summary>
/// Unlike the game loop, leaving this state saves only the balances, not the grid.
/// </summary>
public sealed class CastleLoopState : IState
{
    private readonly ICurrencySave _currencySave;
    private readonly LoadingCurtain _loadingCurtain;
    private readonly CurtainHideTimer _hideTimer;

    public CastleLoopState(StateMachine stateMachine, ICurrencySave currencySave, LoadingCurtain loadingCurtain)
    {
        _ = stateMachine;
        _currencySave = currencySave;
        _loadingCurtain = loadingCurtain;
        _hideTimer = new CurtainHideTimer(loadingCurtain);
    }

    public void Enter() => _hideTimer.Start();

    public void Exit()
    {
        _hideTimer.Cancel();
        _currencySave.SaveCurrencies();
    }
}

/// <summary>
/// Its own methods are empty, yet entering it still exits the previous state, so coming from the
/// game loop saves the grid and balances.
/// </summary>
public sealed class GameEndState : IState
{
    public GameEndState(StateMachine stateMachine)
    {
        _ = stateMachine;
    }

    public void Enter()
    {
    }

    public void Exit()
    {
    }

    public void Init()
    {
    }
}

/// <summary>
/// Pausing is a full state change: from the game loop it cancels a pending hide and saves, and
/// going back starts a new 1.5 s wait.
/// </summary>
public sealed class GamePauseState : IState
{
    public GamePauseState(StateMachine stateMachine)
    {
        _ = stateMachine;
    }

    public void Enter() => Time.TimeScale = 0f;

    /// <summary>
    /// Sets normal speed outright; a different scale in force before the pause is not restored.
    /// </summary>
    public void Exit() => Time.TimeScale = 1f;

    public void Init()
    {
    }
}

public sealed class LevelCloseState : IState
{
    private readonly ILoader _sceneLoader;

    public LevelCloseState(StateMachine stateMachine, ILoader sceneLoader)
    {
        _ = stateMachine;
        _sceneLoader = sceneLoader;
    }

    public void Enter()
    {
    }

    public void Exit()
    {
    }
}

/// <summary>Hides every cover 1500 ms of scaled time after <see cref="Start"/>, unless cancelled first.</summary>
internal sealed class CurtainHideTimer
{
    public const int HideDelayMilliseconds = 1500;

    private readonly LoadingCurtain _loadingCurtain;
    private CancellationTokenSource? _pending;

    public CurtainHideTimer(LoadingCurtain loadingCurtain)
    {
        _loadingCurtain = loadingCurtain;
    }

    /// <summary>
    /// Starts made without a Cancel between them share one token but wait separately: calls at 0 s
    /// and 1 s hide at 1.5 s and 2.5 s, and one Cancel covers both.
    /// </summary>
    public void Start()
    {
        // Each entry waits on its own; a repeated entry hides once more, as before.
        _pending ??= new CancellationTokenSource();
        HideLater(_pending.Token).Forget();
    }

    public void Cancel()
    {
        _pending?.Cancel();
        _pending?.Dispose();
        // A cancelled source stays cancelled, so it is dropped and the next Start creates a fresh
        // one.
        _pending = null;
    }

    private async Task HideLater(CancellationToken token)
    {
        await Frame.Delay(TimeSpan.FromMilliseconds(HideDelayMilliseconds), ignoreTimeScale: false, token);
        _loadingCurtain.HideAll();
    }
}
