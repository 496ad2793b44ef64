/*
 * Pins the rules of CurrencyService: what a fresh one holds, and how adding, setting, spending and
 * observing affect balances, log lines and notifications. Adding changes the held balance object
 * in place, while setting a non-negative amount swaps in a new object, so several tests compare
 * references as well as amounts. A subscriber gets the current balance at once and changes after
 * that, which is why the expected counts and lists start with that first delivery. Later tests
 * call the service from inside notifications and from several threads, and the last one uses the
 * factory and balance types without the service.
 */
using ParcelYard.Engine.Logging;
using ParcelYard.Systems;
using R3;

namespace ParcelYard.Tests.Systems;

public sealed class CurrencyServiceTests
{
    private readonly RecordingLogger logger = new();
    private readonly CurrencyService service;

    public CurrencyServiceTests()
    {
        service = new CurrencyService(logger);
    }

    [Fact]
    public void Fresh_service_lists_money_diamond_energy_in_that_order()
    {
        var all = service.GetAllCurrencies();

        // The order matters beyond this class, because saved records and the save log line list
        // the currencies in it.
        Assert.Equal(new[] { CurrencyType.Money, CurrencyType.Diamond, CurrencyType.Energy }, all.Keys);
        Assert.IsType<Currency>(all[CurrencyType.Money]);
        Assert.IsType<Currency>(all[CurrencyType.Diamond]);
        var energy = Assert.IsType<CurrencyWithMax>(all[CurrencyType.Energy]);
        Assert.Equal(100f, energy.Max);
        Assert.All(all.Values, c => Assert.Equal(0f, c.Current));
        // Building the service and reading from it log nothing, so tests that arrange no balances
        // need not clear the logger.
        Assert.Empty(logger.Lines);
    }

    [Fact]
    public void Listing_hands_out_the_live_balances_in_a_fresh_dictionary()
    {
        var first = service.GetAllCurrencies();
        // Removing a key affects only this caller's dictionary; the next listing has all three
        // again.
        first.Remove(CurrencyType.Money);

        var second = service.GetAllCurrencies();
        Assert.Equal(3, second.Count);
        // The dictionary is new but its values are not copies: the listing, GetCurrency and the
        // observable all give out the same object.
        Assert.Same(service.GetCurrency(CurrencyType.Money), second[CurrencyType.Money]);
        Assert.Same(service.GetCurrencyObservable(CurrencyType.Money).CurrentValue, second[CurrencyType.Money]);
    }

    /// <summary>
    /// Energy starts at 0 of 100, so adding 150 stops at 100 and adding 100 lands exactly on the
    /// ceiling. Adding 0 is accepted without a warning.
    /// </summary>
    [Theory]
    [InlineData(CurrencyType.Energy, 150f, 100f)]
    [InlineData(CurrencyType.Money, 150f, 150f)]
    [InlineData(CurrencyType.Diamond, 150f, 150f)]
    [InlineData(CurrencyType.Energy, 100f, 100f)]
    [InlineData(CurrencyType.Energy, 0f, 0f)]
    public void Adding_to_a_fresh_balance_caps_only_energy(CurrencyType type, float amount, float expected)
    {
        service.AddCurrency(type, amount);

        Assert.Equal(expected, service.GetCurrency(type)!.Current);
        // A successful add is silent, unlike a set or a spend, which log a line each.
        Assert.Empty(logger.Lines);
    }

    [Fact]
    public void Adding_accumulates_and_keeps_the_same_balance_object()
    {
        var before = service.GetCurrency(CurrencyType.Money);

        service.AddCurrency(CurrencyType.Money, 40);
        service.AddCurrency(CurrencyType.Money, 2.5f);

        // Adding updates the held object, so the reference taken earlier reads 0 + 40 + 2.5 =
        // 42.5.
        Assert.Same(before, service.GetCurrency(CurrencyType.Money));
        Assert.Equal(42.5f, before!.Current);
    }

    [Fact]
    public void Adding_a_type_that_is_not_held_appends_a_plain_balance()
    {
        // None is not held at first, so the add creates it as a plain balance behind the existing
        // three.
        service.AddCurrency(CurrencyType.None, 7);

        var all = service.GetAllCurrencies();
        Assert.Equal(new[] { CurrencyType.Money, CurrencyType.Diamond, CurrencyType.Energy, CurrencyType.None }, all.Keys);
        Assert.Equal(7f, Assert.IsType<Currency>(all[CurrencyType.None]).Current);
    }

    [Fact]
    public void Setting_energy_above_its_ceiling_holds_it_until_the_next_add_clamps_it()
    {
        // Setting does not clamp, so 500 of 100 is kept as it is.
        service.SetCurrency(CurrencyType.Energy, 500, 100);

        var energy = Assert.IsType<CurrencyWithMax>(service.GetCurrency(CurrencyType.Energy));
        Assert.Equal(500f, energy.Current);
        Assert.Equal(100f, energy.Max);

        // The clamp runs on the sum: 500 + 1 = 501 is cut to 100, so this add lowers the balance.
        service.AddCurrency(CurrencyType.Energy, 1);
        Assert.Equal(100f, service.GetCurrency(CurrencyType.Energy)!.Current);
    }

    [Theory]
    [InlineData(CurrencyType.Money)]
    [InlineData(CurrencyType.Diamond)]
    [InlineData(CurrencyType.None)]
    public void Setting_any_other_type_makes_a_plain_balance_and_drops_the_max(CurrencyType type)
    {
        // The 999 is ignored for types other than Energy, and the log line does not mention it.
        service.SetCurrency(type, 20, 999);

        var balance = Assert.IsType<Currency>(service.GetCurrency(type));
        Assert.Equal(20f, balance.Current);
        Assert.Equal((LogLevel.Info, $"Set 20 {type}", "SetCurrency"), Assert.Single(logger.Lines));
    }

    [Fact]
    public void Setting_replaces_the_balance_object()
    {
        var before = service.GetCurrency(CurrencyType.Money);

        service.SetCurrency(CurrencyType.Money, 20, 0);

        // Anyone who kept the old object still sees its old amount of 0, so callers must ask the
        // service again after a set.
        Assert.NotSame(before, service.GetCurrency(CurrencyType.Money));
        Assert.Equal(0f, before!.Current);
    }

    [Fact]
    public void Setting_a_negative_amount_zeroes_the_balance_in_place_warns_and_notifies()
    {
        service.SetCurrency(CurrencyType.Money, 30, 0);
        var held = service.GetCurrency(CurrencyType.Money);
        var seen = new List<ICurrency>();
        using var subscription = service.GetCurrencyObservable(CurrencyType.Money).Subscribe(seen.Add);
        logger.Lines.Clear();

        // A negative amount takes a different path from an ordinary set: the held object is kept
        // and zeroed instead of being replaced. It logs the request as given first and then a
        // warning about the correction.
        service.SetCurrency(CurrencyType.Money, -5, 0);

        Assert.Same(held, service.GetCurrency(CurrencyType.Money));
        Assert.Equal(0f, held!.Current);
        Assert.Equal(
            new[]
            {
                (LogLevel.Info, "Set -5 Money", "SetCurrency"),
                (LogLevel.Warning, "Set -5 Money to 0", "SetCurrency"),
            },
            logger.Lines);
        // One delivery came on subscribing and one for the zeroing. Both carry the same object, so
        // the 30 delivered first can no longer be read from the list.
        Assert.Equal(2, seen.Count);
        Assert.Same(held, seen[1]);
        Assert.Equal(0f, seen[1].Current);
    }

    [Fact]
    public void Setting_negative_energy_keeps_its_ceiling()
    {
        service.SetCurrency(CurrencyType.Energy, 30, 80);

        // On the negative path the max argument is ignored as well, so the ceiling stays at 80 and
        // does not become 500.
        service.SetCurrency(CurrencyType.Energy, -1, 500);

        var energy = Assert.IsType<CurrencyWithMax>(service.GetCurrency(CurrencyType.Energy));
        Assert.Equal(0f, energy.Current);
        Assert.Equal(80f, energy.Max);
    }

    [Fact]
    public void Spending_exactly_the_balance_succeeds_and_one_more_is_refused()
    {
        service.SetCurrency(CurrencyType.Money, 90, 0);
        logger.Lines.Clear();

        // A spend may use up the whole balance: 90 from 90 leaves 0. The next spend of 1 exceeds
        // that 0 and is refused, with the balance left as it was.
        Assert.True(service.SpendCurrency(CurrencyType.Money, 90));
        Assert.Equal(0f, service.GetCurrency(CurrencyType.Money)!.Current);
        // A successful spend is logged under "LogCurrencyUpdate", while refusals carry
        // "SpendCurrency" as their caller.
        Assert.Equal((LogLevel.Info, "Changed 90 Money. New balance: 0", "LogCurrencyUpdate"), Assert.Single(logger.Lines));

        logger.Lines.Clear();
        Assert.False(service.SpendCurrency(CurrencyType.Money, 1));
        Assert.Equal(0f, service.GetCurrency(CurrencyType.Money)!.Current);
        Assert.Equal((LogLevel.Warning, "Not enough Money to spend.", "SpendCurrency"), Assert.Single(logger.Lines));
    }

    [Fact]
    public void Spending_energy_writes_the_balance_with_its_ceiling_and_does_not_clamp()
    {
        // Starting above the ceiling shows that spending only subtracts: 130 - 10 = 120, where a
        // clamp would have given 100.
        service.SetCurrency(CurrencyType.Energy, 130, 100);
        logger.Lines.Clear();

        Assert.True(service.SpendCurrency(CurrencyType.Energy, 10));

        Assert.Equal(120f, service.GetCurrency(CurrencyType.Energy)!.Current);
        Assert.Equal("Changed 10 Energy. New balance: 120/100", Assert.Single(logger.Lines).Message);
    }

    [Fact]
    public void Spending_a_type_that_is_not_held_is_refused_and_adds_nothing()
    {
        // Looking a type up answers null and does not add it, unlike GetCurrencyObservable.
        Assert.Null(service.GetCurrency(CurrencyType.None));

        Assert.False(service.SpendCurrency(CurrencyType.None, 1));

        // A type that is not held gets its own message, distinct from the one for too small a
        // balance.
        Assert.Equal((LogLevel.Warning, "Currency None not found.", "SpendCurrency"), Assert.Single(logger.Lines));
        Assert.Null(service.GetCurrency(CurrencyType.None));
        Assert.Equal(3, service.GetAllCurrencies().Count);
    }

    [Fact]
    public void Asking_for_an_observable_adds_the_type_so_a_spend_then_finds_too_little()
    {
        // An observable needs a balance to deliver, so asking for one adds the type at 0. The
        // spend below then passes the check for a held type and fails on the amount instead.
        var observable = service.GetCurrencyObservable(CurrencyType.None);

        Assert.Same(observable, service.GetCurrencyObservable(CurrencyType.None));
        Assert.Equal(0f, service.GetCurrency(CurrencyType.None)!.Current);
        Assert.False(service.SpendCurrency(CurrencyType.None, 1));
        Assert.Equal("Not enough None to spend.", Assert.Single(logger.Lines).Message);
    }

    /// <summary>
    /// NaN is false in every ordered comparison, so a test for amounts below 0 would let it
    /// through, and adding it would turn the balance into NaN. Zero is not in the list, as adding
    /// it is allowed.
    /// </summary>
    public static TheoryData<float> RefusedAmounts => new() { -1f, -0.5f, float.NaN, float.PositiveInfinity, float.NegativeInfinity };

    [Theory]
    [MemberData(nameof(RefusedAmounts))]
    public void Adding_a_negative_or_non_finite_amount_is_refused_with_a_warning(float amount)
    {
        service.SetCurrency(CurrencyType.Money, 50, 0);
        service.SetCurrency(CurrencyType.Energy, 50, 100);
        var notified = 0;
        using var subscription = service.GetCurrencyObservable(CurrencyType.Money).Subscribe(_ => notified++);
        logger.Lines.Clear();

        service.AddCurrency(CurrencyType.Money, amount);
        service.AddCurrency(CurrencyType.Energy, amount);

        Assert.Equal(50f, service.GetCurrency(CurrencyType.Money)!.Current);
        Assert.Equal(50f, service.GetCurrency(CurrencyType.Energy)!.Current);
        // The single notification is the one made on subscribing, so the refused adds told
        // observers nothing.
        Assert.Equal(1, notified);
        // One warning for Money and one for Energy; the level and caller are pinned but not the
        // wording.
        Assert.Equal(2, logger.Lines.Count);
        Assert.All(logger.Lines, l =>
        {
            Assert.Equal(LogLevel.Warning, l.Level);
            Assert.Equal("AddCurrency", l.Caller);
        });
    }

    [Theory]
    [MemberData(nameof(RefusedAmounts))]
    public void Spending_a_negative_or_non_finite_amount_answers_false_with_a_warning(float amount)
    {
        service.SetCurrency(CurrencyType.Money, 50, 0);
        var notified = 0;
        using var subscription = service.GetCurrencyObservable(CurrencyType.Money).Subscribe(_ => notified++);
        logger.Lines.Clear();

        // Subtracting a negative amount would raise the balance, 50 - (-1) = 51, so it has to be
        // refused before any arithmetic.
        Assert.False(service.SpendCurrency(CurrencyType.Money, amount));

        Assert.Equal(50f, service.GetCurrency(CurrencyType.Money)!.Current);
        Assert.Equal(1, notified);
        var line = Assert.Single(logger.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Equal("SpendCurrency", line.Caller);
    }

    [Fact]
    public void A_subscriber_hears_every_change_and_nothing_for_a_refused_spend()
    {
        var seen = new List<float>();
        // Stores the number at the moment of delivery, because adds change the balance object in
        // place and a list of objects would show only later amounts.
        using var subscription = service.GetCurrencyObservable(CurrencyType.Money).Subscribe(c => seen.Add(c.Current));

        service.AddCurrency(CurrencyType.Money, 10);
        service.AddCurrency(CurrencyType.Money, 5);
        Assert.True(service.SpendCurrency(CurrencyType.Money, 15));
        Assert.False(service.SpendCurrency(CurrencyType.Money, 1));
        service.SetCurrency(CurrencyType.Money, 7, 0);
        // A change to Diamond must not reach the Money subscriber, so it leaves no entry in the
        // list.
        service.AddCurrency(CurrencyType.Diamond, 3);

        // The initial 0, then 10, 10 + 5 = 15, 15 - 15 = 0, and the 7 that was set. The refused
        // spend adds nothing between the last two.
        Assert.Equal(new[] { 0f, 10f, 15f, 0f, 7f }, seen);
    }

    [Fact]
    public void A_late_subscriber_receives_the_current_balance_first()
    {
        service.AddCurrency(CurrencyType.Money, 100);
        service.SpendCurrency(CurrencyType.Money, 30);
        service.SetCurrency(CurrencyType.Money, 250, 0);
        service.AddCurrency(CurrencyType.Money, 5);

        var seen = new List<ICurrency>();
        using var subscription = service.GetCurrencyObservable(CurrencyType.Money).Subscribe(seen.Add);

        // The four earlier changes are not replayed. Only the result arrives, from 100 - 30 = 70,
        // then the set to 250, then 250 + 5 = 255.
        var first = Assert.Single(seen);
        Assert.Same(service.GetCurrency(CurrencyType.Money), first);
        Assert.Equal(255f, first.Current);
    }

    [Fact]
    public void An_observer_that_spends_from_its_notification_neither_blocks_nor_loses_the_final_balance()
    {
        // An auto-buyer: whenever money reaches 100 it buys something for 100.
        var bought = 0;
        using var buyer = service.GetCurrencyObservable(CurrencyType.Money).Subscribe(c =>
        {
            // The spend runs while the service is still delivering this balance, and its own
            // notification comes back here. The chain ends once the balance is below 100.
            if (c.Current >= 100 && service.SpendCurrency(CurrencyType.Money, 100))
            {
                bought++;
            }
        });
        var last = float.NaN;
        var heard = 0;
        using var header = service.GetCurrencyObservable(CurrencyType.Money).Subscribe(c =>
        {
            last = c.Current;
            heard++;
        });

        // The add runs on its own thread so that a deadlock fails the Join after ten seconds
        // instead of hanging the test run. As a background thread it cannot keep the process
        // alive.
        var add = new Thread(() => service.AddCurrency(CurrencyType.Money, 250)) { IsBackground = true };
        add.Start();
        Assert.True(add.Join(TimeSpan.FromSeconds(10)), "AddCurrency did not return: the observer's spend blocked.");

        // 250 - 100 = 150 still allows a purchase, and 150 - 100 = 50 does not, so two are made.
        Assert.Equal(2, bought);
        Assert.Equal(50f, service.GetCurrency(CurrencyType.Money)!.Current);
        Assert.Equal(50f, last);

        // One delivery on subscribing, then one for the add and one for each of the two spends.
        Assert.Equal(4, heard);
    }

    [Fact]
    public void An_observer_that_adds_another_currency_from_its_notification_is_heard_by_that_currency()
    {
        using var bonus = service.GetCurrencyObservable(CurrencyType.Diamond).Subscribe(c =>
        {
            // The first delivery, made on subscribing, carries 0 diamonds and must not grant a
            // bonus. The two adds below then give 10 money each.
            if (c.Current > 0)
            {
                service.AddCurrency(CurrencyType.Money, 10);
            }
        });
        var money = new List<float>();
        using var header = service.GetCurrencyObservable(CurrencyType.Money).Subscribe(c => money.Add(c.Current));

        service.AddCurrency(CurrencyType.Diamond, 1);
        service.AddCurrency(CurrencyType.Diamond, 1);

        Assert.Equal(new[] { 0f, 10f, 20f }, money);
    }

    [Fact]
    public void An_observer_that_resets_the_balance_from_its_notification_leaves_every_observer_on_the_new_balance()
    {
        // A guard that brings energy set over its ceiling back down to it.
        using var guard = service.GetCurrencyObservable(CurrencyType.Energy).Subscribe(c =>
        {
            // Uses a strict comparison, so the notification for the reset to 100 of 100 does not
            // trigger another reset.
            if (c is CurrencyWithMax energy && energy.Current > energy.Max)
            {
                service.SetCurrency(CurrencyType.Energy, energy.Max, energy.Max);
            }
        });
        // Keeps the object as well as the amounts, since a set replaces the object and the header
        // must not end up on the replaced one.
        ICurrency? last = null;
        var seen = new List<float>();
        using var header = service.GetCurrencyObservable(CurrencyType.Energy).Subscribe(c =>
        {
            last = c;
            seen.Add(c.Current);
        });

        service.SetCurrency(CurrencyType.Energy, 500, 100);

        var held = service.GetCurrency(CurrencyType.Energy);
        Assert.Equal(100f, held!.Current);
        Assert.Same(held, last);
        // The guard subscribed first and resets during the delivery of 500, yet the header must
        // hear 500 before 100. Delivering the reset at once from inside the first notification
        // could reverse that order and leave the header on the old balance.
        Assert.Equal(new[] { 0f, 500f, 100f }, seen);
    }

    [Fact]
    public void Adds_from_several_threads_are_all_counted()
    {
        // Four threads of 2000 adds make 8000, a whole number that a float holds exactly. Diamond
        // has no ceiling that could cap the sum.
        const int PerThread = 2000;
        var threads = Enumerable.Range(0, 4)
            .Select(_ => new Thread(() =>
            {
                for (var i = 0; i < PerThread; i++)
                {
                    service.AddCurrency(CurrencyType.Diamond, 1);
                }
            }))
            .ToArray();

        // All threads are started before any is joined, so that their adds can overlap.
        foreach (var thread in threads)
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        // A lost update between reading and writing the balance would leave the total short of
        // 8000.
        Assert.Equal(4f * PerThread, service.GetCurrency(CurrencyType.Diamond)!.Current);
    }

    [Fact]
    public void Factory_and_balances_behave_as_plain_values()
    {
        var plain = CurrencyFactory.CreateBasicCurrency(3);
        var capped = Assert.IsType<CurrencyWithMax>(CurrencyFactory.CreateCurrencyWithMax(5, 10));

        Assert.Equal(3f, Assert.IsType<Currency>(plain).Current);
        // SetCurrent ignores the ceiling of 10 and keeps 50, whereas SetCurrentWithClamp cuts 12
        // to 10.
        capped.SetCurrent(50);
        Assert.Equal(50f, capped.Current);
        capped.SetCurrentWithClamp(12);
        Assert.Equal(10f, capped.Current);
        // The clamp has an upper bound only, so -4 stays. Turning negatives into 0 is the work of
        // the service's SetCurrency.
        capped.SetCurrentWithClamp(-4);
        Assert.Equal(-4f, capped.Current);
        // A raised ceiling counts from the next clamp on, so 30 is now cut to 20.
        capped.SetMax(20);
        capped.SetCurrentWithClamp(30);
        Assert.Equal(20f, capped.Current);
    }
}
