using ParcelYard.Engine.Tweens;

namespace ParcelYard.Engine.Tests;

/// <summary>A component with nothing but an alpha, for fades.</summary>
internal sealed class AlphaPanel : Component, IAlphaTarget
{
    public float Alpha { get; set; } = 1f;
}
