using System.Text.Json.Serialization;

namespace ParcelYard.Progression;

/// <summary>
/// Generated JSON metadata for the records this layer saves (the board and the buildings), registered with the store
/// by the savers' static constructors, so their first save and load skip the serializer's reflection warm-up.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(GridObjectDto))]
[JsonSerializable(typeof(List<GridObjectDto>))]
[JsonSerializable(typeof(GridCellDto))]
[JsonSerializable(typeof(List<GridCellDto>))]
[JsonSerializable(typeof(UpgradeableObjectState))]
internal sealed partial class ProgressionRecordsJson : JsonSerializerContext
{
}
