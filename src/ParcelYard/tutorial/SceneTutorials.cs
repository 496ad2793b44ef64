/*
 * Turns events in the scene into requests for tutorial pages. SceneTutorials receives the injected
 * services and passes them to two walk-in zones, a trash-bin watcher and an upgrade watcher. The
 * zones react to a collider entering, the trash-bin watcher to the inventory's carry event, and
 * the upgrade watcher to the money balance; when their conditions hold, they call
 * ITutorialService.Next with a page text and a flag, true from the zones and false from the two
 * hints. Before Construct has supplied the service, such an event raises no page.
 */
using ParcelYard.Engine;
using ParcelYard.Engine.Injection;
using ParcelYard.Engine.Physics;
using ParcelYard.Engine.Reactive;
using ParcelYard.Production;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.Utility;
using R3;

namespace ParcelYard.Tutorial;

/// <summary>The scene's tutorial triggers: hands the services to the zones and hint watchers.</summary>
public sealed class SceneTutorials : Component
{
    public PackingFactoryTutorial? packingFactoryTutorial;
    public PackingFactoryTutorial? deliveringFactoryTutorial;
    public UpgradeTutorial? upgradeTutorial;
    public TrashBinTutorial? trashBinTutorial;

    /// <summary>
    /// A slot left unset is skipped, so a scene may leave out any of the four triggers.
    /// </summary>
    [Inject]
    public void Construct(ITutorialService tutorialService, ICurrencyService currencyService)
    {
        packingFactoryTutorial?.Construct(tutorialService);
        deliveringFactoryTutorial?.Construct(tutorialService);
        trashBinTutorial?.Construct(tutorialService);
        upgradeTutorial?.Construct(currencyService, tutorialService);
    }
}

/// <summary>A zone that raises its page as an ordered page when the player walks in.</summary>
public sealed class PackingFactoryTutorial : Component
{
    public TriggerObserver? triggerObserver;
    public AOrderFactory? orderFactory;
    public string tutorialTextToPass = "";
    public Tag? playerTag;
    private readonly CompositeDisposable _disposables = new();
    private ITutorialService? _tutorialService;

    public void Construct(ITutorialService tutorialService) => _tutorialService = tutorialService;

    /// <summary>
    /// Passes this component in as the subscription's state, which lets the lambda be static and
    /// capture nothing. Without a trigger observer the zone stays silent.
    /// </summary>
    protected override void OnEnable() =>
        triggerObserver?.OnTriggerEnterAsObservable().Subscribe(this, static (c, self) => self.OnEnter(c)).AddTo(_disposables);

    /// <summary>
    /// Clear ends the subscription but leaves the container usable for the next OnEnable; Dispose
    /// would end later subscriptions as soon as they were added.
    /// </summary>
    protected override void OnDisable() => _disposables.Clear();

    private void OnEnter(Collider other)
    {
        // The tag and the PlayerView must sit on the same object as the collider that entered; a
        // collider on a child object without them is ignored.
        if (!other.GameObject.HasTag(playerTag) || other.GameObject.GetComponent<PlayerView>() is not { } player)
        {
            return;
        }

        // The carry pages greet a carry: a player who steps on the pad empty-handed must not see one, nor use its step.
        if (IsCarryPage(tutorialTextToPass) && player.playerInventory?.IsCarryingOrder() != true)
        {
            // A player without an inventory also stops here, since a null result is not equal to
            // true.
            return;
        }

        _tutorialService?.Next(tutorialTextToPass, true);
    }

    private static bool IsCarryPage(string page) => page == TutorialTexts.CARRYING_ORDER || page == TutorialTexts.PACKING_FACTORY;
}

/// <summary>Shows the trash-bin hint once the player carries orders that no active factory takes or offers.</summary>
public sealed class TrashBinTutorial : Component
{
    public PlayerInventory? playerInventory;
    public CreationFactories? creationFactories;
    public PackingFactories? packingFactories;
    public DeliveringFactories? deliveringFactories;
    private ITutorialService? _tutorialService;
    private Action? _handler;

    public void Construct(ITutorialService tutorialService) => _tutorialService = tutorialService;

    /// <summary>
    /// Judges by the first carried order's state. For a Created order, one live, active packing
    /// factory that can take it, or that has an order on offer, is enough to return false. A state
    /// GroupFor doesn't map, or a group left unset, fails both searches and so returns true.
    /// </summary>
    public bool IsDeadlockCondition()
    {
        if (playerInventory is null || !playerInventory.IsCarryingOrder())
        {
            return false;
        }

        var state = playerInventory.GetFirstOrderType();
        return !AnyFactoryCanReceiveOrder(state) && !AnyFactoryHasOrderAvailable(state);
    }

    public bool AnyFactoryCanReceiveOrder(OrderState state)
    {
        var group = GroupFor(state);
        if (group is null)
        {
            return false;
        }

        foreach (var factory in group.factories)
        {
            // Destroyed or inactive factories are passed over before they are asked, so a building
            // that is not active cannot hold back the hint.
            if (factory is { IsAlive: true, IsActive: true } && factory.CanReceiveOrder())
            {
                return true;
            }
        }

        return false;
    }

    public bool AnyFactoryHasOrderAvailable(OrderState state)
    {
        var group = GroupFor(state);
        if (group is null)
        {
            return false;
        }

        foreach (var factory in group.factories)
        {
            if (factory is { IsAlive: true, IsActive: true } && factory.IsOrderAvailable())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Keeps no record of having asked for the hint: while the deadlock lasts, every carry event
    /// asks again.
    /// </summary>
    public void OnOrderCarryHandler()
    {
        if (_tutorialService is not null && IsDeadlockCondition())
        {
            _tutorialService.Next(TutorialTexts.USE_TRASH_BIN, false);
        }
    }

    protected override void OnEnable()
    {
        if (playerInventory is not null)
        {
            // The delegate is created once and kept, so OnDisable removes the same one that was
            // added here.
            playerInventory.OnOrderCarry += _handler ??= OnOrderCarryHandler;
        }
    }

    protected override void OnDisable()
    {
        if (playerInventory is not null && _handler is not null)
        {
            playerInventory.OnOrderCarry -= _handler;
        }
    }

    /// <summary>
    /// Maps an order's state to the factories that handle it next: Created orders go to packing,
    /// Packed ones to delivering.
    /// </summary>
    private AFactories? GroupFor(OrderState state) => state switch
    {
        OrderState.Created => packingFactories,
        OrderState.Packed => deliveringFactories,
        _ => null,
    };
}

/// <summary>Shows the upgrade hint once the money balance reaches the first upgrade's price.</summary>
public sealed class UpgradeTutorial : Component
{
    public UpgradeSetting? settingToCheck;
    private readonly CompositeDisposable _disposables = new();
    private ICurrencyService? _currencyService;
    private ITutorialService? _tutorialService;

    public void Construct(ICurrencyService currencyService, ITutorialService tutorialService)
    {
        _currencyService = currencyService;
        _tutorialService = tutorialService;
        // Drops the subscription of an earlier Construct, so a second call does not handle each
        // balance change twice. Both services are stored before subscribing, so a balance
        // delivered during Subscribe already finds them.
        _disposables.Clear();
        currencyService.GetCurrencyObservable(CurrencyType.Money).Subscribe(this, static (money, self) => self.OnMoneyUpdate(money)).AddTo(_disposables);
    }

    public void OnMoneyUpdate(ICurrency money)
    {
        // A building with no levels or no prices has nothing to afford.
        if (_tutorialService is null || settingToCheck?.upgradeLevels is not { Count: > 0 } levels || levels[0].Prices is not { Count: > 0 } prices)
        {
            return;
        }

        // Compares with the first price of the first level and no other. An exact match counts: at
        // a cost of 50, a balance of 50 asks for the hint and 49 does not.
        if (money.Current >= prices[0].Cost)
        {
            _tutorialService.Next(TutorialTexts.UPGRADE, false);
        }
    }

    /// <summary>
    /// The subscription ends on destruction, not on disable, so balance changes still reach a
    /// disabled watcher.
    /// </summary>
    protected override void OnDestroy() => _disposables.Dispose();
}
