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

/// <summary>The yard's arrows: one over packed boxes, one over waiting money.</summary>
public static partial class YardRoad
{
    /// <summary>The yard's arrows: low enough over their targets that the follow camera, looking down, sees them.</summary>
    public const float ArrowHover = 2.2f;

    /// <summary>The arrows' height over the yard while their target is off screen.</summary>
    public const float ArrowOffScreenHeight = 3f;

    /// <summary>A bright flat arrow pointing along its forward (+Z), hidden until something switches it on.</summary>
    public static Indicator BuildIndicator(string name, Color color, Transform? parent = null) => Built(() =>
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent);
        var indicator = go.AddComponent<Indicator>();
        var model = Point("Model", go.Transform, Vector3.Zero);
        var shaft = Shape("Shaft", model, PrimitiveShape.Box, new Vector3(0f, 0f, -0.75f), new Vector3(0.4f, 0.15f, 1.1f), color);
        var head = Shape("Head", model, PrimitiveShape.Box, new Vector3(0f, 0f, -0.1f), new Vector3(0.85f, 0.15f, 0.85f), color);
        head.Transform.LocalRotation = MathUtil.Euler(0f, 45f, 0f);
        shaft.Unlit = true;
        head.Unlit = true;
        go.SetActive(false);
        return indicator;
    });

    private static void HoverLow(Indicator arrow)
    {
        arrow.onScreenYOffset = ArrowHover;
        arrow.yOffsetInTheWorld = ArrowOffScreenHeight;
        arrow.bobAmplitude = 0.4f;
    }

    /// <summary>Points <paramref name="arrow"/> at the packed boxes of <paramref name="packing"/>.</summary>
    public static IndicatorFactory BuildIndicatorFactory(Indicator arrow, PackingFactories packing, Transform? parent = null) => Built(() =>
    {
        var go = new GameObject("IndicatorFactory");
        go.Transform.SetParent(parent);
        var factory = go.AddComponent<IndicatorFactory>();
        factory.indicator = arrow;
        factory.packingFactories = packing;
        return factory;
    });
}
