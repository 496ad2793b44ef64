namespace ParcelYard.Engine;

/// <summary>Three floats as the math routines take them, apart from the engine's <see cref="System.Numerics.Vector3"/>.</summary>
public readonly record struct Float3(float X, float Y, float Z);
