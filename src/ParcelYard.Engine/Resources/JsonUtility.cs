using System.Reflection;
using System.Text.Json;
using ParcelYard.Engine.Storage;

namespace ParcelYard.Engine.Assets;

/// <summary>
/// JSON for plain records: public fields and properties matched by their exact, case-sensitive names; members the
/// text lacks keep their defaults, unknown keys are ignored, comments and trailing commas are allowed. Date-times are
/// written and read as UTC (see <see cref="UtcDateTimeConverter"/>). Invalid text raises a <see cref="JsonException"/>.
/// </summary>
public static class JsonUtility
{
    private static readonly JsonSerializerOptions Compact = CreateOptions(indented: false);
    private static readonly JsonSerializerOptions Pretty = CreateOptions(indented: true);

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public static T? FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonSerializer.Deserialize<T>(json, Compact);
        }
        catch (JsonException e)
        {
            throw Invalid(typeof(T), e);
        }
    }

    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        try
        {
            return JsonSerializer.Deserialize(json, type, Compact);
        }
        catch (JsonException e)
        {
            throw Invalid(type, e);
        }
    }

    public static string ToJson(object? value, bool pretty = false)
    {
        if (value is null)
        {
            return "null";
        }

        return JsonSerializer.Serialize(value, value.GetType(), pretty ? Pretty : Compact);
    }

    /// <summary>
    /// Sets the members of <paramref name="target"/> that the text names, leaving the others as they are. Nested
    /// objects named by the text are replaced whole. The target must be a class (a boxed struct would be a copy).
    /// </summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        if (type.IsValueType)
        {
            throw new ArgumentException("FromJsonOverwrite needs a class instance; a struct would be changed only in a copy.", nameof(target));
        }

        try
        {
            using var document = JsonDocument.Parse(json, DocumentOptions);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException($"Expected a JSON object for {type.Name}, found {root.ValueKind}.");
            }

            foreach (var property in root.EnumerateObject())
            {
                var field = type.GetField(property.Name, BindingFlags.Public | BindingFlags.Instance);
                if (field is not null && !field.IsInitOnly && !field.IsLiteral)
                {
                    field.SetValue(target, property.Value.Deserialize(field.FieldType, Compact));
                    continue;
                }

                var member = type.GetProperty(property.Name, BindingFlags.Public | BindingFlags.Instance);
                if (member is not null && member.GetIndexParameters().Length == 0 && member.SetMethod is { IsPublic: true })
                {
                    member.SetValue(target, property.Value.Deserialize(member.PropertyType, Compact));
                }
            }
        }
        catch (JsonException e)
        {
            throw Invalid(type, e);
        }
    }

    private static JsonException Invalid(Type type, JsonException inner) =>
        new($"Invalid JSON for {type.Name}: {inner.Message}", inner.Path, inner.LineNumber, inner.BytePositionInLine, inner);

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            WriteIndented = indented,
        };
        options.Converters.Add(new UtcDateTimeConverter());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
