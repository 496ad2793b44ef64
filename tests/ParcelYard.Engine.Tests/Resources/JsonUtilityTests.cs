/*
 * Pins down how JsonUtility maps JSON text to plain objects and back. FromJson builds a new
 * object, FromJsonOverwrite changes an existing one, and ToJson writes compact or indented text.
 * The nested classes serve as targets, and their initialisers supply the values expected wherever
 * the text names no matching member.
 */
using System.Text.Json;
using ParcelYard.Engine.Assets;

namespace ParcelYard.Engine.Tests.Resources;

public sealed class JsonUtilityTests
{
    public sealed class Step
    {
        public string target_obj = "";
        public string text = "";
        public bool isClickable;
        /// <summary>
        /// A default other than zero, so a step whose text omits the key shows whether the
        /// initialiser survived.
        /// </summary>
        public float cameraChangeTime = 1.5f;
    }

    public sealed class Page
    {
        public Step[] tutorial_steps = [];
    }

    /// <summary>
    /// Mixes public fields with a property, since both kinds must be read and written. No default
    /// equals the type's zero value, so a member that was reset cannot pass for one left alone.
    /// </summary>
    public sealed class Settings
    {
        public int Level = 1;
        public string Name = "default";

        public float Speed { get; set; } = 2f;

        public List<int> Items = [7];
    }

    [Fact]
    public void Reads_fields_by_exact_name_with_defaults_for_missing_and_unknown_ignored()
    {
        // Holds a comment, trailing commas and an unknown nested object, all of which the reader
        // must accept.
        const string json = """
            {
              // authored by hand
              "tutorial_steps": [
                { "target_obj": "Truck", "text": "Deliver!", "isClickable": true, "unknown": { "deep": [1, 2] }, },
                { "text": "Only text" },
              ],
            }
            """;

        var page = JsonUtility.FromJson<Page>(json)!;

        Assert.Equal(2, page.tutorial_steps.Length);
        var first = page.tutorial_steps[0];
        Assert.Equal(("Truck", "Deliver!", true, 1.5f), (first.target_obj, first.text, first.isClickable, first.cameraChangeTime));
        var second = page.tutorial_steps[1];
        Assert.Equal(("", "Only text", false, 1.5f), (second.target_obj, second.text, second.isClickable, second.cameraChangeTime));
    }

    /// <summary>
    /// The first row differs only in letter case and the second only by a trailing space in the
    /// key; in both, the defaults must stand.
    /// </summary>
    [Theory]
    [InlineData("""{ "level": 5, "NAME": "x", "speed": 9 }""")]
    [InlineData("""{ "Level ": 5 }""")]
    public void Names_that_differ_in_case_or_spelling_are_not_matched(string json)
    {
        var settings = JsonUtility.FromJson<Settings>(json)!;

        Assert.Equal((1, "default", 2f), (settings.Level, settings.Name, settings.Speed));
    }

    [Fact]
    public void To_json_and_back_keeps_fields_and_properties()
    {
        var settings = new Settings { Level = 4, Name = "yard", Speed = 0.25f, Items = [1, 2, 3] };

        var compact = JsonUtility.ToJson(settings);
        var pretty = JsonUtility.ToJson(settings, pretty: true);

        Assert.DoesNotContain('\n', compact);
        Assert.Contains('\n', pretty);
        Assert.Contains("\"Level\":4", compact, StringComparison.Ordinal);
        foreach (var text in new[] { compact, pretty })
        {
            var back = JsonUtility.FromJson<Settings>(text)!;
            Assert.Equal((4, "yard", 0.25f), (back.Level, back.Name, back.Speed));
            // The default list [7] must be replaced by the stored items, not extended by them.
            Assert.Equal([1, 2, 3], back.Items);
        }
    }

    [Fact]
    public void Overwrite_changes_only_the_members_the_text_names()
    {
        var settings = new Settings { Level = 4, Name = "kept", Speed = 3f };

        // The lower-case "name" matches nothing, so Name stays "kept", while the empty array does
        // match Items and replaces its default [7].
        JsonUtility.FromJsonOverwrite("""{ "Level": 9, "Speed": 0.5, "Items": [], "Nope": 1, "name": "ignored" }""", settings);

        Assert.Equal((9, "kept", 0.5f), (settings.Level, settings.Name, settings.Speed));
        Assert.Empty(settings.Items);
    }

    [Theory]
    [InlineData("""{ "Level": 1""")]
    [InlineData("""{ "Level": "one" }""")]
    [InlineData("not json")]
    [InlineData("")]
    public void Invalid_text_raises_a_json_exception_that_says_what_failed(string json)
    {
        var read = Assert.Throws<JsonException>(() => JsonUtility.FromJson<Settings>(json));
        var overwrite = Assert.Throws<JsonException>(() => JsonUtility.FromJsonOverwrite(json, new Settings()));

        // Both entry points must name the target type in the message; the underlying error remains
        // available as the inner exception.
        Assert.StartsWith("Invalid JSON for Settings: ", read.Message, StringComparison.Ordinal);
        Assert.StartsWith("Invalid JSON for Settings: ", overwrite.Message, StringComparison.Ordinal);
        Assert.NotNull(read.InnerException);
    }

    [Fact]
    public void Overwrite_of_a_struct_is_refused()
    {
        // The cast boxes the struct, so an overwrite could change only the box and never a
        // caller's variable; the call must throw instead.
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJsonOverwrite("{}", (object)new DateTime(1)));
    }
}
