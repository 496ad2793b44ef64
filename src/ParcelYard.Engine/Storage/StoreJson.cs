using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace ParcelYard.Engine.Storage;

/// <summary>
/// Writes every <see cref="DateTime"/> as a UTC instant ("O" format, ending in Z) and reads it back with
/// <see cref="DateTimeKind.Utc"/>. A local time is converted to UTC first; an unspecified kind is taken as UTC
/// already. Text with an offset is converted to UTC; text without one is taken as UTC.
/// </summary>
public sealed class UtcDateTimeConverter : JsonConverter<DateTime>
{
    private readonly TimeZoneInfo? localZone;

    public UtcDateTimeConverter()
    {
    }

    /// <summary>Converts local times with <paramref name="localZone"/> instead of the machine's zone (tests).</summary>
    internal UtcDateTimeConverter(TimeZoneInfo? localZone)
    {
        this.localZone = localZone;
    }

    public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var text = reader.GetString() ?? throw new JsonException("A date-time must be a string.");
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var value))
        {
            throw new JsonException($"'{text}' is not a date-time.");
        }

        return DateTime.SpecifyKind(value, DateTimeKind.Utc);
    }

    public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options)
    {
        writer.WriteStringValue(ToUtc(value, localZone).ToString("O", CultureInfo.InvariantCulture));
    }

    /// <summary>The instant as UTC: local converted (with <paramref name="localZone"/> or the machine's), unspecified taken as UTC.</summary>
    public static DateTime ToUtc(DateTime value, TimeZoneInfo? localZone = null)
    {
        switch (value.Kind)
        {
            case DateTimeKind.Utc:
                return value;
            case DateTimeKind.Unspecified:
                return DateTime.SpecifyKind(value, DateTimeKind.Utc);
            default:
                if (localZone is null)
                {
                    return value.ToUniversalTime();
                }

                var wall = DateTime.SpecifyKind(value, DateTimeKind.Unspecified);
                var ticks = wall.Ticks - localZone.GetUtcOffset(wall).Ticks;
                ticks = Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
                return new DateTime(ticks, DateTimeKind.Utc);
        }
    }
}

/// <summary>Raised while writing a value that has no JSON form; the store turns it into an ArgumentException naming the key.</summary>
internal sealed class NonFiniteNumberException : Exception
{
    public NonFiniteNumberException(double value)
        : base($"{value.ToString(CultureInfo.InvariantCulture)} has no JSON form.")
    {
    }
}

internal sealed class FiniteSingleConverter : JsonConverter<float>
{
    /// <summary>A read number as a float, held within the finite range (a text such as 1e39 would read as infinity).</summary>
    public static float Hold(double value) => double.IsNaN(value) ? 0f : (float)Math.Clamp(value, -float.MaxValue, float.MaxValue);

    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => Hold(reader.GetDouble());

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
    {
        if (!float.IsFinite(value))
        {
            throw new NonFiniteNumberException(value);
        }

        writer.WriteNumberValue(value);
    }
}

internal sealed class FiniteDoubleConverter : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        Math.Clamp(reader.GetDouble(), -double.MaxValue, double.MaxValue);

    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
    {
        if (!double.IsFinite(value))
        {
            throw new NonFiniteNumberException(value);
        }

        writer.WriteNumberValue(value);
    }
}

/// <summary>
/// Names a saved record in the file's type tags. Without it the class's own name is used; either way the tag does
/// not change when the class moves to another namespace.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum, Inherited = false)]
public sealed class StoredAsAttribute : Attribute
{
    public StoredAsAttribute(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    public string Name { get; }
}

/// <summary>
/// Tags of stored types: "int", "float", "datetime", "CurrencyDto", "List&lt;GridObjectDto&gt;". Earlier builds
/// wrote full class names ("System.Collections.Generic.List&lt;My.Game.GridObjectDto&gt;"): <see cref="FormerName"/>.
/// </summary>
internal static class TypeTag<T>
{
    public static readonly string Name = TypeTags.Of(typeof(T));

    public static readonly string FormerName = TypeTags.FormerOf(typeof(T));
}

internal static class TypeTags
{
    public const string Bool = "bool";
    public const string Int = "int";
    public const string Long = "long";
    public const string Float = "float";
    public const string Double = "double";
    public const string String = "string";
    public const string DateTime = "datetime";


    public static string Of(Type type) => Name(type, former: false);

    /// <summary>A generic definition's name without its arity marks ("List`1" is "List").</summary>
    internal static string WithoutArity(string name)
    {
        if (name.IndexOf('`') < 0)
        {
            return name;
        }

        var builder = new System.Text.StringBuilder(name.Length);
        for (var i = 0; i < name.Length; i++)
        {
            if (name[i] == '`' && i + 1 < name.Length && char.IsAsciiDigit(name[i + 1]))
            {
                while (i + 1 < name.Length && char.IsAsciiDigit(name[i + 1]))
                {
                    i++;
                }

                continue;
            }

            builder.Append(name[i]);
        }

        return builder.ToString();
    }

    public static string FormerOf(Type type) => Name(type, former: true);

    private static string Name(Type type, bool former)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(bool)) return Bool;
        if (type == typeof(int)) return Int;
        if (type == typeof(long)) return Long;
        if (type == typeof(float)) return Float;
        if (type == typeof(double)) return Double;
        if (type == typeof(string)) return String;
        if (type == typeof(System.DateTime)) return DateTime;
        if (type.IsArray)
        {
            return Name(type.GetElementType()!, former) + "[" + new string(',', type.GetArrayRank() - 1) + "]";
        }

        if (type.IsGenericType)
        {
            var generic = type.GetGenericTypeDefinition();
            var definition = WithoutArity(former ? generic.FullName ?? generic.Name : OwnName(generic));

            var arguments = type.GetGenericArguments();
            var names = new string[arguments.Length];
            for (var i = 0; i < arguments.Length; i++)
            {
                names[i] = Name(arguments[i], former);
            }

            return definition + "<" + string.Join(", ", names) + ">";
        }

        return former ? type.FullName ?? type.Name : OwnName(type);
    }

    private static string OwnName(Type type)
    {
        var stored = (StoredAsAttribute?)Attribute.GetCustomAttribute(type, typeof(StoredAsAttribute), inherit: false);
        return stored?.Name ?? type.Name;
    }
}

/// <summary>
/// The store's type metadata: the registered generated contexts first, then reflection. Consulted once per type and
/// options, which cache the answer.
/// </summary>
internal sealed class RecordsFirstResolver : IJsonTypeInfoResolver
{
    public static readonly RecordsFirstResolver Instance = new();

    private static readonly DefaultJsonTypeInfoResolver Reflection = new();
    private static IJsonTypeInfoResolver[] registered = [];

    /// <summary>Adds a resolver once; a layer's savers may each register the layer's records.</summary>
    public static void Add(IJsonTypeInfoResolver resolver)
    {
        lock (Reflection)
        {
            if (Array.IndexOf(registered, resolver) < 0)
            {
                registered = [.. registered, resolver];
            }
        }
    }

    public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
    {
        var resolvers = registered;
        for (var i = 0; i < resolvers.Length; i++)
        {
            if (resolvers[i].GetTypeInfo(type, options) is { } info)
            {
                return info;
            }
        }

        return Reflection.GetTypeInfo(type, options);
    }
}
