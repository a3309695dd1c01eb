/*
 * Checks which addresses Links passes on to the system opener, and how the silent audio backend
 * decides that a sound is still playing. The static Links and Audio calls work through the
 * services of the TestEngine built for each test, whose recorded links and log entries the tests
 * read back.
 */
namespace NeonFare.Platform.Tests;

public sealed class LinksAndAudioTests : IDisposable
{
    readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Theory]
    [InlineData("https://example.com/privacy")]
    [InlineData("http://example.com/store?id=neon.fare")]
    public void Web_links_are_handed_to_the_opener(string url)
    {
        Assert.True(Links.Open(url));
        Assert.Equal([url], engine.Links.Opened);
        Assert.Empty(engine.Log.Entries);
    }

    /// <summary>
    /// A refusal has three effects, all checked: a false result, nothing handed to the opener, and
    /// one log entry at Report level.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=neon.fare")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("")]
    public void Other_links_are_refused_and_reported(string url)
    {
        Assert.False(Links.Open(url));
        Assert.Empty(engine.Links.Opened);
        var report = Assert.Single(engine.Log.Entries);
        Assert.Equal(LogLevel.Report, report.Level);
        Assert.Contains("Refused", report.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_silent_sound_plays_until_stopped_or_until_its_duration_has_passed()
    {
        // The lambda captures this variable, so assigning to it moves the backend's clock.
        var now = 0.0;
        var audio = new SilentAudio(() => now);
        var source = new SoundSource { Duration = 0.5f };
        Assert.False(audio.IsPlaying(source));

        audio.Play(source);
        now = 0.49;
        Assert.True(audio.IsPlaying(source));
        // The end is exclusive: 0.5 seconds after the start, a clip of 0.5 seconds has finished.
        now = 0.5;
        Assert.False(audio.IsPlaying(source));

        // Playing again starts the clip from its beginning.
        audio.Play(source);
        // Restarted at 0.5, the clip is 0.4 seconds in at 0.9 and still playing, so the Stop below
        // is what ends it.
        now = 0.9;
        Assert.True(audio.IsPlaying(source));
        audio.Stop(source);
        Assert.False(audio.IsPlaying(source));
    }

    [Fact]
    public void Without_a_clock_of_its_own_the_silent_backend_follows_the_scenes_real_time()
    {
        var scene = TestEngine.NewScene();
        var source = scene.CreateNode("horn").AddComponent(new SoundSource { Duration = 0.1f });
        scene.Load();
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(1, source.PlayCount);
        scene.Tick(0.05);
        Assert.True(source.IsPlaying);
        // The two ticks add up to 0.11 seconds, just past the 0.1 second duration.
        scene.Tick(0.06);
        Assert.False(source.IsPlaying);
        Audio.Paused = true;
        Assert.True(Audio.Paused);
    }
}
