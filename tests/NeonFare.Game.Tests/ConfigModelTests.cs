/*
 * Reads JSON text into a ConfigModel and checks the fields that come out. One test takes the
 * packaged default_config resource, and the others use text written in the test itself, both valid
 * and malformed. Each test gets its own GameFixture, which boots the engine, but no game scene is
 * built.
 */
using NeonFare.Game.Services;

namespace NeonFare.Game.Tests;

public sealed class ConfigModelTests : IDisposable
{
    readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_packaged_default_fills_every_record_and_is_usable()
    {
        var config = JsonReader.Read<ConfigModel>(Resources.LoadText("default_config")!.Text);
        Assert.Equal("http://127.0.0.1:8787/neonfare/config_v2.json", config.jsonURL);
        // Both values of sessionIsFirst need at least one entry trigger.
        Assert.Contains(config.ads.entryTriggers, t => t.sessionIsFirst);
        Assert.Contains(config.ads.entryTriggers, t => !t.sessionIsFirst);
        Assert.NotEmpty(config.ads.gameplayTriggers);
        Assert.True(config.rater.howManyTries > 0);
        Assert.Equal((0.05f, 0.05f, 0.15f, 3f, 1), (config.player.accelerationSpeed, config.player.slowDownSpeed,
            config.player.breakSpeed, config.player.invincibilityTime, config.player.numberOfRevivesInStage));
    }

    [Fact]
    public void Nested_records_and_arrays_are_read_by_field_name_and_missing_keys_keep_zero()
    {
        var config = JsonReader.Read<ConfigModel>("""
            {
              "ads": {
                "entryTriggers": [ { "sessionIsFirst": true }, { "onEntryInterstitial": true } ],
                "gameplayTriggers": [ { "gameplayCount": 4, "reviveDelay": 1 }, { "gameplayCount": 9 } ]
              },
              "rater": { "howManyTries": 2 },
              "player": { "breakSpeed": 0.5, "unknownKey": 7 }
            }
            """);
        // An absent string stays null, while the absent numbers below stay 0: the second gameplay
        // trigger has no reviveDelay and reads as (9, 0).
        Assert.Null(config.jsonURL);
        Assert.Equal([(true, false), (false, true)], config.ads.entryTriggers.Select(t => (t.sessionIsFirst, t.onEntryInterstitial)));
        Assert.Equal([(4, 1), (9, 0)], config.ads.gameplayTriggers.Select(t => (t.gameplayCount, t.reviveDelay)));
        Assert.Equal((0, 0, 2), (config.rater.gameplaysInSessionToShow, config.rater.numberOfGameplaysDelayAfterLater, config.rater.howManyTries));
        Assert.Equal((0f, 0.5f, 0), (config.player.accelerationSpeed, config.player.breakSpeed, config.player.numberOfRevivesInStage));
        // An absent record is null as a whole, not an object full of zeros.
        Assert.Null(JsonReader.Read<ConfigModel>("{}").player);
    }

    /// <summary>
    /// Valid JSON of the wrong shape must fail like broken syntax: a null or array root, text for a
    /// float, an object for an array, 2.5 for an integer. Assert.Throws accepts exactly
    /// JsonReadException, not a type derived from it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"player\": { \"breakSpeed\": \"fast\" } }")]
    [InlineData("{ \"ads\": { \"entryTriggers\": { } } }")]
    [InlineData("{ \"rater\": { \"howManyTries\": 2.5 } }")]
    [InlineData("{ \"jsonURL\": \"x\", }")]
    public void Malformed_text_is_a_parse_failure(string text)
    {
        var error = Assert.Throws<JsonReadException>(() => JsonReader.Read<ConfigModel>(text));
        Assert.False(string.IsNullOrEmpty(error.Message));
    }
}
