/*
 * Checks the cards and profile screens the game raises itself, and their effect on the game clock,
 * the revive flow and saved progress. These screens are root nodes that pause game time while
 * open, so tests find them by name, press their close button and check that the clock runs again.
 * The countdown of a card goes on during the pause, so a reward can fall due while the stage
 * waits. Achievements and scores must survive a new boot on the same fixture.
 */
using NeonFare.Game.Flow;
using NeonFare.Game.Scenes;

namespace NeonFare.Game.Tests.Services;

/// <summary>The game over its own local services: intermission cards and the local profile, in the real scene.</summary>
public sealed class LocalServicesInGameTests : IDisposable
{
    readonly GameFixture f = new();

    static StateModel State => GameFixture.State;

    public void Dispose() => f.Dispose();

    void Start() => f.Start(new GameSceneOptions { BuildLevels = false });

    /// <summary>
    /// Hidden or destroyed nodes are passed over, so null means that no such screen is showing.
    /// </summary>
    SceneNode? Root(string name) => f.Scene.Roots.FirstOrDefault(r => r.Name == name && r.ActiveSelf && !r.IsDestroyed);

    Button CloseButtonOf(string screen) => Root(screen)!.Find("CloseButton")!.RequireComponent<Button>();

    Button MenuButton(string name) => f.Game.MenuCanvas.Find(name)!.RequireComponent<Button>();

    [Fact]
    public void In_a_later_session_the_entry_card_comes_once_loaded_and_holds_the_game_clock_until_closed()
    {
        // Marks this as a later session; it has to be stored before Start for the entry card to
        // come up.
        Prefs.SetInt("FirstSession", 0);
        Start();
        // The card needs time to load: nothing shows after 1.4 seconds, and it is there by 1.6.
        f.RunFor(1.4f);
        Assert.Null(Root(LocalAdService.CardName));
        f.RunFor(0.2f);
        Assert.True(f.Logged("[ShowInterstitial] Showing EntryAd."));
        Assert.NotNull(Root(LocalAdService.CardName));
        Assert.True(GameTime.Paused);
        var time = GameTime.Time;
        f.RunFor(2f);
        Assert.Equal(time, GameTime.Time);

        // The play button lies under the card: pressing there does nothing until the card is closed.
        f.Click(f.Game.PlayButton);
        Assert.Equal(GameState.MENU, State.State);
        f.Click(CloseButtonOf(LocalAdService.CardName));
        Assert.False(GameTime.Paused);
        Assert.Null(Root(LocalAdService.CardName));
        f.StartStage();
        // The count is still one after a stage has started, so closing the card and playing does
        // not raise a second.
        Assert.Equal(1, f.Log.Lines.Count(l => l == "[ADMOB] SHOWING LOADED INTERSTITIAL."));
    }

    [Theory]
    [InlineData(2.0f, false)]
    [InlineData(5.2f, true)]
    public void The_rewarded_card_revives_only_when_its_countdown_has_run_out(float closeAfter, bool revived)
    {
        Start();
        f.StartStage();
        f.Game.Level.PlayerCrashed();
        f.Tick();
        f.Click(f.Game.ReviveButton);
        Assert.True(f.Logged("[ADMOB] SHOWING LOADED REWARDED."));
        Assert.True(f.Logged("[RewardedAd] OnAdOpening"));
        Assert.True(GameTime.Paused);
        // Taken with the card already open. The paused clock must not eat into the revive window,
        // so the value has to be the same after the card has run for two seconds.
        var window = State.ReviveUntil;

        f.RunFor(closeAfter);
        // The reward comes when the countdown ends, before the card is closed: 5.2 seconds are
        // past it and 2.0 are not. A revive also sets the window back to its full 10 seconds.
        Assert.Equal(revived ? GameState.STARTED : GameState.CRASHED, State.State);
        Assert.Equal(revived, f.Logged("[RewardedAd] OnUserEarnedReward for 1 Revive"));
        Assert.Equal(revived ? 10f : window, State.ReviveUntil);
        f.Click(CloseButtonOf(LocalAdService.CardName));
        Assert.True(f.Logged("[RewardedAd] OnAdClosed"));
        Assert.False(GameTime.Paused);
        Assert.Equal(revived, f.Game.Car.invicible);

        // A further second shows that a card closed early does not hand out its reward late.
        f.RunFor(1f);
        Assert.Equal(revived, f.Logged("[RewardedAd] OnUserEarnedReward for 1 Revive"));
        if (!revived)
        {
            // The revive window runs on with the clock, and a fresh advertisement has loaded meanwhile.
            Assert.True(State.ReviveUntil < window);
            f.Click(f.Game.ReviveButton);
            Assert.Equal(2, f.Log.Lines.Count(l => l == "[ADMOB] SHOWING LOADED REWARDED."));
        }
    }

    [Fact]
    public void The_local_profile_keeps_achievements_and_scores_across_a_restart_and_shows_them_from_the_menu()
    {
        Start();
        State.Score = 0;
        // The win drops the fraction, so 1234.6 becomes the 1234 expected on the leaderboard
        // below.
        f.Game.Level.sumOfPoints = 1234.6f;
        f.Game.Level.PlayerWon();
        Assert.True(f.Logged("[GooglePlayGameScript]: UnlockAchivement Success"));
        Assert.True(f.Logged("[GooglePlayGameScript]: AddScoreToLeaderBoard Success"));

        // The new boot and scene start from stored data, so what the screens show afterwards must
        // have been saved.
        f.Boot();
        Start();
        f.Tick();
        Assert.True(f.Logged("[GooglePlayGameScript]: SignIn Success: True"));
        f.Click(MenuButton("AchievementsButton"));
        Assert.True(f.Logged("[GooglePlayGameScript]: Show ShowAchievementsUI"));
        var screen = Root(LocalGameServices.AchievementsScreenName)!;
        string Text(SceneNode node, string child) => node.Find(child)!.RequireComponent<Label>().Text;
        // The win has earned just the first of the three entries checked, so one unlock must not
        // mark the others.
        Assert.Equal(("WELCOME IN THE SYNTHWAVE WORLD", "EARNED"), (Text(screen, "Title0"), Text(screen, "Status0")));
        Assert.Equal(("STAGE 5", "LOCKED"), (Text(screen, "Title1"), Text(screen, "Status1")));
        Assert.Equal(("YOU'RE A MILLIONAIRE", "LOCKED"), (Text(screen, "Title13"), Text(screen, "Status13")));
        Assert.True(GameTime.Paused);
        f.Click(CloseButtonOf(LocalGameServices.AchievementsScreenName));
        Assert.False(GameTime.Paused);

        f.Click(MenuButton("LeaderboardButton"));
        var board = Root(LocalGameServices.LeaderboardScreenName)!;
        Assert.Equal(("POINTS KING", "1234"), (Text(board, "Board0"), Text(board, "Score0_0")));
        f.Click(CloseButtonOf(LocalGameServices.LeaderboardScreenName));
        Assert.Null(Root(LocalGameServices.LeaderboardScreenName));
        Assert.Equal(GameState.MENU, State.State);
    }
}
