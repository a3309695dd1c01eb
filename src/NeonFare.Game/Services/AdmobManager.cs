/*
 * Asks the ad service for ads, shows them on demand and answers whether one is due. Awake must run
 * before a configuration is applied, because CheckEntryTrigger reads the interstitial that Awake
 * creates. Outside the first session two events lead to the entry decision: the ad's loaded event
 * and InitUsingConfig in the settings controller. ShouldShowGameplayAdd only decides and moves a
 * threshold in the shared state; showing is a separate call. An earned reward reaches the level
 * controller as a finished revive.
 */
using System.Globalization;
using NeonFare.Game.Flow;

namespace NeonFare.Game.Services;

/// <summary>
/// Keeps one interstitial and one rewarded advertisement loaded and applies the configured rules:
/// the entry interstitial (decided at most once per run, in the menu), the interstitial between
/// stages, and the rewarded advertisement that pays for a revive.
/// </summary>
public sealed class AdmobManager : Component
{
    public LevelController levelController = null!;
    public GlobalSettingsController settingsController = null!;
    IInterstitialAd interstitialAd = null!;
    IRewardedAd rewardedAd = null!;
    bool entryAdValidated;
    /// <summary>
    /// Field initialisers run at construction, so GameSettings.Current must be readable before this
    /// component is created.
    /// </summary>
    readonly string appId = GameSettings.Current.Get("ad_app_id");
    readonly string interstitialId = GameSettings.Current.Get("ad_interstitial_id");
    readonly string rewardedId = GameSettings.Current.Get("ad_rewarded_id");

    /// <summary>The advertising service the scene installs.</summary>
    public IAdService adService = NoAdService.Instance;

    static StateModel State => GameStateSingleton.Instance;

    public override void Awake()
    {
        adService.Initialize(appId);
        LoadInterstitial();
        LoadRewarded();
    }

    public void ShowInterstitial()
    {
        if (Show(interstitialAd.IsLoaded, "INTERSTITIAL", interstitialAd.Show))
            LoadInterstitial();
    }

    public void ShowRewarded()
    {
        if (Show(rewardedAd.IsLoaded, "REWARDED", rewardedAd.Show))
            LoadRewarded();
    }

    /// <summary>Shows a loaded advertisement; one that is not loaded is refused, and no new load starts.</summary>
    static bool Show(bool loaded, string kind, Action show)
    {
        if (!loaded)
        {
            Log.Info("[ADMOB] " + kind + " IS NOT LOADED.");
            return false;
        }
        Log.Info("[ADMOB] SHOWING LOADED " + kind + ".");
        show();
        return true;
    }

    internal void CheckEntryTrigger()
    {
        if (entryAdValidated || !interstitialAd.IsLoaded)
            return;
        var triggers = settingsController.config.ads.entryTriggers;
        // Returning before the flag is set leaves the decision open for a configuration applied
        // later.
        if (triggers == null || triggers.Length == 0)
            return;
        // Set before the answer is known, so a refusal also uses up the decision: an ad that
        // finishes loading during play is not shown on a later return to the menu. It also stops
        // the replacement ad's loaded event from deciding again.
        entryAdValidated = true;
        Log.Info("[ShowInterstitial] EntryAd check.");
        if (ShouldShowEntryAd())
        {
            Log.Info("[ShowInterstitial] Showing EntryAd.");
            ShowInterstitial();
        }
        else
        {
            Log.Info("[ShowInterstitial] NOT Showing EntryAd.");
        }
    }

    public bool ShouldShowEntryAd()
    {
        var firstSession = State.FirstSession;
        foreach (var trigger in settingsController.config.ads.entryTriggers)
        {
            // The first trigger matching the session kind decides alone; later duplicates are not
            // looked at.
            if (trigger.sessionIsFirst == firstSession)
                return trigger.onEntryInterstitial && State.State == GameState.MENU;
        }
        return false;
    }

    /// <summary>
    /// A true answer moves the threshold, so ask once per opportunity. With gameplayCount 3 the
    /// threshold starts at 3. If reviveDelay is 2 and only 1 gameplay has passed since the revive
    /// ad, gameplay 3 is refused and the threshold stays; gameplay 4 passes and sets it to 7.
    /// </summary>
    public bool ShouldShowGameplayAdd()
    {
        var g0 = settingsController.config.ads.gameplayTriggers[0];
        var n = State.GameplaysSinceStart;
        if (n < State.NextAdAfterGameplayNr)
            return false;
        if (State.GameplaysSinceReviveAdWatched < g0.reviveDelay)
            return false;
        State.NextAdAfterGameplayNr = n + g0.gameplayCount;
        return true;
    }

    static AdRequest CreateAdRequest() => new();

    void LoadInterstitial()
    {
        interstitialAd = adService.CreateInterstitial(interstitialId);
        interstitialAd.Load(CreateAdRequest());
        // In the first session the entry decision is taken only when a configuration is applied.
        if (!State.FirstSession)
            interstitialAd.OnAdLoaded += CheckEntryTrigger;
    }

    void LoadRewarded()
    {
        rewardedAd = adService.CreateRewarded(rewardedId);
        rewardedAd.OnAdLoaded += () => Log.Info("[RewardedAd] OnAdLoaded");
        rewardedAd.OnAdFailedToLoad += message => Log.Info("[RewardedAd] OnAdFailedToLoad with message: " + message);
        rewardedAd.OnAdOpening += () => Log.Info("[RewardedAd] OnAdOpening");
        rewardedAd.OnAdFailedToShow += message => Log.Info("[RewardedAd] OnAdFailedToShow with message: " + message);
        rewardedAd.OnAdClosed += () =>
        {
            Log.Info("[RewardedAd] OnAdClosed");
            rewardedAd.Load(CreateAdRequest());
        };
        rewardedAd.OnUserEarnedReward += (type, amount) =>
        {
            Log.Info("[RewardedAd] OnUserEarnedReward for " + amount.ToString(CultureInfo.InvariantCulture) + " " + type);
            levelController.PlayerReviveFinished();
        };
        rewardedAd.Load(CreateAdRequest());
    }
}
