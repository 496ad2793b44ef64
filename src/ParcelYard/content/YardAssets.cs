using ParcelYard.Engine;
using ParcelYard.Engine.Assets;

namespace ParcelYard.Content;

/// <summary>The yard's templates in the engine's asset catalogue, by address and by reference key.</summary>
public static class YardAssets
{
    public const string OrderAddress = "Order";
    public const string MoneyBillAddress = "MoneyBill";

    public static readonly AssetReference OrderReference = new("5f0c7a2e9b1d4e6f8a3c2b1d0e9f8a7b");
    public static readonly AssetReference MoneyBillReference = new("a41e3d5c7b9f4a2e8c6d0b1f3e5a7c9d");

    /// <summary>Registers the box and the bill once per engine; a second call leaves the catalogue as it is.</summary>
    public static void Register(AssetCatalogue catalogue)
    {
        if (!catalogue.Contains(OrderAddress))
        {
            catalogue.Register(OrderAddress, OrderReference.AssetGUID, YardBoxes.Order);
        }

        if (!catalogue.Contains(MoneyBillAddress))
        {
            catalogue.Register(MoneyBillAddress, MoneyBillReference.AssetGUID, YardRoad.MoneyBillPrefab);
        }
    }
}
