using System.Numerics;

namespace ParcelYard.Engine.Physics;

/// <summary>One point where two 2D bodies touched, with the impulse the solver applied along the contact normal.</summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal, float NormalImpulse);

/// <summary>A 2D collision as the physics step reports it: the contact points of one touch between two bodies.</summary>
public sealed class Collision2D
{
    private readonly ContactPoint2D[] contacts;

    /// <summary>A collision with copies of <paramref name="contacts"/>, so later changes to the caller's array do not reach it.</summary>
    public Collision2D(params ContactPoint2D[] contacts)
    {
        ArgumentNullException.ThrowIfNull(contacts);
        this.contacts = (ContactPoint2D[])contacts.Clone();
    }

    public int ContactCount => contacts.Length;

    public ContactPoint2D GetContact(int index) => contacts[index];

    public ReadOnlySpan<ContactPoint2D> Contacts => contacts;
}
