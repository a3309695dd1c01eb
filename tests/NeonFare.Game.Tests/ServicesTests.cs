/*
 * Checks the settings, advertisements, rating prompt and game services through a started game with
 * fake backends and no levels built. A typical test calls Start, applies a configuration built
 * from JSON text, sets the shared state directly, and then reads the state, the fakes' counters
 * and the log. The order matters: f.Game is used only after Start, and applying a configuration
 * overwrites thresholds such as NextAdAfterGameplayNr, so tests set their own values after it.
 */
using NeonFare.Game.Flow;
using NeonFare.Game.Scenes;
using NeonFare.Game.Services;

namespace NeonFare.Game.Tests;

public sealed class ServicesTests : IDisposable
{
    readonly GameFixture f = new();
    readonly FakeAds ads = new();
    readonly FakeGameServices services = new();

    static StateModel State => GameFixture.State;

    public void Dispose() => f.Dispose();

    void Start() => f.Start(new GameSceneOptions { Ads = ads, GameServices = services, BuildLevels = false });

    /// <summary>
    /// Splices two raw JSON arrays into an otherwise fixed configuration: 2 revives per stage, the
    /// first rating prompt after 3 gameplays, a delay of 5 after "later" and at most 2 tries. With
    /// the $$ prefix single braces are literal JSON and only double braces insert a value. The
    /// default entry triggers cover both session kinds but leave onEntryInterstitial unset.
    /// </summary>
    static ConfigModel Config(string gameplayTriggers, string entryTriggers = "[{\"sessionIsFirst\":true},{\"sessionIsFirst\":false}]") =>
        JsonReader.Read<ConfigModel>($$"""
            { "jsonURL": "http://127.0.0.1:1/x.json",
              "ads": { "entryTriggers": {{entryTriggers}}, "gameplayTriggers": {{gameplayTriggers}} },
              "rater": { "gameplaysInSessionToShow": 3, "numberOfGameplaysDelayAfterLater": 5, "howManyTries": 2 },
              "player": { "accelerationSpeed": 0.1, "invincibilityTime": 3, "numberOfRevivesInStage": 2 } }
            """);

    [Fact]
    public void Applying_a_configuration_hands_its_records_out()
    {
        Start();
        var config = Config("[{\"gameplayCount\":4,\"reviveDelay\":1}]");
        f.Game.Settings.InitUsingConfig(config);
        // Same, not Equal: the settings, the car and the state must hold the very records of this
        // configuration.
        Assert.Same(config, f.Game.Settings.config);
        Assert.Same(config.player, f.Game.Car.config);
        Assert.Same(config.ads, State.AdConfig);
        // 2 comes from numberOfRevivesInStage, 4 from the trigger's gameplayCount and 3 from
        // gameplaysInSessionToShow.
        Assert.Equal((2, 4, 3), (State.MaxRevivesInLevel, State.NextAdAfterGameplayNr, State.NextRaterAfterGameplayNr));
        Assert.True(f.Game.Settings.isMobile);
    }

    /// <summary>
    /// The answer is yes when the games started have reached the threshold and the games without a
    /// revive have reached the delay. Only a yes moves the threshold, to games started plus the
    /// trigger's count: 6 + 2 = 8 and 9 + 2 = 11. The old threshold plays no part in the new one.
    /// </summary>
    [Theory]
    // games started, next threshold, games without revive, expected answer, threshold afterwards (trigger: count 2, delay 10)
    [InlineData(5, 6, 20, false, 6)]
    [InlineData(6, 6, 10, true, 8)]
    [InlineData(6, 6, 9, false, 6)]
    [InlineData(9, 2, 12, true, 11)]
    public void The_between_stages_rule_uses_the_first_trigger_only(int games, int next, int sinceRevive, bool answer, int nextAfter)
    {
        Start();
        // The second trigger has a delay of 0, so it would allow the row with 9 games without a
        // revive. The expected no shows that it is ignored.
        f.Game.Settings.InitUsingConfig(Config("[{\"gameplayCount\":2,\"reviveDelay\":10},{\"gameplayCount\":50,\"reviveDelay\":0}]"));
        Assert.Equal(2, State.NextAdAfterGameplayNr);
        (State.GameplaysSinceStart, State.NextAdAfterGameplayNr, State.GameplaysSinceReviveAdWatched) = (games, next, sinceRevive);
        // The question has a side effect: a yes also moves the threshold, so asking twice can give
        // different answers.
        Assert.Equal(answer, f.Game.Ads.ShouldShowGameplayAdd());
        Assert.Equal(nextAfter, State.NextAdAfterGameplayNr);
    }

    [Fact]
    public void In_a_later_session_the_entry_interstitial_shows_once_in_the_menu()
    {
        // Must come before Start, because the packaged configuration is applied during the start
        // and the session kind is already needed then.
        Prefs.SetInt("FirstSession", 0);
        Start();
        // The interstitial was loaded when the packaged configuration was applied: the later-session trigger says yes.
        Assert.True(f.Logged("[ShowInterstitial] EntryAd check."));
        Assert.True(f.Logged("[ShowInterstitial] Showing EntryAd."));
        Assert.Equal(1, ads.Interstitials[0].Shows);

        // The decision is spent: neither a new load nor a new configuration shows another.
        ads.Interstitials[^1].RaiseLoaded();
        // This configuration says yes for a later session, so a decision still open would lead to
        // a second show.
        f.Game.Settings.InitUsingConfig(Config("[{\"gameplayCount\":2,\"reviveDelay\":10}]", "[{\"sessionIsFirst\":false,\"onEntryInterstitial\":true}]"));
        // Summed over the whole list, because a show may have happened on an interstitial created
        // after the first.
        Assert.Equal(1, ads.Interstitials.Sum(a => a.Shows));
    }

    [Fact]
    public void Entry_triggers_pick_the_first_of_the_session_kind_and_need_the_menu()
    {
        Start();
        // The two first-session triggers contradict each other, so a yes can only come from the
        // earlier one. The later-session trigger sets no onEntryInterstitial, which counts as no.
        f.Game.Settings.InitUsingConfig(Config("[{\"gameplayCount\":2}]",
            "[{\"sessionIsFirst\":true,\"onEntryInterstitial\":true},{\"sessionIsFirst\":true,\"onEntryInterstitial\":false},{\"sessionIsFirst\":false}]"));
        Assert.True(f.Game.Ads.ShouldShowEntryAd());
        // The configuration stays the same from here on; only the state and the session kind
        // change, and the rule reads both at the time of the call.
        State.State = GameState.LOADING;
        Assert.False(f.Game.Ads.ShouldShowEntryAd());
        State.State = GameState.MENU;
        State.FirstSession = false;
        Assert.False(f.Game.Ads.ShouldShowEntryAd());
    }

    /// <summary>
    /// A yes needs three things together: the MENU state, a trigger for the current session kind,
    /// and a yes in that trigger. A missing trigger counts as no, and the other kind's trigger is
    /// not used in its place.
    /// </summary>
    [Theory]
    // session kind, state, entry triggers (first-session answer, later-session answer; "-" = no trigger of that kind), answer
    [InlineData(true, GameState.MENU, "yes", "no", true)]
    [InlineData(false, GameState.MENU, "yes", "no", false)]
    [InlineData(false, GameState.MENU, "no", "yes", true)]
    [InlineData(false, GameState.LOADING, "no", "yes", false)]
    [InlineData(false, GameState.STARTED, "no", "yes", false)]
    [InlineData(true, GameState.PAUSE, "yes", "yes", false)]
    [InlineData(true, GameState.MENU, "-", "yes", false)]
    [InlineData(false, GameState.MENU, "yes", "-", false)]
    public void The_entry_rule_by_session_kind_and_state(bool firstSession, GameState state, string first, string later, bool answer)
    {
        Start();
        // Gives one JSON object with a trailing comma, or nothing for "-". The pieces can then be
        // joined in any combination, and trimming the last comma leaves a valid array.
        string Trigger(bool kind, string onEntry) =>
            onEntry == "-" ? "" : $$"""{"sessionIsFirst":{{(kind ? "true" : "false")}},"onEntryInterstitial":{{(onEntry == "yes" ? "true" : "false")}}},""";
        f.Game.Settings.InitUsingConfig(Config("[{\"gameplayCount\":2}]", "[" + (Trigger(true, first) + Trigger(false, later)).TrimEnd(',') + "]"));
        // Set after the configuration is applied, so that the start and the configuration cannot
        // overwrite the row's values.
        State.FirstSession = firstSession;
        State.State = state;
        Assert.Equal(answer, f.Game.Ads.ShouldShowEntryAd());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_load_finishing_after_the_configuration_takes_the_entry_decision_only_in_later_sessions(bool firstSession)
    {
        State.FirstSession = firstSession;
        // Loads must fail during Start, so that no interstitial is ready when the packaged
        // configuration is applied and the entry decision stays open.
        ads.LoadSucceeds = false;
        Start();
        Assert.False(f.Logged("[ShowInterstitial] EntryAd check."));
        ads.LoadSucceeds = true;
        // Repeats the load by hand, now successful, and raises its event, as if the network had
        // answered late.
        ads.Interstitials[0].Load(new AdRequest());
        ads.Interstitials[0].RaiseLoaded();
        // In a first session not even the check is logged, so the late load stops before the
        // triggers are consulted.
        Assert.Equal(!firstSession, f.Logged("[ShowInterstitial] EntryAd check."));
        Assert.Equal(firstSession ? 0 : 1, ads.Interstitials[0].Shows);
    }

    [Fact]
    public void The_rewarded_advertisement_logs_its_events_and_reloads_when_closed()
    {
        Start();
        var ad = ads.Rewarded[0];
        // The events are raised directly on the fake, without a show before them, so the order
        // here need not match a real advertisement's life.
        ad.FailToLoad("no fill");
        ad.Open();
        ad.FailToShow("busy");
        ad.Close();
        Assert.True(f.Logged("[RewardedAd] OnAdFailedToLoad with message: no fill"));
        Assert.True(f.Logged("[RewardedAd] OnAdOpening"));
        Assert.True(f.Logged("[RewardedAd] OnAdFailedToShow with message: busy"));
        Assert.True(f.Logged("[RewardedAd] OnAdClosed"));
        // One load comes from the start and one from closing. The failed load and the failed show
        // add none, so a failure does not set off a retry by itself.
        Assert.Equal(2, ad.LoadRequests);
        // Closing without an earned reward must not start or revive anything.
        Assert.Equal(GameState.MENU, State.State);
    }

    [Fact]
    public void The_rating_prompt_comes_when_due_and_its_answers_are_counted()
    {
        Start();
        f.Game.Settings.InitUsingConfig(Config("[{\"gameplayCount\":2}]"));
        var rater = f.Game.Rater;
        // The configuration sets the threshold to 3, so 2 gameplays are too few and 3 are enough.
        State.GameplaysSinceStart = 2;
        Assert.False(rater.ShouldShowRater());
        State.GameplaysSinceStart = 3;
        Assert.True(rater.ShouldShowRater());

        // "Later" counts a try and moves the threshold by the delay: 3 + 5 = 8. With 3 gameplays
        // the prompt is then no longer due.
        rater.LaterPressed();
        Assert.True(f.Logged("NextRaterAfterGameplayNr: 8"));
        Assert.Equal((1, true, 8), (State.NumberOfRaterTries, State.ShowRater, State.NextRaterAfterGameplayNr));
        Assert.False(rater.ShouldShowRater());
        // The second "later" reaches the limit of 2 tries, so the prompt is switched off and the
        // log shows false in place of a number.
        rater.LaterPressed();
        Assert.True(f.Logged("NextRaterAfterGameplayNr: false"));
        Assert.False(State.ShowRater);

        // A configuration applied with the tries used up keeps the prompt off.
        Prefs.SetInt("ShowRater", 1);
        // The flag was just forced back on in the store while the count of 2 tries remained.
        // Applying the configuration compares that count with the limit and clears the flag again.
        f.Game.Settings.InitUsingConfig(Config("[{\"gameplayCount\":2}]"));
        Assert.False(State.ShowRater);
    }

    /// <summary>
    /// Both answers use one try, clear the flag and hide the canvas. They differ in the log line
    /// and in whether the store link is opened.
    /// </summary>
    [Theory]
    [InlineData(false, "NoThanksPressed")]
    [InlineData(true, "GoToStorePressed")]
    public void Rating_or_refusing_ends_the_prompts_for_good(bool rate, string logged)
    {
        Start();
        if (rate)
            f.Game.Rater.GoToStorePressed();
        else
            f.Game.Rater.NoThanksPressed();
        Assert.True(f.Logged(logged));
        Assert.Equal((1, false), (State.NumberOfRaterTries, State.ShowRater));
        Assert.Equal(rate ? ["https://neonfare.example/store"] : [], f.Links.Opened);
        Assert.False(f.Game.RaterCanvas.ActiveSelf);
    }

    /// <summary>
    /// The rows cover stages with and without a milestone, and both sides of the million: exactly
    /// 1000000 unlocks nothing, 1000001 does. When both kinds are due, the stage comes first in the
    /// list.
    /// </summary>
    [Theory]
    [InlineData(1, 500, new string[0])]
    [InlineData(2, 500, new[] { "nf.achievement.welcome_in_the_synthwave_world" })]
    [InlineData(5, 500, new[] { "nf.achievement.stage_5" })]
    [InlineData(20, 500, new[] { "nf.achievement.stage_20" })]
    [InlineData(25, 500, new string[0])]
    [InlineData(30, 500, new[] { "nf.achievement.stage_30" })]
    [InlineData(101, 500, new string[0])]
    [InlineData(10, 2000000, new[] { "nf.achievement.stage_10", "nf.achievement.youre_a_millionaire" })]
    [InlineData(100, 0, new[] { "nf.achievement.stage_100" })]
    [InlineData(7, 1000000, new string[0])]
    [InlineData(7, 1000001, new[] { "nf.achievement.youre_a_millionaire" })]
    public void A_win_unlocks_the_milestone_of_the_next_stage_and_the_millionaire(int levelAfterWin, int scoreAfterWin, string[] unlocked)
    {
        Start();
        // The win itself raises the level by one, so the test starts one below the wanted stage.
        State.Level = levelAfterWin - 1;
        State.Score = scoreAfterWin;
        // With no stage points to add, the score after the win is exactly the row's value, which
        // the boundary rows depend on.
        f.Game.Level.sumOfPoints = 0f;
        f.Game.Level.PlayerWon();
        Assert.Equal(unlocked, services.Unlocked);
        Assert.Equal([((long)scoreAfterWin, "nf.leaderboard.points_king")], services.Scores);
    }

    [Fact]
    public void Game_service_results_are_logged_as_they_are()
    {
        Start();
        f.Tick();
        Assert.Equal(1, services.SignIns);
        Assert.True(f.Logged("[GooglePlayGameScript]: SignIn Success: True"));

        // A successful increment is logged with the same text as an unlock. The single success
        // line counted below is therefore this call's, since the unlock after it fails.
        GooglePlayGameScript.IncrementAchivement("nf.x", 3);
        services.Succeeds = false;
        GooglePlayGameScript.UnlockAchivement("nf.y", 0);
        GooglePlayGameScript.AddScoreToLeaderBoard("nf.z", 5);
        Assert.Equal(1, f.Log.Lines.Count(l => l == "[GooglePlayGameScript]: UnlockAchivement Success"));
        Assert.True(f.Logged("[GooglePlayGameScript]: UnlockAchivement Failed"));
        Assert.True(f.Logged("[GooglePlayGameScript]: AddScoreToLeaderBoard Failed"));

        // Signed in: the screen opens at once. Signed out: a sign-in first, and nothing opens when it fails.
        services.IsAuthenticated = true;
        GooglePlayGameScript.ShowLeaderboardUI();
        Assert.True(f.Logged("[GooglePlayGameScript]: Show ShowLeaderboardUI"));
        services.IsAuthenticated = false;
        GooglePlayGameScript.ShowAchievementsUI();
        Assert.True(f.Logged("[GooglePlayGameScript]: SignInRetry Success: False"));
        Assert.True(f.Logged("[GooglePlayGameScript]: Couldn't display AchievementsUI event after SignInRetry."));
        // The failed sign-in opened no screen, so only the leaderboard is in the list.
        Assert.Equal(["leaderboard"], services.ScreensShown);
        services.Succeeds = true;
        GooglePlayGameScript.ShowAchievementsUI();
        Assert.True(f.Logged("[GooglePlayGameScript]: Show ShowAchievementsUI after SignInRetry"));
        Assert.Equal(["leaderboard", "achievements"], services.ScreensShown);
        // One sign-in at the start and one for each of the two achievement requests made while
        // signed out. The leaderboard request needed none.
        Assert.Equal(3, services.SignIns);
    }

    [Fact]
    public void A_player_already_signed_in_is_not_asked_again_and_without_a_service_every_report_fails()
    {
        // Set before Start, because the start is what asks for the sign-in.
        services.IsAuthenticated = true;
        Start();
        f.Tick();
        Assert.Equal(0, services.SignIns);

        // The reporting calls are static and go through this one property, so replacing it
        // redirects them away from the fake for the rest of the test.
        GooglePlayGameScript.Backend = NoGameServices.Instance;
        GooglePlayGameScript.UnlockAchivement("nf.y", 0);
        Assert.True(f.Logged("[GooglePlayGameScript]: UnlockAchivement Failed"));
    }
}
