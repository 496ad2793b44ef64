/*
 * Compares the source-generated JSON metadata of three layers with plain reflection. A record is
 * written both ways and the texts must be identical; it is then read back through the generated
 * context and written once more by reflection, which must give the same text again. A row in
 * Records names the layer whose context has to know the record's type.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using ParcelYard.Framework;
using ParcelYard.Progression;
using ParcelYard.Systems;

namespace ParcelYard.Tests.Systems;

/// <summary>
/// Each layer's generated metadata writes and reads every record it saves exactly as reflection did, so old saves
/// still load.
/// </summary>
public sealed class SaveRecordsJsonTests
{
    private const string Systems = "systems";
    private const string Progression = "progression";
    private const string Framework = "framework";

    /// <summary>
    /// System.Text.Json skips public fields unless told otherwise, so without this option the
    /// reference text would lack any field a record has.
    /// </summary>
    private static readonly JsonSerializerOptions Reflection = new() { IncludeFields = true };

    private static readonly Dictionary<string, JsonSerializerContext> Contexts = new()
    {
        [Systems] = SaveRecordsJson.Default,
        [Progression] = ProgressionRecordsJson.Default,
        [Framework] = FrameworkRecordsJson.Default,
    };

    public static TheoryData<object, string> Records => new()
    {
        { new CurrencyDto("Money", 12.5f, 1000f), Systems },
        { new Dictionary<string, CurrencyDto> { ["Money"] = new("Money", 3f, 9f), ["Diamond"] = new("Diamond", 1f, 0f) }, Systems },
        { new List<CurrencySourceDto> { new("gold", CurrencyType.Money, 2.5f) }, Systems },
        { new List<GridObjectDto> { new() { Type = (GridObjectType)1, ObjectLevel = 2, Position = new GridPosition(3, -4) } }, Progression },
        { new List<GridCellDto> { new() { Position = new GridPosition(1, 2) } }, Progression },
        {
            new UpgradeableObjectState { CurrentLevel = 2, IsUpgrading = true, UpgradeStartTime = new DateTime(2026, 12, 26, 10, 0, 0, DateTimeKind.Utc), RemainingTime = 7.5f },
            Progression
        },
        {
            new LevelSettingsDto
            {
                TargetProgression = 40,
                Goals = [new() { Description = "Merge", RequiredType = (GridObjectType)2, RequiredLevel = 3, TargetCount = 4, StarResult = 1 }],
            },
            Framework
        },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_round_trips_through_its_layers_generated_metadata_as_through_reflection(object record, string layer)
    {
        // The parameter is declared as object, so the runtime type is needed to find the right
        // metadata.
        var type = record.GetType();
        var context = Contexts[layer];
        // GetTypeInfo gives null for a type the context does not list, so a missing registration
        // fails here, before any text is compared.
        Assert.NotNull(context.GetTypeInfo(type));
        var generated = JsonSerializer.Serialize(record, type, context);
        Assert.Equal(JsonSerializer.Serialize(record, type, Reflection), generated);

        var back = JsonSerializer.Deserialize(generated, type, context);
        // A member lost in reading shows only if its value differed from the default, so new rows
        // should carry non-default values.
        Assert.Equal(generated, JsonSerializer.Serialize(back, type, Reflection));
    }
}
