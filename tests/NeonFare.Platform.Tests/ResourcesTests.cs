/*
 * Checks how text resources and game settings are found and decoded, and that Numbers ignores the
 * current culture. Tests write files into the engine's resource folder and then load them by name
 * through the static Resources. Settings need one more step: engine.Boot() has to follow the
 * write, so that GameSettings.Current reflects the file.
 */
using System.Globalization;
using System.Text;

namespace NeonFare.Platform.Tests;

public sealed class ResourcesTests : IDisposable
{
    readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Creates missing parent folders first, so a test can name a nested path such as
    /// Levels/level_1.txt directly.
    /// </summary>
    void Write(string relative, string text)
    {
        var path = Path.Combine(engine.ResourceFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Text_resources_load_by_name_without_extension_and_by_folder_in_name_order()
    {
        // The .json and .txt files count as text resources; the backup, the editor copy, the
        // hidden file and the .md file must be left out. Level 2 is written before level 1, so the
        // expected order has to come from sorting by name.
        Write("default_config.json", "{\"a\": 1}");
        Write("Levels/level_2.txt", "two");
        Write("Levels/level_1.txt", "one");
        Write("Levels/level_1.bak", "old one");
        Write("Levels/level_1.txt~", "editor copy");
        Write("Levels/.level_3.txt", "hidden");
        Write("Levels/readme.md", "notes");

        Assert.Equal(new TextResource("default_config", "{\"a\": 1}"), Resources.LoadText("default_config"));
        // The resource's own name is only the last part of the path, without folder or extension.
        Assert.Equal(new TextResource("level_1", "one"), Resources.LoadText("Levels/level_1"));
        Assert.Equal([new TextResource("level_1", "one"), new TextResource("level_2", "two")], Resources.LoadAllText("Levels"));
    }

    /// <summary>
    /// The last case names a file that exists, but with the extension .md, which is not loaded as
    /// text.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("Levels/level_9")]
    [InlineData("Nowhere/level_1")]
    [InlineData("Levels/readme")]
    public void A_missing_text_resource_is_null(string name)
    {
        Write("Levels/level_1.txt", "one");
        Write("Levels/readme.md", "notes");
        Assert.Null(Resources.LoadText(name));
    }

    [Theory]
    [InlineData("utf-8")]
    [InlineData("utf-8 marked")]
    [InlineData("utf-16")]
    [InlineData("utf-16BE")]
    [InlineData("utf-32")]
    public void A_text_resource_is_decoded_as_its_byte_order_mark_says_and_loses_the_mark(string saved)
    {
        const string text = "0 Start_B,,\u00e9\r\n1 Straight_B";
        // Plain "utf-8" is built without a byte order mark. "utf-8 marked" is looked up as
        // "utf-8", and the encoding that GetEncoding returns does have one.
        var encoding = saved == "utf-8" ? new UTF8Encoding(false) : Encoding.GetEncoding(saved.Replace(" marked", ""));
        var path = Path.Combine(engine.ResourceFolder, "Levels", "level_1.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // GetBytes never adds the mark, so the preamble is put in front by hand; for the unmarked
        // case it is empty.
        File.WriteAllBytes(path, [.. encoding.Preamble, .. encoding.GetBytes(text)]);

        Assert.Equal(text, Resources.LoadText("Levels/level_1")!.Text);
    }

    [Fact]
    public void A_missing_folder_has_no_text_resources() => Assert.Empty(Resources.LoadAllText("Nowhere"));

    [Fact]
    public void Settings_come_from_the_packaged_file_and_an_environment_variable_overrides_one()
    {
        Write("game_settings.json", "{\"privacyUrl\": \"https://example.com/privacy\", \"storeUrl\": \"https://example.com/store\"}");
        engine.Boot();
        Assert.Equal("https://example.com/privacy", GameSettings.Current.Get("privacyUrl"));
        Assert.Equal("fallback", GameSettings.Current.Get("adUnit", "fallback"));
        Assert.Equal("", GameSettings.Current.Get("adUnit"));

        // The variable's name is a fixed prefix plus the key in capitals, so storeUrl becomes
        // STOREURL. No Boot follows, so the override must be looked up when the setting is read.
        Environment.SetEnvironmentVariable("NEONFARE_SETTING_STOREURL", "https://example.org/other");
        try
        {
            Assert.Equal("https://example.org/other", GameSettings.Current.Get("storeUrl"));
            Assert.Equal("https://example.com/privacy", GameSettings.Current.Get("privacyUrl"));
        }
        finally
        {
            // Setting null removes the variable, which belongs to the whole process and would
            // otherwise reach other tests.
            Environment.SetEnvironmentVariable("NEONFARE_SETTING_STOREURL", null);
        }
        Assert.Equal("https://example.com/store", GameSettings.Current.Get("storeUrl"));
    }

    [Fact]
    public void A_settings_file_that_is_not_a_flat_object_of_texts_is_reported_and_the_fallbacks_serve()
    {
        // The value is a number where a text is required, so the key counts as absent and the
        // caller's fallback is returned.
        Write("game_settings.json", "{\"privacyUrl\": 12}");
        engine.Boot();
        Assert.Equal("fallback", GameSettings.Current.Get("privacyUrl", "fallback"));
        Assert.Contains(engine.Log.Entries, e => e.Level == LogLevel.Report && e.Message.Contains("game_settings", StringComparison.Ordinal));
    }

    [Fact]
    public void Numbers_read_and_write_alike_under_a_comma_decimal_culture()
    {
        // The projects run with invariant globalization, where named cultures such as de-DE cannot
        // be created; a culture of our own shows the same trap: comma decimals, dot groups.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // The invariant culture is read-only, but its clone can be changed.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = comma;
        try
        {
            // The trap is real: the culture's own parsing reads "1.5" as fifteen.
            Assert.Equal(15f, float.Parse("1.5", NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture));
            Assert.Equal("1,5", 1.5f.ToString(CultureInfo.CurrentCulture));

            Assert.Equal(1.5f, Numbers.ParseFloat("1.5"));
            Assert.Equal(-0.25f, Numbers.ParseFloat("-0.25"));
            Assert.True(Numbers.TryParseFloat("2.75", out var f) && f == 2.75f);
            // This is the form the current culture itself would accept, so refusing it shows that
            // Numbers does not consult that culture.
            Assert.False(Numbers.TryParseFloat("1,5", out _));
            Assert.Equal(42, Numbers.ParseInt("42"));
            Assert.True(Numbers.TryParseInt("-7", out var i) && i == -7);
            Assert.False(Numbers.TryParseInt("x", out _));
            Assert.False(Numbers.TryParseInt(null, out _));
            Assert.Equal("1.5", Numbers.Format(1.5f));
            Assert.Equal("12.30", Numbers.Format(12.3f, "F2"));
            Assert.Equal("1000", Numbers.Format(1000));
            Assert.Throws<FormatException>(() => Numbers.ParseFloat("one"));
        }
        finally
        {
            // Restored even after a failed assertion, so that the altered culture does not leak
            // into code that runs later.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
