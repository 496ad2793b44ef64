using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Utility;

namespace ParcelYard.Content;

/// <summary>
/// Where everything stands in the yard, in one place. The ground is the plane y = 0; every building faces -Z (its
/// front, door and loading bay towards the camera), and its position is the middle of its floor. Factories of one
/// kind stand in a column, unlocking from the front row (index 0) backwards; the rows are far enough apart that the
/// front building does not hide the loading bay behind it from the follow camera.
/// </summary>
public static class YardLayout
{
    /// <summary>Depth between the two rows of buildings.</summary>
    public const float RowSpacing = 9f;

    public const float FrontRowZ = 6f;

    public const float CreationColumnX = -9f;

    /// <summary>The packing factories' column, between creation and delivery.</summary>
    public const float PackingColumnX = 0f;

    /// <summary>The delivering factories' column; their trucks leave the yard through the east fence.</summary>
    public const float DeliveringColumnX = 9f;

    /// <summary>Factories per kind.</summary>
    public const int FactoriesPerKind = 2;

    public static readonly Vector3 PlayerSpawn = new(0f, 0f, 0f);

    /// <summary>
    /// The money pile, in front of the delivering column and below the road, well clear of the stations' pads so a
    /// player walking between them never brushes it.
    /// </summary>
    public static readonly Vector3 MoneyPile = new(9.5f, 0f, -0.8f);

    public static readonly Vector3 TrashBin = new(-4.5f, 0f, -3f);

    /// <summary>Half the size of the fenced yard, around <see cref="YardCentre"/>.</summary>
    public static readonly Vector2 YardHalfSize = new(16f, 14f);

    public static readonly Vector3 YardCentre = new(0f, 0f, 7f);

    /// <summary>Follow camera: high behind the player, looking along +Z and down.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 9.6f, -7.4f);

    public const float CameraPitch = 52f;

    /// <summary>Seconds the camera takes to catch up with the player (about).</summary>
    public const float CameraSmoothing = 0.12f;

    /// <summary>The footprint of every factory building: width (x), height, depth (z).</summary>
    public static readonly Vector3 FactorySize = new(4.4f, 3.1f, 3f);

    /// <summary>From a factory's position: the middle of the table its waiting boxes stack on.</summary>
    public static readonly Vector3 PickupOffset = new(0f, 0f, -2.2f);

    /// <summary>From a factory's position: where a new box appears, just outside its door.</summary>
    public static readonly Vector3 CreationOffset = new(0f, 0f, -1.75f);

    /// <summary>From a factory's position: the middle of its loading bay (the zone where the player stands).</summary>
    public static readonly Vector3 BayOffset = new(0f, 0f, -3.2f);

    /// <summary>Loading bay size on the ground (x, z): it takes in the pickup table and the pad in front of it.</summary>
    public static readonly Vector2 BaySize = new(3.2f, 3.4f);

    /// <summary>Pickup table: width, height (its top, where the first box rests), depth.</summary>
    public static readonly Vector3 TableSize = new(1f, 0.46f, 0.9f);

    public static Vector3 CreationFactory(int index) => Factory(CreationColumnX, index);

    public static Vector3 PackingFactory(int index) => Factory(PackingColumnX, index);

    public static Vector3 DeliveringFactory(int index) => Factory(DeliveringColumnX, index);

    /// <summary>The middle of the loading bay of the factory standing at <paramref name="factory"/>.</summary>
    public static Vector3 Bay(Vector3 factory) => factory + BayOffset;

    private static Vector3 Factory(float x, int index) => new(x, 0f, FrontRowZ + (RowSpacing * index));
}

/// <summary>Tags of the yard's objects.</summary>
public static class YardTags
{
    /// <summary>Every zone but the trash bin recognises the player by this tag (and its player view).</summary>
    public static readonly Tag Player = new("Player");
}
