/*
 * Checks the local achievements and leaderboards, their profile file and the two screens that
 * display them. Each service is opened on the same path in the bed's data folder, so a second one
 * sees only what the first wrote to disk. Results arrive through callbacks, which a helper turns
 * into return values.
 */
namespace NeonFare.Platform.Tests.Services;

public sealed class LocalGameServicesTests : IDisposable
{
    readonly ServiceTestBed bed = new();

    public void Dispose() => bed.Dispose();

    string ProfilePath => Path.Combine(bed.DataFolder, LocalGameServices.FileName);

    /// <summary>
    /// Builds a separate service on the shared profile path. The order of the definitions matters,
    /// because the screens number their rows by it; only the second achievement has steps.
    /// </summary>
    LocalGameServices Open() => new(ProfilePath,
        [new("first", "FIRST", "Win one"), new("steps", "STEPS", "Three steps", Steps: 3), new("never", "NEVER")],
        [new("board", "BOARD")]);

    /// <summary>
    /// Requires the callback to run before the call returns, as no frames are run in between. The
    /// nullable result keeps a callback that reported false apart from one that never came.
    /// </summary>
    static bool Call(Action<Action<bool>> call)
    {
        bool? result = null;
        call(ok => result = ok);
        return result ?? throw new InvalidOperationException("the callback was not called");
    }

    [Fact]
    public void The_local_player_signs_in_at_once_and_the_profile_survives_a_restart()
    {
        var services = Open();
        Assert.False(services.IsAuthenticated);
        Assert.True(Call(services.Authenticate));
        Assert.True(services.IsAuthenticated);

        Assert.True(Call(cb => services.ReportProgress("first", 100.0, cb)));
        Assert.True(Call(cb => services.IncrementAchievement("steps", 2, cb)));
        Assert.False(services.IsUnlocked("steps"));
        for (var score = 1; score <= 12; score++)
            Assert.True(Call(cb => services.ReportScore(score * 100, "board", cb)));
        // Repeats the best score: it is accepted, but must not take a second place in the list.
        Assert.True(Call(cb => services.ReportScore(1200, "board", cb)));

        bed.Boot();
        var again = Open();
        Assert.True(again.IsUnlocked("first"));
        Assert.False(again.IsUnlocked("never"));
        // The two steps saved before the restart plus this one reach the three required, so
        // partial progress has to persist too.
        Assert.True(Call(cb => again.IncrementAchievement("steps", 1, cb)));
        Assert.True(again.IsUnlocked("steps"));
        // Of the twelve different scores 100 to 1200 the ten best remain, highest first, so 200
        // and 100 drop out.
        Assert.Equal([1200L, 1100, 1000, 900, 800, 700, 600, 500, 400, 300], again.BestScores("board"));
        Assert.Empty(Directory.GetFiles(bed.DataFolder, "*.tmp"));
    }

    [Theory]
    [InlineData("report", "unknown")]
    [InlineData("increment", "unknown")]
    [InlineData("increment-none", "steps")]
    [InlineData("score", "unknown")]
    public void Unknown_identifiers_and_empty_increments_are_refused(string call, string id)
    {
        var services = Open();
        var ok = call switch
        {
            "report" => Call(cb => services.ReportProgress(id, 100.0, cb)),
            "increment" => Call(cb => services.IncrementAchievement(id, 1, cb)),
            "increment-none" => Call(cb => services.IncrementAchievement(id, 0, cb)),
            _ => Call(cb => services.ReportScore(5, id, cb)),
        };
        Assert.False(ok);
        // Neither opening the service nor a refused call may create the profile.
        Assert.False(File.Exists(ProfilePath));
    }

    /// <summary>
    /// The cases are JSON cut short, a bare null, a null list, and an array where an object
    /// belongs. The middle two parse as valid JSON, so catching parse errors alone would not be
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("{ \"unlocked\": [\"first\"")]
    [InlineData("null")]
    [InlineData("{ \"unlocked\": null }")]
    [InlineData("[1, 2]")]
    public void A_broken_profile_is_set_aside_reported_and_the_profile_starts_empty(string content)
    {
        File.WriteAllText(ProfilePath, content);
        var services = Open();
        Assert.False(services.IsUnlocked("first"));
        Assert.NotNull(services.SetAsidePath);
        // The unreadable text must survive unchanged under the new path, so nothing the player had
        // is lost.
        Assert.Equal(content, File.ReadAllText(services.SetAsidePath!));
        Assert.Contains(bed.Log.Entries, e => e.Level == LogLevel.Report && e.Message.Contains("[GAMESERVICES] The profile in", StringComparison.Ordinal));

        Assert.True(Call(cb => services.ReportProgress("first", 100.0, cb)));
        // A second service reads the file back, which shows that saving works again after the
        // broken profile was moved.
        Assert.True(Open().IsUnlocked("first"));
    }

    [Fact]
    public void The_screens_list_the_profile_over_the_game_with_the_clock_paused_until_closed()
    {
        var services = Open();
        Call(cb => services.ReportProgress("first", 100.0, cb));
        Call(cb => services.ReportScore(4321, "board", cb));

        services.ShowAchievementsUI();
        var screen = bed.Root(LocalGameServices.AchievementsScreenName)!;
        string Text(SceneNode node, string child) => node.Find(child)!.RequireComponent<Label>().Text;
        Assert.Equal(("FIRST", "EARNED"), (Text(screen, "Title0"), Text(screen, "Status0")));
        Assert.Equal(("STEPS", "LOCKED"), (Text(screen, "Title1"), Text(screen, "Status1")));
        Assert.Equal("LOCAL PLAYER  -  1 OF 3 EARNED", Text(screen, "Subtitle"));
        Assert.True(bed.Scene.Clock.Paused);

        // A second screen on top: closing it leaves the clock paused for the one below.
        services.ShowLeaderboardUI();
        var board = bed.Root(LocalGameServices.LeaderboardScreenName)!;
        // Names count boards and entries from 0, while the displayed rank starts at 1.
        Assert.Equal(("BOARD", "1.  LOCAL PLAYER", "4321"), (Text(board, "Board0"), Text(board, "Entry0_0"), Text(board, "Score0_0")));
        bed.Click(board.Find("CloseButton")!.RequireComponent<Button>());
        Assert.Null(bed.Root(LocalGameServices.LeaderboardScreenName));
        Assert.True(bed.Scene.Clock.Paused);
        // The button is looked up under its own screen, since both screens have a child of that
        // name.
        bed.Click(screen.Find("CloseButton")!.RequireComponent<Button>());
        Assert.False(bed.Scene.Clock.Paused);
        Assert.Null(bed.Root(LocalGameServices.AchievementsScreenName));
    }
}
