using System.Numerics;

namespace ParcelYard.Engine.UI;

/// <summary>A coloured rect, optionally textured, with rounded corners and a partial fill.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    /// <summary>Texture path under Resources/ (e.g. "Sprites/coin.png"); null draws a plain colour.</summary>
    public string? Sprite { get; set; }

    /// <summary>Corner radius in canvas units; half the shorter side gives a pill or a circle.</summary>
    public float CornerRadius { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>Visible share of the image, 0..1, when <see cref="FillMethod"/> is not None.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = MathUtil.Clamp01(value);
    }

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>Radial fills sweep clockwise when true.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Builds the polygon drawn for this image in local units; answers the point count.</summary>
    internal int BuildPolygon(Rect rect, float pixelScale, Span<Vector2> dst)
    {
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return 0;
        }

        Span<Vector2> shape = stackalloc Vector2[UiGeometry.MaxPoints];
        var segments = Math.Clamp((int)MathF.Ceiling(CornerRadius * pixelScale / 3f), 2, UiGeometry.MaxCornerSegments);
        var n = UiGeometry.RoundedRect(rect, CornerRadius, segments, shape);
        if (FillMethod == FillMethod.None || fillAmount >= 1f)
        {
            shape[..n].CopyTo(dst);
            return n;
        }

        if (fillAmount <= 0f)
        {
            return 0;
        }

        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                return FillOrigin == FillOrigin.Right
                    ? UiGeometry.ClipHalfPlane(shape[..n], new Vector2(-1, 0), -(rect.XMax - (rect.Width * fillAmount)), dst)
                    : UiGeometry.ClipHalfPlane(shape[..n], new Vector2(1, 0), rect.XMin + (rect.Width * fillAmount), dst);
            case FillMethod.Vertical:
                return FillOrigin == FillOrigin.Top
                    ? UiGeometry.ClipHalfPlane(shape[..n], new Vector2(0, -1), -(rect.YMax - (rect.Height * fillAmount)), dst)
                    : UiGeometry.ClipHalfPlane(shape[..n], new Vector2(0, 1), rect.YMin + (rect.Height * fillAmount), dst);
            default:
                var start = FillOrigin switch
                {
                    FillOrigin.Right => 0f,
                    FillOrigin.Bottom => -MathF.PI * 0.5f,
                    FillOrigin.Left => MathF.PI,
                    _ => MathF.PI * 0.5f,
                };
                var sweep = fillAmount * MathF.Tau * (FillClockwise ? -1f : 1f);
                return UiGeometry.RadialSector(shape[..n], rect.Center, start, sweep, dst);
        }
    }

    protected internal override void OnPaint(IUiPainter painter, in UiPaintContext context)
    {
        var color = context.Apply(Color);
        if (color.A <= 0f)
        {
            return;
        }

        Span<Vector2> polygon = stackalloc Vector2[UiGeometry.MaxPoints];
        var n = BuildPolygon(context.LocalRect, context.PixelScale, polygon);
        context.Fill(painter, polygon[..n], color, Sprite);
    }
}
