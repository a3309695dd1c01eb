/*
 * Records what the game asks of its advertising and game services, and lets a test choose the
 * answers. FakeAds hands out a new FakeAd for each create call and keeps it in a list, where the
 * test can find it and raise its events by hand. FakeGameServices instead answers within the call:
 * it records the request, then runs the callback with the current value of Succeeds before
 * returning.
 */
using NeonFare.Game.Services;

namespace NeonFare.Game.Tests;

/// <summary>An advertising service whose advertisements load at once unless told otherwise.</summary>
public sealed class FakeAds : IAdService
{
    public bool LoadSucceeds { get; set; } = true;
    public string? AppId { get; private set; }
    public List<FakeAd> Interstitials { get; } = [];
    public List<FakeAd> Rewarded { get; } = [];

    public void Initialize(string appId) => AppId = appId;

    public IInterstitialAd CreateInterstitial(string adUnitId) => Add(Interstitials, adUnitId);

    public IRewardedAd CreateRewarded(string adUnitId) => Add(Rewarded, adUnitId);

    /// <summary>
    /// The list keeps the very object the caller receives, in order of creation; asking twice for
    /// the same unit gives two entries.
    /// </summary>
    FakeAd Add(List<FakeAd> list, string adUnitId)
    {
        var ad = new FakeAd(this, adUnitId);
        list.Add(ad);
        return ad;
    }
}

public sealed class FakeAd(FakeAds owner, string adUnitId) : IInterstitialAd, IRewardedAd
{
    public string AdUnitId { get; } = adUnitId;
    public bool IsLoaded { get; private set; }
    public int LoadRequests { get; private set; }
    public int Shows { get; private set; }

    public void Load(AdRequest request)
    {
        LoadRequests++;
        // LoadSucceeds is read at each load, so changing it affects only later requests. No event
        // is raised here: the test follows up with RaiseLoaded or FailToLoad.
        IsLoaded = owner.LoadSucceeds;
    }

    public void Show()
    {
        // Counts the call even when nothing is loaded. Showing uses the ad up, so IsLoaded stays
        // false until another Load.
        Shows++;
        IsLoaded = false;
    }

    /// <summary>The service reports a finished load, as it does some time after the request.</summary>
    public void RaiseLoaded() => OnAdLoaded?.Invoke();

    /// <summary>
    /// Separate from Close, so a test can close an ad without a reward or choose the order of the
    /// two.
    /// </summary>
    public void EarnReward(string type, double amount) => OnUserEarnedReward?.Invoke(type, amount);

    public void Close() => OnAdClosed?.Invoke();

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action<string>? OnAdFailedToShow;
    public event Action? OnAdClosed;
    public event Action<string, double>? OnUserEarnedReward;

    public void FailToShow(string message) => OnAdFailedToShow?.Invoke(message);

    public void FailToLoad(string message) => OnAdFailedToLoad?.Invoke(message);

    public void Open() => OnAdOpening?.Invoke();
}

/// <summary>A game service that records every request and answers with <see cref="Succeeds"/>.</summary>
public sealed class FakeGameServices : IGameServicesBackend
{
    public bool Succeeds { get; set; } = true;
    public bool IsAuthenticated { get; set; }
    public int SignIns { get; private set; }
    public int Initialized { get; private set; }
    public List<string> Unlocked { get; } = [];
    public List<(string Id, int Steps)> Increments { get; } = [];
    public List<(long Score, string Leaderboard)> Scores { get; } = [];
    public List<string> ScreensShown { get; } = [];

    public void Initialize() => Initialized++;

    public void Activate() { }

    public void Authenticate(Action<bool> callback)
    {
        SignIns++;
        // Set before the callback runs, so the callback sees the new state. A failed attempt also
        // signs out a user who was signed in.
        IsAuthenticated = Succeeds;
        callback(Succeeds);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> callback)
    {
        // Only full unlocks are expected; a partial progress value fails the test.
        Assert.Equal(100.0, progress);
        Unlocked.Add(achievementId);
        callback(Succeeds);
    }

    public void IncrementAchievement(string achievementId, int steps, Action<bool> callback)
    {
        Increments.Add((achievementId, steps));
        callback(Succeeds);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        Scores.Add((score, leaderboardId));
        callback(Succeeds);
    }

    public void ShowAchievementsUI() => ScreensShown.Add("achievements");

    public void ShowLeaderboardUI() => ScreensShown.Add("leaderboard");
}
