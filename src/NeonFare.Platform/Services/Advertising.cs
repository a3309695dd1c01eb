namespace NeonFare.Platform;

/// <summary>A plain ad request: no keywords, no targeting, no extras.</summary>
public sealed class AdRequest
{
}

/// <summary>An advertising service: interstitial and rewarded advertisements for ad units.</summary>
public interface IAdService
{
    /// <summary>Called once, before any advertisement object is made.</summary>
    void Initialize(string appId);

    /// <summary>A new, unloaded interstitial for the ad unit.</summary>
    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>A new, unloaded rewarded advertisement for the ad unit.</summary>
    IRewardedAd CreateRewarded(string adUnitId);
}

/// <summary>A full-screen advertisement. Loading and showing are asynchronous; outcomes arrive as events.</summary>
public interface IInterstitialAd
{
    /// <summary>True only when a show would succeed.</summary>
    bool IsLoaded { get; }

    void Load(AdRequest request);

    void Show();

    event Action? OnAdLoaded;
}

/// <summary>A full-screen advertisement that grants a reward once watched.</summary>
public interface IRewardedAd
{
    bool IsLoaded { get; }

    void Load(AdRequest request);

    void Show();

    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action<string>? OnAdFailedToShow;
    event Action? OnAdClosed;

    /// <summary>The reward's type and amount.</summary>
    event Action<string, double>? OnUserEarnedReward;
}

/// <summary>No advertising service installed: advertisements never load, so every show is refused.</summary>
public sealed class NoAdService : IAdService
{
    public static readonly NoAdService Instance = new();

    public void Initialize(string appId) { }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new UnavailableAd();

    public IRewardedAd CreateRewarded(string adUnitId) => new UnavailableAd();

    sealed class UnavailableAd : IInterstitialAd, IRewardedAd
    {
        public bool IsLoaded => false;

        public void Load(AdRequest request) { }

        public void Show() { }

        // Never raised: nothing ever loads.
        public event Action? OnAdLoaded { add { } remove { } }
        public event Action<string>? OnAdFailedToLoad { add { } remove { } }
        public event Action? OnAdOpening { add { } remove { } }
        public event Action<string>? OnAdFailedToShow { add { } remove { } }
        public event Action? OnAdClosed { add { } remove { } }
        public event Action<string, double>? OnUserEarnedReward { add { } remove { } }
    }
}
