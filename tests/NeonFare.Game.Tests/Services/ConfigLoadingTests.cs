/*
 * Checks where the game takes its configuration from at start-up and what its one background
 * download may change. A start uses the cached file when it can be read and holds the needed
 * records, and otherwise the packaged default; the address inside the chosen configuration is then
 * fetched. A usable answer replaces the cache, and also the running configuration if it comes soon
 * enough. Tests prepare the cache file and the server before Start, then run frames until the
 * expected log line appears. The gameplay count differs between the documents and so tells which
 * one is in force.
 */
using NeonFare.Game.Scenes;
using NeonFare.Game.Services;

namespace NeonFare.Game.Tests.Services;

/// <summary>The start-up configuration and its one download, against a real HTTP server on loopback and real files.</summary>
public sealed class ConfigLoadingTests : IDisposable
{
    readonly GameFixture f = new();
    readonly LoopbackHttpServer server = new();

    public void Dispose()
    {
        server.Dispose();
        f.Dispose();
    }

    /// <summary>
    /// The format version is part of the name, so a cache written under another version is not
    /// picked up.
    /// </summary>
    string CachePath => f.DataFolder + "/remote_config_" + GlobalSettingsController.JSON_VERSION + ".json";

    /// <summary>
    /// Read anew on each use, because a download can replace the configuration object while a test
    /// runs.
    /// </summary>
    ConfigModel InForce => f.Game.Settings.config;

    static ConfigModel PackagedDefault =>
        JsonReader.Read<ConfigModel>(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "default_config.json")));

    /// <summary>
    /// A complete, usable configuration. The url is the address that a game running on this
    /// document fetches, and gameplayCount surfaces as State.NextAdAfterGameplayNr. With two dollar
    /// signs only doubled braces insert a value, so the single JSON braces stay as text.
    /// </summary>
    static string Document(string url, int gameplayCount) => $$"""
        { "jsonURL": "{{url}}",
          "ads": { "entryTriggers": [ { "sessionIsFirst": true, "onEntryInterstitial": false }, { "sessionIsFirst": false, "onEntryInterstitial": false } ],
                   "gameplayTriggers": [ { "gameplayCount": {{gameplayCount}}, "reviveDelay": 1 } ] },
          "rater": { "gameplaysInSessionToShow": 4, "numberOfGameplaysDelayAfterLater": 2, "howManyTries": 3 },
          "player": { "accelerationSpeed": 0.05, "slowDownSpeed": 0.05, "breakSpeed": 0.15, "invincibilityTime": 3, "numberOfRevivesInStage": 2 } }
        """;

    void Start() => f.Start(new GameSceneOptions { BuildLevels = false });

    /// <summary>Frames of no real time while the transfer runs on its own, until the condition holds.</summary>
    void WaitFor(Func<bool> condition, string what)
    {
        // The limit uses the wall clock because game time stands still here: each pass ticks by 0,
        // so waiting uses up none of the five seconds in which a download may still be applied.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            f.Scene.Tick(0);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Searches the whole log so far, so a line written before the call counts too. A short prefix
    /// such as "[ERROR]: " accepts any error text.
    /// </summary>
    void WaitForLog(string prefix) => WaitFor(() => f.Log.Lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal)), prefix);

    /// <summary>
    /// Lists files only, so the directory that blocks a write in one test below is not counted.
    /// </summary>
    string[] TempFiles() => Directory.GetFiles(f.DataFolder, "*.tmp");

    [Theory]
    [InlineData("good", "[GlobalSettingsController] Downloaded new file and using it in this session.")]
    [InlineData("http error", "[ERROR]: HTTP/1.1 500 Internal Server Error")]
    [InlineData("refused", "[ERROR]: ")]
    [InlineData("malformed", "[ERROR]: ")]
    [InlineData("missing records", "[GlobalSettingsController] The downloaded configuration is not usable (no \"rater\" record, no \"player\" record); it is not cached and the configuration in force stays.")]
    [InlineData("no entry trigger", "[GlobalSettingsController] The downloaded configuration is not usable (no \"gameplayTriggers\" element, no entry trigger with \"sessionIsFirst\" true); it is not cached and the configuration in force stays.")]
    public void A_download_replaces_the_cache_and_the_configuration_only_when_it_is_usable(string kind, string logged)
    {
        // The cached document names the address to fetch, so the refused case is made here and not
        // by a server setting.
        var cached = Document(kind == "refused" ? LoopbackHttpServer.RefusedUrl() : server.Url(), 7);
        File.WriteAllText(CachePath, cached);
        // The malformed answer is the first 60 characters of this text. The "no entry trigger"
        // answer turns the one true flag to false and empties gameplayTriggers, so its report
        // names both faults.
        var fresh = Document(LoopbackHttpServer.RefusedUrl(), 4);
        (server.Status, server.Reason, server.Body) = kind switch
        {
            "good" => (200, "OK", fresh),
            "http error" => (500, "Internal Server Error", fresh),
            "malformed" => (200, "OK", fresh[..60]),
            "missing records" => (200, "OK", """{ "jsonURL": "x", "ads": { "entryTriggers": [ { "sessionIsFirst": true }, { "sessionIsFirst": false } ], "gameplayTriggers": [ { "gameplayCount": 1 } ] } }"""),
            "no entry trigger" => (200, "OK", fresh.Replace("\"sessionIsFirst\": true", "\"sessionIsFirst\": false", StringComparison.Ordinal).Replace("\"gameplayCount\": 4, \"reviveDelay\": 1", "", StringComparison.Ordinal).Replace("[ {  } ]", "[]", StringComparison.Ordinal)),
            _ => (200, "OK", fresh),
        };

        Start();
        // The cached count of 7 is in force as soon as Start returns; the download is taken in by
        // later frames.
        Assert.Equal(7, GameFixture.State.NextAdAfterGameplayNr);
        WaitForLog(logged);

        var good = kind == "good";
        Assert.Equal(good ? fresh : cached, File.ReadAllText(CachePath));
        Assert.Equal(good ? 4 : 7, GameFixture.State.NextAdAfterGameplayNr);
        Assert.Equal(good ? 4 : 7, InForce.ads.gameplayTriggers[0].gameplayCount);
        // The car must hold the very player record of the configuration in force; one left over
        // from a replaced configuration would keep the old values.
        Assert.Same(InForce.player, f.Game.Car.config);
        Assert.Equal(good, f.Logged("[GlobalSettingsController] Downloaded new file and using it in this session."));
        // There is one request for each start and no retry after an error; a refused connection
        // never reaches the server.
        Assert.Equal(kind == "refused" ? 0 : 1, server.Requests.Count);
        Assert.Empty(TempFiles());

        // The game goes on.
        f.StartStage();
    }

    [Theory]
    [InlineData(4.9, true)]
    [InlineData(5.0, true)]
    [InlineData(5.1, false)]
    public void A_download_is_used_at_once_only_within_five_real_seconds_of_start_and_else_from_the_next_start(double completedAt, bool usedNow)
    {
        var cached = Document(server.Url(), 7);
        File.WriteAllText(CachePath, cached);
        var fresh = Document(LoopbackHttpServer.RefusedUrl(), 4);
        server.Body = fresh;
        // The server takes the request but keeps the answer back until Release, so the test
        // decides at what time the download completes.
        server.HoldResponses = true;

        Start();
        WaitFor(() => !server.Requests.IsEmpty, "the request");
        Assert.Equal("GET /config.json HTTP/1.1", server.Requests.Single());
        // The waiting frames added no time, so this single frame puts the real-time clock at
        // exactly the tested value. At 5.0 the answer is still in time, at 5.1 it is late.
        f.Scene.Tick(completedAt);
        Assert.Equal(completedAt, GameTime.RealtimeSinceStartup);
        server.Release();
        WaitForLog(usedNow ? "[GlobalSettingsController] Downloaded new file and using it in this session." : "[GlobalSettingsController] Downloading new file was to slow. Using it in next session.");

        // A late answer is cached all the same; only its use is put off.
        Assert.Equal(fresh, File.ReadAllText(CachePath));
        Assert.Equal(usedNow ? 4 : 7, GameFixture.State.NextAdAfterGameplayNr);

        // The second start reads the fresh cache. The address in it refuses connections, so no new
        // download can hide what was loaded.
        f.Boot();
        Start();
        Assert.Equal(4, GameFixture.State.NextAdAfterGameplayNr);
        Assert.Equal(JsonReader.Read<ConfigModel>(fresh).jsonURL, InForce.jsonURL);
    }

    [Theory]
    [InlineData("malformed", "{ this is not json }", "[ERROR]: ")]
    [InlineData("truncated", null, "[ERROR]: ")]
    [InlineData("empty", "", "[ERROR]: The document is empty")]
    [InlineData("unreadable", null, "[ERROR]: ")]
    [InlineData("unusable", """{ "jsonURL": "x", "ads": { "entryTriggers": [ { "sessionIsFirst": false } ], "gameplayTriggers": [ { "gameplayCount": 9 } ] }, "rater": { } }""",
        "[GlobalSettingsController] The cached configuration is not usable (no \"player\" record, no entry trigger with \"sessionIsFirst\" true); the packaged default is used.")]
    public void A_cache_file_the_game_cannot_use_starts_it_on_the_packaged_default(string kind, string? content, string logged)
    {
        // Null asks for a valid document: the truncated case cuts it in half, and the unreadable
        // case keeps it whole, so that only the lock prevents reading. An empty string is not null
        // and stays empty.
        content ??= Document(server.Url(), 7);
        if (kind == "truncated")
            content = content[..(content.Length / 2)];
        File.WriteAllText(CachePath, content);
        // FileShare.None locks the file just while the game starts; the lock has to be gone before
        // the content is read again below. A null resource is allowed in a using statement, so the
        // other kinds run without a lock.
        using (var hold = kind == "unreadable" ? new FileStream(CachePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None) : null)
            Start();

        Assert.Contains(f.Log.Lines, l => l.StartsWith(logged, StringComparison.Ordinal));
        var packaged = PackagedDefault;
        Assert.Equal(packaged.jsonURL, InForce.jsonURL);
        Assert.Equal(packaged.ads.gameplayTriggers[0].gameplayCount, GameFixture.State.NextAdAfterGameplayNr);
        Assert.Equal(packaged.player.numberOfRevivesInStage, GameFixture.State.MaxRevivesInLevel);
        // The cache file that could not be used is left as it was, neither deleted nor overwritten
        // with the default.
        Assert.Equal(content, File.ReadAllText(CachePath));
        f.StartStage();
    }

    [Fact]
    public void Without_a_cache_the_default_is_applied_its_address_fetched_and_the_download_cached_whole()
    {
        // A packaged default whose address is this test's server.
        var resources = Path.Combine(f.DataFolder, "resources");
        // The whole folder is copied because the boot below points the game at it for its
        // resources. The default is replaced after the copying, since File.Copy throws when its
        // target already exists.
        Directory.CreateDirectory(resources);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "resources")))
            File.Copy(file, Path.Combine(resources, Path.GetFileName(file)));
        var packaged = PackagedDefault;
        File.WriteAllText(Path.Combine(resources, "default_config.json"), Document(server.Url("/default.json"), packaged.ads.gameplayTriggers[0].gameplayCount));
        Engine.Boot(new EngineOptions { DataFolder = f.DataFolder, ResourceFolder = resources, LogSink = f.Log, Input = f.Input, Links = f.Links, RandomSeed = 1, KeepLogOn = true });
        // The added line break means nothing in JSON, so finding it in the cache shows that the
        // text was stored as received and not written out again from the parsed object.
        var fresh = Document(LoopbackHttpServer.RefusedUrl(), 6) + "\n";
        server.Body = fresh;

        Start();
        // Applying the packaged default writes no cache; the file appears only with the download.
        Assert.False(File.Exists(CachePath));
        WaitForLog("[GlobalSettingsController] Downloaded new file and using it in this session.");
        Assert.Equal("GET /default.json HTTP/1.1", server.Requests.Single());
        Assert.Equal(fresh, File.ReadAllText(CachePath));
        Assert.Equal(6, GameFixture.State.NextAdAfterGameplayNr);
        Assert.Empty(TempFiles());
    }

    [Fact]
    public void The_loader_switches_the_game_log_off_and_reports_still_get_through()
    {
        Engine.Boot(new EngineOptions { DataFolder = f.DataFolder, LogSink = f.Log, RandomSeed = 1, KeepLogOn = false });
        // A broken cache logs an error when the log is on, so its absence below shows that the log
        // is off.
        File.WriteAllText(CachePath, "{ broken");
        Start();
        Log.Report("a report");
        Assert.Equal(["a report"], f.Log.Lines);
    }

    [Fact]
    public void A_cache_write_that_fails_half_way_leaves_the_old_cache_and_the_configuration_in_force()
    {
        var cached = Document(server.Url(), 7);
        File.WriteAllText(CachePath, cached);
        server.Body = Document(LoopbackHttpServer.RefusedUrl(), 4);
        // Something in the way of the temporary file: the write cannot complete.
        var blocker = Path.Combine(f.DataFolder, ".remote_config_" + GlobalSettingsController.JSON_VERSION + ".json." + Environment.ProcessId + ".tmp");
        Directory.CreateDirectory(blocker);

        Start();
        WaitForLog("[ERROR]: ");
        // The text goes to the temporary file first, so a failure there leaves the cache whole.
        // The new configuration is not applied either, although it arrived in good order.
        Assert.Equal(cached, File.ReadAllText(CachePath));
        Assert.Equal(7, GameFixture.State.NextAdAfterGameplayNr);
        Assert.False(f.Logged("[GlobalSettingsController] Downloaded new file and using it in this session."));
        Assert.Empty(TempFiles());
        f.StartStage();
    }
}
