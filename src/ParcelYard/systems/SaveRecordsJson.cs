using System.Text.Json.Serialization;
using ParcelYard.Progression;

namespace ParcelYard.Systems;

/// <summary>
/// Generated JSON metadata for what the game saves, so the first save and load of a run do not pay the
/// serializer's reflection warm-up. Same shape as the store's reflection: public fields and properties by name.
/// A saved type missing here still saves and loads, by reflection.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(DateTime))]
[JsonSerializable(typeof(CurrencyDto))]
[JsonSerializable(typeof(Dictionary<string, CurrencyDto>))]
[JsonSerializable(typeof(CurrencySourceDto))]
[JsonSerializable(typeof(List<CurrencySourceDto>))]
[JsonSerializable(typeof(GridObjectDto))]
[JsonSerializable(typeof(List<GridObjectDto>))]
[JsonSerializable(typeof(GridCellDto))]
[JsonSerializable(typeof(List<GridCellDto>))]
[JsonSerializable(typeof(UpgradeableObjectState))]
[JsonSerializable(typeof(ParcelYard.Framework.LevelSettingsDto))]
[JsonSerializable(typeof(ParcelYard.Framework.LevelGoalDto))]
[JsonSerializable(typeof(List<ParcelYard.Framework.LevelGoalDto>))]
internal sealed partial class SaveRecordsJson : JsonSerializerContext
{
}
