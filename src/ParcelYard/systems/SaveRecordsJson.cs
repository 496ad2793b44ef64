using System.Text.Json.Serialization;
namespace ParcelYard.Systems;

/// <summary>
/// Generated JSON metadata for what this layer saves (plain values, balances and income sources), so the first save
/// and load of a run do not pay the serializer's reflection warm-up. Same shape as the store's reflection: public
/// fields and properties by name. A saved type missing here still saves and loads, by reflection. The layers above
/// register their own records the same way.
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
internal sealed partial class SaveRecordsJson : JsonSerializerContext
{
}
