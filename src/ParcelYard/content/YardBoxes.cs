using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Feedbacks;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.Tweens;
using ParcelYard.Production;

namespace ParcelYard.Content;

/// <summary>
/// The order box: a cardboard box with a darker band, and a packed look (blue, with a white tape cross) that the
/// pack feedback switches on. Its origin is the middle of its bottom face, so a box placed on a tray, a table, a
/// truck bed or the stack's anchor rests on it. The feedbacks animate the box's "Visual" child (pivoting round the
/// box's middle), so they never fight the movements and restacking tweens that drive the box's root.
/// </summary>
public static class YardBoxes
{
    /// <summary>Width, height, depth: a little under the stack spacing tall, so stacked boxes almost touch.</summary>
    public static readonly Vector3 BoxSize = new(0.52f, 0.28f, 0.46f);

    public const float CreateDuration = 0.3f;
    public const float PackDuration = 0.35f;
    public const float DestroyDuration = 0.2f;

    public static readonly Prefab<Order> Order = new("Order", Build);

    /// <summary>
    /// Boxes the pool makes when the yard starts: the most the yard holds at once, from the stations' capacities:
    /// every factory full (a creation factory's box in the making besides) and the player carrying a boosted stack.
    /// </summary>
    public const int PoolSize =
        (YardLayout.FactoriesPerKind * ((YardSettings.CreationCapacity + 1) + YardSettings.PackingCapacity + YardSettings.DeliveringCapacity))
        + YardSettings.BoostedCarryCapacity;

    private static GameObject Build()
    {
        var root = new GameObject("Order");
        var visual = YardShapes.Node("Visual", root.Transform, new Vector3(0f, BoxSize.Y * 0.5f, 0f));
        var body = YardShapes.Block("Body", visual.Transform, YardPalette.Box, Vector3.Zero, BoxSize);
        YardShapes.Block("Band", visual.Transform, YardPalette.BoxBand, Vector3.Zero, new Vector3(0.09f, BoxSize.Y + 0.006f, BoxSize.Z + 0.006f));

        var tape = YardShapes.Node("Tape", visual.Transform, Vector3.Zero);
        YardShapes.Block("Along", tape.Transform, YardPalette.Tape, Vector3.Zero, new Vector3(0.11f, BoxSize.Y + 0.012f, BoxSize.Z + 0.012f));
        YardShapes.Block("Across", tape.Transform, YardPalette.Tape, Vector3.Zero, new Vector3(BoxSize.X + 0.012f, BoxSize.Y + 0.012f, 0.11f));
        tape.SetActive(false);

        var order = root.AddComponent<Order>();
        order.orderMovementConfig = YardSettings.OrderMovement;

        order.orderCreationFeedback = root.AddComponent<FeedbackPlayer>()
            .Add(new ScaleToFeedback { Target = visual.Transform, From = Vector3.Zero, To = Vector3.One, Duration = CreateDuration, Ease = Ease.OutBack });

        order.orderPackFeedback = root.AddComponent<FeedbackPlayer>()
            .Add(new ActivateFeedback { Object = tape, Active = true })
            .Add(new ColorFeedback { ColorTarget = body, To = YardPalette.PackedBox, Duration = PackDuration * 0.6f })
            .Add(new PunchScaleFeedback { Target = visual.Transform, Punch = new Vector3(0.25f), Duration = PackDuration, Vibrato = 6 });

        order.destroyFeedback = root.AddComponent<FeedbackPlayer>()
            .Add(new ScaleToFeedback { Target = visual.Transform, To = Vector3.Zero, Duration = DestroyDuration, Ease = Ease.InBack });
        return root;
    }
}
