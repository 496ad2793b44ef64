/*
 * Exercises the stack of boxes a player carries: its capacity, the rule on mixing states,
 * refusals, the signals sent on pickup, and where boxes come to rest. Apart from one check on bare
 * settings, each test builds its own RoadWorld, makes a player in it and works on that player's
 * PlayerInventory. Actions on engine objects go through world.Run, while world.Step and
 * world.Seconds let time pass so that tweens and destruction take effect. Disposing the world ends
 * the test, so no stack or log carries over to the next.
 */
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Tasks;
using ParcelYard.Engine.Tweens;
using ParcelYard.Framework;
using ParcelYard.Production;

namespace ParcelYard.Tests.Production;

public sealed class InventoryTests
{
    /// <summary>
    /// The limit is maxOrders + additive - 1, so 4 with an additive of 2 holds 5, and 4 with an
    /// additive of 0 holds only 3.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 4)]
    [InlineData(4, 2, 5)]
    [InlineData(4, 0, 3)]
    [InlineData(1, 1, 1)]
    public void The_stack_holds_max_orders_plus_the_bonus_less_one_and_the_full_warning_gives_that_limit(int maxOrders, int additive, int holds)
    {
        using var world = new RoadWorld(maxOrders);
        world.Capacity.Additive = additive;
        var player = world.GamePlayer(Vector3.Zero);
        var stack = player.PlayerInventory!;
        // One box more than the limit, so that exactly the last offer has to be refused.
        var boxes = world.Boxes(holds + 1, new Vector3(3f, 0f, 0f));

        // Count offers every box in turn and does not stop at a refusal, so the result is the
        // number of boxes accepted.
        var accepted = world.Run(() => boxes.Count(b => stack.PassOrder(b)));

        Assert.Equal(holds, accepted);
        Assert.Equal(holds, stack.OrderCount);
        Assert.False(stack.CanPassOrder());
        // Assert.Single also proves that the CanPassOrder query above logs no "full" line of its
        // own; only the refused PassOrder does.
        var full = Assert.Single(world.Logger.Lines, l => l.Message.Contains("full", StringComparison.Ordinal));
        Assert.Equal($"[PlayerInventory] Cannot add order. Inventory is full! ({holds}/{holds})", full.Message);
        Assert.Equal("PassOrder", full.Caller);
    }

    [Fact]
    public void Additive_starts_at_one_so_a_first_launch_carries_max_orders()
    {
        Assert.Equal(1, new PlayerInventorySettings().Additive);
        // The setting's MaxOrders is the plain sum, 4 + 1 = 5. The stack takes one off that, which
        // is how a starting additive of 1 leaves a player carrying 4.
        Assert.Equal(5, new PlayerInventorySettings { maxOrders = 4 }.MaxOrders);
    }

    /// <summary>
    /// A null carried state stands for an empty stack, which takes a box in either state; after
    /// that the carried state decides.
    /// </summary>
    [Theory]
    [InlineData(null, OrderState.Packed, true)]
    [InlineData(OrderState.Created, OrderState.Created, true)]
    [InlineData(OrderState.Created, OrderState.Packed, false)]
    [InlineData(OrderState.Packed, OrderState.Created, false)]
    [InlineData(OrderState.Packed, OrderState.Packed, true)]
    public void Every_carried_box_shares_one_state(OrderState? carried, OrderState incoming, bool accepted)
    {
        using var world = new RoadWorld();
        var player = world.GamePlayer(Vector3.Zero);
        var stack = player.PlayerInventory!;
        if (carried is { } state)
        {
            world.Carry(player, world.Box(Vector3.Zero, state));
        }

        var box = world.Box(new Vector3(2f, 0f, 0f), incoming);
        Assert.Equal(accepted, world.Run(() => stack.PassOrder(box)));
        Assert.Equal(accepted, world.Run(() => stack.Orders.Contains(box)));
        // The warning must appear exactly when the box is refused, so an accepted box has to leave
        // the log without it.
        Assert.Equal(!accepted, world.Logger.Warnings.Contains("Other already has other type of orders"));
    }

    [Fact]
    public void Missing_destroyed_and_duplicate_boxes_are_refused_with_a_warning_each()
    {
        using var world = new RoadWorld();
        var player = world.GamePlayer(Vector3.Zero);
        var stack = player.PlayerInventory!;
        var box = world.Box(Vector3.Zero);
        var gone = world.Box(Vector3.Zero);
        world.Run(() => GameObject.Destroy(gone.GameObject));
        // The step lets the destruction go through before the dead reference is offered to the
        // stack.
        world.Step();

        world.Run(() =>
        {
            Assert.True(stack.PassOrder(box));
            Assert.False(stack.PassOrder(box));
            Assert.False(stack.PassOrder(null));
            Assert.False(stack.PassOrder(gone));
        });

        Assert.Equal(1, stack.OrderCount);
        // Warnings are compared in call order: the duplicate, then null, then the destroyed box. A
        // destroyed box is a non-null reference, yet it must be reported as a null order.
        Assert.Equal(
            new[] { "[PlayerInventory] Order already exists in inventory!", "[PlayerInventory] Trying to pass a null order!", "[PlayerInventory] Trying to pass a null order!" },
            world.Logger.Warnings);
        Assert.All(world.Logger.Lines, l => Assert.Equal("PassOrder", l.Caller));
    }

    [Fact]
    public void Each_box_that_joins_raises_the_carry_event_plays_the_take_sound_and_tells_the_tutorial()
    {
        using var world = new RoadWorld();
        var player = world.GamePlayer(Vector3.Zero);
        var stack = player.PlayerInventory!;
        var carries = 0;
        stack.OnOrderCarry += () => carries++;

        world.Carry(player, world.Box(Vector3.Zero), world.Box(Vector3.Zero));

        Assert.Equal(2, carries);
        Assert.Equal(2, world.Sound.Count(SoundType.BoxTakeSound));
        // One tutorial step is sent per box, not one per stack, so two boxes give two equal
        // entries.
        Assert.Equal(new[] { ("CreatingFactoryTutorialFinish", true), ("CreatingFactoryTutorialFinish", true) }, world.Tutorial.Steps);

        // A second player starts with an empty stack, so the Packed box cannot be refused for
        // clashing with what the first one carries. Both report to the same tutorial, hence the
        // check on its last entry.
        var other = world.GamePlayer(new Vector3(5f, 0f, 0f));
        world.Carry(other, world.Box(Vector3.Zero, OrderState.Packed));
        Assert.Equal(("PackFactoryTutorialFinish", true), world.Tutorial.Steps[^1]);
    }

    [Fact]
    public void Boxes_settle_one_stack_step_apart_on_the_anchor_whatever_tween_they_were_running()
    {
        using var world = new RoadWorld();
        var player = world.GamePlayer(Vector3.Zero);
        var stack = player.PlayerInventory!;
        var boxes = world.Boxes(3, new Vector3(4f, 0f, 0f));

        // A long move still running on a box when it is stacked must not drag it away afterwards.
        world.Run(() => boxes[1].TweenTo(new Vector3(50f, 0f, 0f), null, 10f, Ease.Linear));
        world.Carry(player, boxes);
        // The extra 0.05 s lets the restack tweens finish. The 10 s move would still be running by
        // then, so if it had survived, boxes[1] would be off its slot.
        world.Seconds(stack.moveDuration + 0.05f);

        world.Run(() =>
        {
            for (var i = 0; i < boxes.Length; i++)
            {
                Assert.Same(stack.orderTarget, boxes[i].Transform.Parent);
                // Positions are local to orderTarget: box i rests at stackOffset * i, with the
                // first box exactly on the anchor.
                Assert.True(Vector3.Distance(new Vector3(0f, stack.stackOffset * i, 0f), boxes[i].Transform.LocalPosition) < 1e-4f, boxes[i].Transform.LocalPosition.ToString());
                Assert.Equal(Quaternion.Identity, boxes[i].Transform.LocalRotation);
            }
        });
    }

    [Fact]
    public void Taking_returns_the_top_box_whose_next_movement_takes_over_from_its_restack_and_restacks_the_rest()
    {
        using var world = new RoadWorld();
        var player = world.GamePlayer(Vector3.Zero);
        var stack = player.PlayerInventory!;
        // An empty stack answers null instead of throwing, so callers have to check the result.
        Assert.Null(world.Run(() => stack.TakeOrder()));

        var boxes = world.Boxes(3, new Vector3(4f, 0f, 0f));
        world.Carry(player, boxes);
        // Only three frames pass, so the boxes are still moving when the top one is taken.
        world.Step(3);
        var top = world.Run(() => stack.TakeOrder());

        Assert.Same(boxes[2], top);
        Assert.Equal(2, stack.OrderCount);

        // Taken mid-restack, it still eases toward its old place until its next movement takes over from it.
        Assert.True(world.Run(() => top!.IsMoving));
        var bin = world.Build(() => new GameObject("Bin").Transform);
        world.Run(() => bin.Position = new Vector3(-4f, 0f, 3f));
        // Forget starts the move without awaiting it; the wait below gives it time to end. The
        // restack tween must be gone by then, or it would pull the box back from the bin.
        world.Run(() => top!.MoveTo(bin, 0, 0f, true).Forget());
        world.Seconds(stack.moveDuration + 0.05f);
        world.Run(() =>
        {
            // The two boxes left keep slots 0 and 1, since taking from the top shifts nothing
            // beneath it.
            Assert.Equal(Vector3.Zero, boxes[0].Transform.LocalPosition);
            Assert.True(Vector3.Distance(new Vector3(0f, stack.stackOffset, 0f), boxes[1].Transform.LocalPosition) < 1e-4f);
            Assert.Same(bin, top!.Transform.Parent);
            Assert.True(Vector3.Distance(bin.Position, top.Transform.Position) < 1e-4f);
            Assert.False(top.IsMoving);
        });
    }

    /// <summary>
    /// The two queries have similar names but answer opposite questions: HasOtherType is true when
    /// the carried state differs from the one asked, HasOtherOrderType when it matches.
    /// </summary>
    [Theory]
    [InlineData(OrderState.Created, OrderState.Created, false, true)]
    [InlineData(OrderState.Created, OrderState.Packed, true, false)]
    [InlineData(OrderState.Packed, OrderState.Created, true, false)]
    public void The_state_queries_read_the_carried_boxes(OrderState carried, OrderState asked, bool hasOther, bool hasThat)
    {
        using var world = new RoadWorld();
        var player = world.GamePlayer(Vector3.Zero);
        var stack = player.PlayerInventory!;
        // An empty stack also reports Created, so that answer alone does not prove a box is
        // carried; IsCarryingOrder tells the two apart.
        Assert.Equal(OrderState.Created, stack.GetFirstOrderType());
        Assert.False(stack.HasOtherType(asked));
        Assert.False(stack.HasOtherOrderType(asked));
        Assert.False(stack.IsCarryingOrder());

        world.Carry(player, world.Box(Vector3.Zero, carried), world.Box(Vector3.Zero, carried));

        Assert.Equal(carried, stack.GetFirstOrderType());
        Assert.Equal(hasOther, stack.HasOtherType(asked));
        Assert.Equal(hasThat, stack.HasOtherOrderType(asked));
        Assert.True(stack.IsCarryingOrder());
    }
}
