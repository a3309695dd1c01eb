/*
 * Pins down how JsonReader maps JSON text onto plain classes with public fields, using Record and
 * Inner as targets. The first two tests read good text and check which fields get filled and which
 * keep their initial values. The last feeds it unreadable text and checks both the exception type
 * and the hint in its message.
 */
namespace NeonFare.Platform.Tests;

public class JsonReaderTests
{
    public sealed class Record
    {
        public int version;
        public float speed;
        public bool enabled;
        public string name = "";
        public Inner inner = new();
        public Inner[] lanes = [];
        public int[] numbers = [];
    }

    public sealed class Inner
    {
        public int count;
        public string label = "";
    }

    [Fact]
    public void Fills_nested_public_fields_and_arrays_by_name_and_ignores_unknown_keys()
    {
        // Unknown keys are planted at two depths, "extra" inside inner and "unknown" at the top,
        // and both must be skipped whole. The first lane has no label, so it keeps the one its
        // field initializer gave it.
        var r = JsonReader.Read<Record>("""
            {
              "version": 2, "speed": 1.5, "enabled": true, "name": "night",
              "inner": { "count": 3, "label": "x", "extra": [1, 2] },
              "lanes": [ { "count": 1 }, { "count": 2, "label": "y" } ],
              "numbers": [4, 5, 6],
              "unknown": { "deep": [ { "a": null } ] }
            }
            """);
        Assert.Equal(2, r.version);
        Assert.Equal(1.5f, r.speed);
        Assert.True(r.enabled);
        Assert.Equal("night", r.name);
        Assert.Equal(3, r.inner.count);
        Assert.Equal("x", r.inner.label);
        Assert.Equal([1, 2], r.lanes.Select(l => l.count));
        Assert.Equal(["", "y"], r.lanes.Select(l => l.label));
        Assert.Equal([4, 5, 6], r.numbers);
    }

    [Fact]
    public void Missing_keys_keep_their_zero_values()
    {
        var r = JsonReader.Read<Record>("{\"inner\": {}}");
        Assert.Equal(0, r.version);
        Assert.Equal(0f, r.speed);
        Assert.False(r.enabled);
        Assert.Equal("", r.name);
        Assert.Equal(0, r.inner.count);
        Assert.Empty(r.lanes);
    }

    /// <summary>
    /// The second argument must occur in the message. For a value of the wrong type it is the path
    /// to the field: 1.5 for the int field version must name $.version, as no rounding or
    /// conversion from text is accepted.
    /// </summary>
    [Theory]
    [InlineData(null, "empty")]
    [InlineData("", "empty")]
    [InlineData("  \n\t ", "empty")]
    [InlineData("null", "null")]
    [InlineData("{\"version\": 2", "")]
    [InlineData("{\"version\": }", "$.version")]
    [InlineData("[1, 2]", "")]
    [InlineData("{\"enabled\": 1}", "$.enabled")]
    [InlineData("{\"version\": \"2\"}", "$.version")]
    [InlineData("{\"version\": 1.5}", "$.version")]
    [InlineData("{\"lanes\": {\"count\": 1}}", "$.lanes")]
    [InlineData("{} {}", "")]
    [InlineData("<html>Not found</html>", "")]
    public void Unreadable_text_is_a_JsonReadException_that_says_where(string? text, string said)
    {
        var e = Assert.Throws<JsonReadException>(() => JsonReader.Read<Record>(text));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        Assert.Contains(said, e.Message, StringComparison.Ordinal);
    }
}
