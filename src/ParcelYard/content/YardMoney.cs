using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Animation;
using ParcelYard.Engine.Feedbacks;
using ParcelYard.Engine.Physics;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.Tweens;
using ParcelYard.Engine.UI;
using ParcelYard.Production;
using ParcelYard.UI;
using ParcelYard.Utility;

namespace ParcelYard.Content;

/// <summary>The money side of the road: the pile the bills land on, the bill template and its pool, the diamond counter.</summary>
public static partial class YardRoad
{
    public static readonly Vector3 MoneyPilePosition = YardLayout.MoneyPile;

    /// <summary>From the money pile's position: the middle of its pad.</summary>
    public static readonly Vector3 PileZoneOffset = new(0f, 0f, -0.2f);

    /// <summary>From the pad's middle: its hint, on the pad's near edge, so the bills stacking in the middle show above it.</summary>
    public static readonly Vector3 PileHintAt = new(0f, 0f, -0.85f);

    /// <summary>The template of a money bill: a flat green note that carries the flight's arc on its child.</summary>
    public static readonly Prefab<MoneyObject> MoneyBillPrefab = new("MoneyBill", BuildMoneyBill);

    /// <summary>The money pile: a golden pad and zone; bills stack on it as trips pay, and sparkle while they lie there.</summary>
    public static MoneyGiver BuildMoneyPile(Vector3 position, Tag? playerTag, Indicator? arrow, Transform? parent = null) => Built(() =>
    {
        var go = new GameObject("MoneyPile");
        go.Transform.SetParent(parent);
        go.Transform.Position = position;
        var pile = go.AddComponent<MoneyGiver>();
        Point("BillDrop", go.Transform, new Vector3(0f, 1.4f, 0f));

        pile.triggerObserver = Zone<TriggerObserver>("Zone", go.Transform, PileZoneOffset, new Vector2(2.6f, 2.6f), YardPalette.PilePad, YardPalette.PileRim);
        pile.playerTag = playerTag;
        YardHints.Over(pile.triggerObserver, YardHints.Collect, playerTag, PileHintAt);

        var sparkle = new GameObject("Sparkle");
        sparkle.Transform.SetParent(go.Transform, worldPositionStays: false);
        sparkle.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        sparkle.Transform.LocalRotation = MathUtil.Euler(-90f, 0f, 0f);
        var particles = sparkle.AddComponent<ParticleSystem>();
        particles.PlayOnAwake = false;
        particles.Loop = true;
        particles.Duration = 1f;
        particles.EmissionRate = 8f;
        particles.StartLifetime = new ParticleRange(0.6f, 1f);
        particles.StartSpeed = new ParticleRange(1f, 2f);
        particles.StartSize = new ParticleRange(0.08f, 0.14f);
        particles.StartColor = YardPalette.Sparkle;
        particles.EndColor = new Color(1f, 1f, 1f, 0f);
        particles.EndSizeMultiplier = 0.2f;
        particles.Shape = ParticleShape.Cone(30f, 0.6f);
        particles.MaxParticles = 32;
        pile.moneyParticle = particles;

        if (arrow is not null)
        {
            arrow.target = go.Transform;
            pile.indicator = arrow;
        }

        // Chevrons in front of the pad, sliding toward it one after another.
        var chevrons = new GameObject("Chevrons");
        chevrons.Transform.SetParent(go.Transform, worldPositionStays: false);
        chevrons.Transform.LocalPosition = new Vector3(0f, 0.05f, -2.6f);
        var escalator = chevrons.AddComponent<EscalatrAnimations>();
        escalator.moveDistance = 0.5f;
        for (var i = 0; i < 3; i++)
        {
            var chevron = Point("Chevron" + i, chevrons.Transform, new Vector3(0f, 0f, -0.45f * i));
            // A "^" pointing at the pad (+Z).
            Shape("Left", chevron, PrimitiveShape.Box, new Vector3(-0.17f, 0f, 0f), new Vector3(0.45f, 0.03f, 0.1f), YardPalette.PilePad).Transform.LocalRotation = MathUtil.Euler(0f, -40f, 0f);
            Shape("Right", chevron, PrimitiveShape.Box, new Vector3(0.17f, 0f, 0f), new Vector3(0.45f, 0.03f, 0.1f), YardPalette.PilePad).Transform.LocalRotation = MathUtil.Euler(0f, 40f, 0f);
            escalator.arrowTransforms.Add(chevron);
        }

        return pile;
    });

    /// <summary>The pools object (out of sight); its bill pool makes bills from <see cref="MoneyBillPrefab"/>.</summary>
    public static ObjectPools BuildObjectPools(Vector3 position, Transform? parent = null) => Built(() =>
    {
        var go = new GameObject("ObjectPools");
        go.Transform.SetParent(parent);
        go.Transform.Position = position;
        var pools = go.AddComponent<ObjectPools>();
        pools.moneyPrefab = MoneyBillPrefab;
        pools.moneyPoolSize = 10;
        pools.orderPrefab = YardBoxes.Order;
        pools.orderPoolSize = YardBoxes.PoolSize;
        return pools;
    });

    public static DiamondGiver BuildDiamondGiver(Transform? parent = null) => Built(() =>
    {
        var go = new GameObject("DiamondGiver");
        go.Transform.SetParent(parent);
        return go.AddComponent<DiamondGiver>();
    });

    private static GameObject BuildMoneyBill()
    {
        var go = new GameObject("MoneyBill");
        var money = go.AddComponent<MoneyObject>();
        var bill = Point("Bill", go.Transform, Vector3.Zero);
        Shape("Note", bill, PrimitiveShape.Box, Vector3.Zero, new Vector3(0.7f, 0.06f, 0.4f), YardPalette.Bill);
        Shape("Band", bill, PrimitiveShape.Box, Vector3.Zero, new Vector3(0.18f, 0.065f, 0.41f), YardPalette.BillBand);
        money.billToMove = bill;
        return go;
    }
}
