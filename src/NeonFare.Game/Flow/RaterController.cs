/*
 * Decides whether the rating prompt is due and records the player's answer to it. StateController
 * asks ShouldShowRater after a crash or a win; the answer methods then update the shared
 * StateModel and hide the prompt. The try count and the ShowRater flag are kept in the preferences
 * store, while the gameplay threshold lives in memory only.
 */
using NeonFare.Game.Services;
using NeonFare.Game.Ui;

namespace NeonFare.Game.Flow;

/// <summary>
/// The rating prompt's rule and its three answers. Every answer counts towards the configured most
/// tries; "no thanks", "rate now" and the last allowed answer end the prompts for good.
/// </summary>
public sealed class RaterController : Component
{
    public GlobalSettingsController settingsController = null!;
    public GuiController guiController = null!;

    static StateModel State => GameStateSingleton.Instance;

    public bool ShouldShowRater()
    {
        var state = State;
        return state.ShowRater && state.GameplaysSinceStart >= state.NextRaterAfterGameplayNr;
    }

    public void LaterPressed()
    {
        var state = State;
        var rater = settingsController.config.rater;
        state.NumberOfRaterTries = state.NumberOfRaterTries + 1;
        // With howManyTries at 3, the first and second answers schedule another prompt and the
        // third ends them.
        if (state.NumberOfRaterTries < rater.howManyTries)
        {
            state.ShowRater = true;
            // Added to the old threshold, not to the gameplays so far: threshold 5 and delay 10
            // give 15, even when the answer comes at gameplay 8.
            state.NextRaterAfterGameplayNr += rater.numberOfGameplaysDelayAfterLater;
            Log.Info("NextRaterAfterGameplayNr: " + Texts.Decimal(state.NextRaterAfterGameplayNr));
        }
        else
        {
            state.ShowRater = false;
            Log.Info("NextRaterAfterGameplayNr: false");
        }
        guiController.HideRater();
    }

    public void NoThanksPressed()
    {
        EndPrompts("NoThanksPressed");
    }

    public void GoToStorePressed()
    {
        EndPrompts("GoToStorePressed");
        Links.Open(GameSettings.Current.Get("store_page_url"));
    }

    void EndPrompts(string answer)
    {
        var state = State;
        state.NumberOfRaterTries = state.NumberOfRaterTries + 1;
        state.ShowRater = false;
        Log.Info(answer);
        guiController.HideRater();
    }
}
