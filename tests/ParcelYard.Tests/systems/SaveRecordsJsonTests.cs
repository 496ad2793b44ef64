using System.Text.Json;
using ParcelYard.Progression;
using ParcelYard.Systems;

namespace ParcelYard.Tests.Systems;

/// <summary>The generated metadata writes and reads every saved record exactly as reflection did, so old saves still load.</summary>
public sealed class SaveRecordsJsonTests
{
    private static readonly JsonSerializerOptions Reflection = new() { IncludeFields = true };

    public static TheoryData<object> Records => new()
    {
        new CurrencyDto("Money", 12.5f, 1000f),
        new Dictionary<string, CurrencyDto> { ["Money"] = new("Money", 3f, 9f), ["Diamond"] = new("Diamond", 1f, 0f) },
        new List<CurrencySourceDto> { new("gold", CurrencyType.Money, 2.5f) },
        new List<GridObjectDto> { new() { Type = (GridObjectType)1, ObjectLevel = 2, Position = new GridPosition(3, -4) } },
        new List<GridCellDto> { new() { Position = new GridPosition(1, 2) } },
        new UpgradeableObjectState { CurrentLevel = 2, IsUpgrading = true, UpgradeStartTime = new DateTime(2026, 12, 26, 10, 0, 0, DateTimeKind.Utc), RemainingTime = 7.5f },
        new ParcelYard.Framework.LevelSettingsDto
        {
            TargetProgression = 40,
            Goals = [new() { Description = "Merge", RequiredType = (GridObjectType)2, RequiredLevel = 3, TargetCount = 4, StarResult = 1 }],
        },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_round_trips_through_the_generated_metadata_as_through_reflection(object record)
    {
        var type = record.GetType();
        var generated = JsonSerializer.Serialize(record, type, SaveRecordsJson.Default);
        Assert.Equal(JsonSerializer.Serialize(record, type, Reflection), generated);

        var back = JsonSerializer.Deserialize(generated, type, SaveRecordsJson.Default);
        Assert.Equal(generated, JsonSerializer.Serialize(back, type, Reflection));
    }
}
