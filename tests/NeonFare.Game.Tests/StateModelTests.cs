/*
 * Checks which game values are kept in the Prefs store and which exist only for the current run.
 * Level, score, the three flags and the number of rater tries survive a new boot, while counters,
 * thresholds and god mode start again from their initial values. Three resets are told apart: Boot
 * renews the run values, Restart clears only the stage values, and CleanPrefsStore clears only the
 * stored ones.
 */
using NeonFare.Game.Flow;
using NeonFare.Game.Scenes;

namespace NeonFare.Game.Tests;

public sealed class StateModelTests : IDisposable
{
    readonly GameFixture f = new();

    static StateModel State => GameFixture.State;

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_fresh_installation_reads_the_absent_key_values_and_the_run_starts_from_init()
    {
        var model = GameStateSingleton.Instance;
        Assert.Same(model, GameStateSingleton.Instance);
        Assert.Equal(1, model.Level);
        Assert.Equal(0, model.Score);
        Assert.True(model.FirstSession);
        Assert.False(model.SoundMuted);
        Assert.True(model.ShowRater);
        Assert.Equal(0, model.NumberOfRaterTries);

        Assert.Equal(GameState.MENU, model.State);
        Assert.Equal(1, model.MaxRevivesInLevel);
        Assert.Equal(0, model.NextAdAfterGameplayNr);
        Assert.Equal(0, model.NextRaterAfterGameplayNr);
        Assert.False(model.GodMode);
        // Without an applied configuration the first session gets no entry interstitial and later
        // sessions do.
        Assert.Equal([(true, false), (false, true)], model.AdConfig.entryTriggers.Select(t => (t.sessionIsFirst, t.onEntryInterstitial)));
        var trigger = Assert.Single(model.AdConfig.gameplayTriggers);
        Assert.Equal((2, 10), (trigger.gameplayCount, trigger.reviveDelay));
    }

    [Theory]
    [InlineData("FirstSession")]
    [InlineData("SoundMuted")]
    [InlineData("ShowRater")]
    public void Flags_are_stored_as_one_and_zero_and_read_true_only_for_one(string key)
    {
        // Each flag's property and its store key have the same name, so one string serves for
        // both. Renaming either one breaks this test.
        var property = typeof(StateModel).GetProperty(key)!;
        property.SetValue(State, true);
        // The fallback of -1 tells a missing key from a stored 0.
        Assert.Equal(1, Prefs.GetInt(key, -1));
        property.SetValue(State, false);
        Assert.Equal(0, Prefs.GetInt(key, -1));
        foreach (var (stored, reads) in new[] { (1, true), (0, false), (2, false), (-1, false) })
        {
            // Writes to the store without going through the model, so the getter must read the
            // store each time. Values other than 1, such as 2 and -1, read as false.
            Prefs.SetInt(key, stored);
            Assert.Equal(reads, property.GetValue(State));
        }
    }

    [Fact]
    public void Progress_survives_a_restart_of_the_app_and_the_run_values_do_not()
    {
        State.Level = 5;
        State.Score = 1234;
        State.NumberOfRaterTries = 2;
        State.GameplaysSinceStart = 7;
        State.GodMode = true;

        // Plays the part of an app restart: the store is kept while the run values are set up
        // again.
        f.Boot();
        Assert.Equal(5, State.Level);
        Assert.Equal(1234, State.Score);
        Assert.Equal(2, State.NumberOfRaterTries);
        Assert.Equal(0, State.GameplaysSinceStart);
        Assert.False(State.GodMode);
    }

    [Fact]
    public void Restart_resets_the_stage_values_and_keeps_the_rest()
    {
        // The same reference is checked after the restart, so the values must be reset in place
        // and not in a new object.
        var model = State;
        model.GodMode = true;
        model.MaxRevivesInLevel = 3;
        model.GameplaysSinceStart = 7;
        model.GameplaysSinceReviveAdWatched = 4;
        model.NextAdAfterGameplayNr = 9;
        model.NextRaterAfterGameplayNr = 8;
        model.Level = 6;
        model.State = GameState.CRASHED;
        model.CurrentRevivesInLevel = 1;
        model.ReviveUntil = 4.5f;
        model.ClientOnBoard = true;
        model.ClientActionInProgress = true;
        model.DistanceToDestination = 3f;

        GameStateSingleton.Restart();
        Assert.Equal(GameState.MENU, model.State);
        Assert.Equal(0, model.CurrentRevivesInLevel);
        Assert.Equal(0f, model.ReviveUntil);
        Assert.False(model.ClientOnBoard);
        Assert.False(model.ClientActionInProgress);
        Assert.Equal(0f, model.DistanceToDestination);
        Assert.Equal((true, 3, 7, 4, 9, 8, 6), (model.GodMode, model.MaxRevivesInLevel, model.GameplaysSinceStart,
            model.GameplaysSinceReviveAdWatched, model.NextAdAfterGameplayNr, model.NextRaterAfterGameplayNr, model.Level));
    }

    [Fact]
    public void Erasing_the_store_brings_back_the_absent_key_values_and_leaves_the_run_values()
    {
        // The erasing method belongs to the level of a running game, so a game has to be started
        // first.
        f.Start(new GameSceneOptions());
        State.Level = 4;
        State.Score = 900;
        State.FirstSession = false;
        State.SoundMuted = true;
        State.ShowRater = false;
        State.NumberOfRaterTries = 3;
        State.GameplaysSinceStart = 5;

        f.Game.Level.CleanPrefsStore();
        // Every stored value was changed above, so each one shows its value for an absent key:
        // level 1, score 0, first session, sound on, prompt on, no tries.
        Assert.Equal((1, 0, true, false, true, 0), (State.Level, State.Score, State.FirstSession, State.SoundMuted, State.ShowRater, State.NumberOfRaterTries));
        Assert.Equal(5, State.GameplaysSinceStart);
    }
}
