using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Production;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.Tests.UI;
using ParcelYard.UI;

namespace ParcelYard.Tests.EndToEnd;

/// <summary>
/// Plays the whole game by the joystick and taps: works the road in trips of two packed boxes, buys each building's
/// upgrade from its pad once the money is there and a boost from the header whenever the diamonds allow. It keeps
/// its own books (bills collected, diamonds given, prices paid, every box seen and where it went) to check the
/// game's against.
/// </summary>
internal sealed class YardBot
{
    private readonly GameBoot run;
    private readonly YardDriver drive;
    private readonly GameCanvas canvas;
    private readonly UpgradeableObject[] buildings;
    private readonly YardUpgrades.Kind[] kinds = [YardUpgrades.Workshop, YardUpgrades.Hall, YardUpgrades.Depot];
    // Boxes by their life: a pooled box coming out again is a new box to the books.
    private readonly HashSet<SeenBox> alive = new();
    private readonly HashSet<SeenBox> handedOver = new();
    private readonly Dictionary<SeenBox, string> lastSeen = new();

    public List<string> Trashed { get; } = new();
    private readonly IPowerUpProvider powerUps;
    private string phase = "start";
    private int lastBills;
    private int lastFinishCount;

    public YardBot(GameBoot game, YardDriver drive)
    {
        run = game;
        this.drive = drive;
        canvas = game.Find<GameCanvas>();
        buildings = game.Find<WorldUpgradeablesProvider>().upgradeableObjects.ToArray();
        powerUps = game.ResolveInGame<IPowerUpProvider>();
        StartMoney = game.Money;
        StartDiamonds = Diamonds;
        drive.EachFrame = Watch;
    }

    /// <summary>Runs after the bot's own watch on every frame (a reader of the tutorial's pages, say).</summary>
    public Action? AlsoEachFrame { get; set; }

    public IReadOnlyList<UpgradeableObject> Buildings => buildings;

    /// <summary>Spends the diamonds on the capacity boost before the speed boost (off: speed first, the bot's habit).</summary>
    public bool BuyCapacityFirst { get; set; }

    public float StartMoney { get; }

    public float StartDiamonds { get; }

    public float Diamonds => run.Currencies.GetCurrency(CurrencyType.Diamond)!.Current;

    public int BillsCollected { get; private set; }

    public int DiamondsGiven { get; private set; }

    public float MoneyPaid { get; private set; }

    public float DiamondsPaid { get; private set; }

    public int UpgradesBought { get; private set; }

    public int BoostsBought { get; private set; }

    public int BoxesMade { get; private set; }

    public int BoxesDelivered { get; private set; }

    public int BoxesTrashed { get; private set; }

    public int Trips { get; private set; }

    /// <summary>Boxes the yard holds now: on the stack, on every table, in the press, on the truck.</summary>
    public int BoxesHeld => run.Host.Run(() =>
    {
        var held = drive.Stack.OrderCount;
        foreach (var factory in drive.Creation.factories)
        {
            held += factory is OrderFactory creation ? creation.ActiveOrders.Count : 0;
        }

        foreach (var factory in drive.Packing.factories)
        {
            if (factory is OrderPackingFactory packing)
            {
                held += packing.WaitingOrders.Count + packing.OrdersInPacking.Count + packing.ActiveOrders.Count;
            }
        }

        foreach (var factory in drive.Delivering.factories)
        {
            if (factory is OrderDeliveringFactory delivering)
            {
                held += delivering.WaitingOrders.Count + delivering.OrdersInDelivering.Count + delivering.ActiveOrders.Count;
            }
        }

        return held;
    });

    public int BoxesAlive => alive.Count;

    /// <summary>The bot's books, for a failure message.</summary>
    public string Describe() =>
        $"after {Trips} trips, {UpgradesBought} upgrades, {BoostsBought} boosts; boxes made {BoxesMade}, delivered {BoxesDelivered}, trashed {BoxesTrashed}, alive {alive.Count}, held {BoxesHeld}";

    /// <summary>Where each box the bot counts as alive is, for a failure message.</summary>
    public string DescribeAlive() => run.Host.Run(() => string.Join("; ", alive.Select(o => o.Box.GameObject.Name + " under " + (o.Box.Transform.Parent?.GameObject.Name ?? "-") + " " + o.Box.OrderState + " at " + o.Box.Transform.Position)));

    /// <summary>
    /// One round of the road: a full stack into packing, then trips of up to two packed boxes until packing is empty
    /// (a boosted stack carries more), the pile collected, then whatever the balances buy.
    /// </summary>
    public void PlayRound()
    {
        phase = "fill";
        drive.FillUpAtCreation();
        phase = "drop " + run.Host.Run(() => drive.Stack.OrderCount) + " speed " + run.Host.Run(() => powerUps.SpeedPowerUp.IsInPlay) + " cap " + run.Host.Run(() => powerUps.CapacityPowerUp.IsInPlay);
        drive.DropAtPacking();
        phase = "trips";
        var packing = drive.PackingFactory;
        while (run.Host.Run(() => packing.WaitingOrders.Count + packing.OrdersInPacking.Count + packing.ActiveOrders.Count) > 0)
        {
            var bills = run.Host.Run(() => drive.Pile.ReadyMoney.Count);
            drive.GoTo(YardDriver.WaitSpot, reach: 0.2f);
            var take = run.Host.Run(() => Math.Min(2, packing.WaitingOrders.Count + packing.OrdersInPacking.Count + packing.ActiveOrders.Count));
            drive.PickUpPacked(take);
            drive.DropAtDelivering();
            drive.WaitForTheBill(bills + 1);
            Trips++;
        }

        phase = "pile";
        drive.CollectThePile();
        phase = "buy";
        BuyWhatTheBalancesAllow();
    }

    private void BuyWhatTheBalancesAllow()
    {
        for (var i = 0; i < buildings.Length; i++)
        {
            var building = buildings[i];
            if (run.Host.Run(() => !building.IsUpgrading.CurrentValue && building.CurrentLevel.CurrentValue == 1) && run.Money >= kinds[i].Price)
            {
                BuyUpgrade(building, kinds[i]);
            }
        }

        if (BuyCapacityFirst)
        {
            BuyBoost(canvas.gameHeaderView!.capacityPowerUpView!, canvas.popupView!.capacityPopupView!, powerUps.CapacityPowerUp);
        }

        BuyBoost(canvas.gameHeaderView!.speedPowerUpView!, canvas.popupView!.speedPopupView!, powerUps.SpeedPowerUp);
        BuyBoost(canvas.gameHeaderView!.capacityPowerUpView!, canvas.popupView!.capacityPopupView!, powerUps.CapacityPowerUp);
    }

    private void BuyUpgrade(UpgradeableObject building, YardUpgrades.Kind kind)
    {
        var raised = building.upgradeCanvas!;
        var popup = canvas.popupView!.upgradePopupView!;
        drive.GoTo(kind.PadPosition, reach: 0.3f);
        drive.WaitUntil(() => raised.ButtonAlpha >= 0.99f, 60 * 3, "the raised upgrade button");
        Tap(raised.upgradeButtonClick!);
        drive.WaitUntil(() => popup.GameObject.ActiveInHierarchy, 60 * 3, "the upgrade popup");
        drive.StepSeconds(1.5f, watched: false);
        var before = run.Money;
        Tap(popup.upgradeButton!);
        Assert.True(run.Host.Run(() => building.IsUpgrading.CurrentValue), kind.Name + " did not start its upgrade");
        Assert.Equal(before - kind.Price, run.Money);
        MoneyPaid += kind.Price;
        UpgradesBought++;
        drive.WaitUntil(() => !popup.GameObject.ActiveInHierarchy, 60 * 3, "the upgrade popup to close");

        // Off the pad, so that the popup does not open again.
        drive.GoTo(YardDriver.CreationBay);
    }

    private void BuyBoost(PowerUpPanelView button, PowerUpPopUpView popup, APowerUp boost)
    {
        var price = boost.PowerUpSettings.Price;
        if (Diamonds < price || run.Host.Run(() => boost.IsInPlay))
        {
            return;
        }

        Tap(button.powerUpButton!);
        drive.WaitUntil(() => popup.GameObject.ActiveInHierarchy, 60 * 3, "the boost popup");
        drive.StepSeconds(0.8f, watched: false);
        var before = Diamonds;
        Tap(popup.buyButton!);
        Assert.True(run.Host.Run(() => boost.IsInPlay), "the boost is not in play after Buy");
        Assert.Equal(before - price, Diamonds);
        DiamondsPaid += price;
        BoostsBought++;
        drive.WaitUntil(() => !popup.GameObject.ActiveInHierarchy, 60 * 3, "the boost popup to fade out");
    }

    /// <summary>After every frame: the bills paid out, the diamonds given, and each box that appeared or went.</summary>
    private void Tap(Component target) => drive.Tap(ScreenTaps.WindowCentre(run.Host, target));

    private void Watch()
    {
        AlsoEachFrame?.Invoke();
        var bills = drive.Pile.ReadyMoney.Count;
        if (bills < lastBills)
        {
            BillsCollected += lastBills - bills;
        }

        lastBills = bills;

        // The giver counts finished boxes up to its threshold, then gives and starts again from nought.
        var finishes = drive.Diamonds.OrderFinishCount;
        if (finishes < lastFinishCount)
        {
            DiamondsGiven += drive.Diamonds.diamondAmount;
        }

        lastFinishCount = finishes;

        // Boxes are checked every few frames: a box spends far longer than that on the truck or in the bin's drop.
        if (run.Host.Frame % 4 != 0)
        {
            return;
        }

        var seen = run.Host.Run(() => SeenBox.Of(GameObject.FindObjectsOfType<Order>()));
        foreach (var box in seen)
        {
            if (alive.Add(box))
            {
                BoxesMade++;
            }

            var order = box.Box;
            lastSeen[box] = order.OrderState + " under " + (order.Transform.Parent?.GameObject.Name ?? "-");
            if (order.OrderState == OrderState.Delivered || OnATruck(order))
            {
                handedOver.Add(box);
            }
        }

        if (seen.Length == alive.Count)
        {
            return;
        }

        foreach (var order in alive.ToArray())
        {
            if (Array.IndexOf(seen, order) >= 0)
            {
                continue;
            }

            alive.Remove(order);
            if (handedOver.Remove(order))
            {
                BoxesDelivered++;
            }
            else
            {
                BoxesTrashed++;
                Trashed.Add(phase + ": " + lastSeen[order]);
            }

            lastSeen.Remove(order);
        }
    }

    private bool OnATruck(Order order)
    {
        foreach (var factory in drive.Delivering.factories)
        {
            if (factory is OrderDeliveringFactory delivering && Contains(delivering.OrdersInDelivering, order))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Contains(IReadOnlyList<Order> list, Order order)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], order))
            {
                return true;
            }
        }

        return false;
    }
}
