using System.Text.Json.Serialization;

namespace ParcelYard.Framework;

/// <summary>
/// Generated JSON metadata for the records this layer saves (the randomised level settings), registered with the store
/// by the randomizer's static constructor, so their first save and load skip the serializer's reflection warm-up.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(LevelSettingsDto))]
[JsonSerializable(typeof(LevelGoalDto))]
[JsonSerializable(typeof(List<LevelGoalDto>))]
internal sealed partial class FrameworkRecordsJson : JsonSerializerContext
{
}
