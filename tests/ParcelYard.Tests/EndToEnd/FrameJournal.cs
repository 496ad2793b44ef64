/*
 * Finds out what a yard was doing when a frame allocated memory, by comparing integer snapshots of
 * it. The constructor registers named readings and takes the first snapshot; after that each call
 * to Counted takes a new one, compares it with the last and stores an entry if the frame
 * allocated. A snapshot is a bare array matched to the readings by index, so the list must be
 * complete before the first snapshot and keep its order. Report turns the stored entries into
 * text, ranked by frame and by kind of change.
 */
using System.Text;
using ParcelYard.Engine;
using ParcelYard.Production;
using ParcelYard.Systems;
using ParcelYard.UI;

namespace ParcelYard.Tests.EndToEnd;

/// <summary>
/// Notes, for every frame the driver counts, the bytes it allocated and what changed in the yard during it (boxes,
/// stacks, trips, bills, balances, boosts, buildings, tweens), so an allocating frame can be told apart by what
/// happened in it. The readings run between frames, outside the counted bytes.
/// </summary>
internal sealed class FrameJournal
{
    private readonly GameBoot game;
    private readonly YardDriver drive;
    private readonly List<(string Name, Func<int> Read)> readings = new();
    private readonly List<Entry> allocating = new();
    /// <summary>
    /// The snapshot taken at the end of the previous counted frame, one value per reading in the
    /// order of registration.
    /// </summary>
    private int[] last;

    public FrameJournal(GameBoot game, YardDriver drive)
    {
        this.game = game;
        this.drive = drive;
        Add("boxes in play", () => GameObject.FindObjectsOfType<Order>().Length);
        Add("carried", () => drive.Stack.OrderCount);
        // The casts in these readings run at every snapshot, so each group must hold the factory
        // type named here, or reading it throws.
        AddFactories(drive.Creation, "creation", f => f.ActiveOrders.Count, ("in creation", f => ((OrderFactory)f).OrdersInCreation));
        AddFactories(
            drive.Packing,
            "packing",
            f => f.ActiveOrders.Count,
            ("waiting", f => ((OrderPackingFactory)f).WaitingOrders.Count),
            ("in machine", f => ((OrderPackingFactory)f).OrderInMachine is null ? 0 : 1),
            ("packing", f => ((OrderPackingFactory)f).IsPacking ? 1 : 0));
        AddFactories(
            drive.Delivering,
            "delivering",
            f => f.ActiveOrders.Count,
            ("on the truck", f => ((OrderDeliveringFactory)f).OrdersInDelivering.Count),
            ("trip", f => ((OrderDeliveringFactory)f).IsDelivering ? 1 : 0),
            ("truck away", f => ((OrderDeliveringFactory)f).IsInDeliver ? 1 : 0));
        Add("bills on the pile", () => drive.Pile.ReadyMoney.Count);
        Add("paying out", () => drive.Pile.IsProcessingOrders ? 1 : 0);
        // The cast drops the fraction: a move from 50.2 to 50.9 reads as 50 both times and shows
        // no change.
        Add("money", () => (int)game.Money);
        Add("diamonds", () => (int)game.Currencies.GetCurrency(CurrencyType.Diamond)!.Current);
        Add("delivered toward a diamond", () => drive.Diamonds.OrderFinishCount);
        var boosts = game.ResolveInGame<IPowerUpProvider>();
        Add("speed boost", () => boosts.SpeedPowerUp.IsInPlay ? 1 : 0);
        Add("capacity boost", () => boosts.CapacityPowerUp.IsInPlay ? 1 : 0);
        var buildings = game.Find<WorldUpgradeablesProvider>().upgradeableObjects.ToArray();
        foreach (var building in buildings)
        {
            Add(building.Name + " level", () => building.CurrentLevel.CurrentValue);
            Add(building.Name + " upgrading", () => building.IsUpgrading.CurrentValue ? 1 : 0);
        }

        var canvas = game.Find<GameCanvas>();
        var popups = canvas.popupView!;
        // A hidden popup root reads 0 whatever its children's own flags say, because CountActive
        // looks only at those flags.
        Add("popup shown", () => popups.GameObject.ActiveInHierarchy ? CountActive(popups.Transform) : 0);
        Add("tweens", () => game.Engine.Tweens.ActiveCount);
        Add("tap", () => drive.Tapping ? 1 : 0);
        Add("walking", () => game.Engine.Input.ScriptedAxes is null ? 0 : 1);
        // Must stay after the last Add: Changes walks the length of the older snapshot, so a
        // reading added later would be missed in the first comparison.
        last = Read();
    }

    public long Frames { get; private set; }

    public long Bytes { get; private set; }

    /// <summary>Called by the driver right after each counted frame with the bytes it allocated.</summary>
    public void Counted(long frame, long bytes)
    {
        // Taken even when the frame allocated nothing; otherwise the next allocating frame would
        // be blamed for changes of earlier ones.
        var now = Read();
        Frames++;
        Bytes += bytes;
        if (bytes != 0)
        {
            var at = game.Host.Run(() => drive.Player.Transform.Position);
            // Kinds cuts the text at " (player at", so this wording and the split there must
            // change together.
            allocating.Add(new Entry(frame, bytes, Changes(last, now) + $" (player at {at.X:0.0}, {at.Z:0.0})"));
        }

        last = now;
    }

    /// <summary>The worst frames with their bytes and what happened in them, and the bytes summed by what happened.</summary>
    public string Report(int worst = 15)
    {
        var text = new StringBuilder();
        text.Append(Bytes).Append(" B in ").Append(allocating.Count).Append(" of ").Append(Frames).Append(" frames. Worst frames:\n");
        foreach (var entry in allocating.OrderByDescending(e => e.Bytes).Take(worst))
        {
            text.Append("  frame ").Append(entry.Frame).Append(": ").Append(entry.Bytes).Append(" B; ").Append(entry.What).Append('\n');
        }

        text.Append("By what happened:\n");
        // The key drops values and tweens: "carried 2→3, tweens 4→5" becomes "carried", and a
        // frame where only tweens changed gets an empty key.
        foreach (var group in allocating.GroupBy(e => Kinds(e.What)).OrderByDescending(g => g.Sum(e => e.Bytes)).Take(worst))
        {
            text.Append("  ").Append(group.Sum(e => e.Bytes)).Append(" B in ").Append(group.Count()).Append(" frames: ").Append(group.Key).Append('\n');
        }

        return text.ToString();
    }

    private static int CountActive(Transform popups)
    {
        var count = 0;
        for (var i = 0; i < popups.ChildCount; i++)
        {
            count += popups.GetChild(i).GameObject.ActiveSelf ? 1 : 0;
        }

        return count;
    }

    /// <summary>The names of what changed, without the values: frames of the same kind group together.</summary>
    private static string Kinds(string what) =>
        string.Join(", ", what.Split(" (player at")[0].Split(", ").Select(change => change.Split(' ').TakeWhile(w => !w.Contains('→')).Aggregate((a, b) => a + " " + b)).Where(k => k != "tweens"));

    private void Add(string name, Func<int> read) => readings.Add((name, read));

    private void AddFactories(AFactories group, string kind, Func<AOrderFactory, int> stack, params (string Name, Func<AOrderFactory, int> Read)[] more)
    {
        // An empty slot is skipped but still uses up its index, so "packing1" is the factory in
        // slot 1 even if slot 0 is null.
        for (var i = 0; i < group.factories.Length; i++)
        {
            var factory = group.factories[i];
            if (factory is null)
            {
                continue;
            }

            Add(kind + i + " stack", () => stack(factory));
            foreach (var (name, read) in more)
            {
                Add(kind + i + " " + name, () => read(factory));
            }
        }
    }

    private int[] Read() => game.Host.Run(() =>
    {
        var values = new int[readings.Count];
        for (var i = 0; i < readings.Count; i++)
        {
            values[i] = readings[i].Read();
        }

        return values;
    });

    private string Changes(int[] before, int[] after)
    {
        var changes = new List<string>();
        for (var i = 0; i < before.Length; i++)
        {
            if (before[i] != after[i])
            {
                // Kinds splits on ", " and drops the word holding the arrow, so a reading's name
                // may contain spaces but neither a comma followed by a space nor an arrow.
                changes.Add(readings[i].Name + " " + before[i] + "→" + after[i]);
            }
        }

        // Has no arrow, so Kinds keeps the phrase whole and these frames form a group of their
        // own.
        return changes.Count == 0 ? "nothing seen changed" : string.Join(", ", changes);
    }

    private readonly record struct Entry(long Frame, long Bytes, string What);
}
