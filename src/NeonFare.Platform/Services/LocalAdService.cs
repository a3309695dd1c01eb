using System.Globalization;

namespace NeonFare.Platform;

/// <summary>How the local advertisements behave and what their cards say.</summary>
public sealed class LocalAdOptions
{
    /// <summary>Real seconds from a load request to the loaded event.</summary>
    public double LoadDelay { get; init; } = 1.5;

    /// <summary>Real seconds a rewarded card counts down before it grants its reward.</summary>
    public int RewardCountdown { get; init; } = 5;

    public string RewardType { get; init; } = "Reward";
    public double RewardAmount { get; init; } = 1;

    /// <summary>What the cards show, one after the other: the host's own hints.</summary>
    public IReadOnlyList<string> Tips { get; init; } = [];
}

/// <summary>
/// Advertisements of our own: each loads after a short real-time delay and shows as a full-screen
/// intermission card with a tip. The interstitial card closes at once; the rewarded one counts down
/// and grants its reward at the end, and closing it before then grants nothing. Every event is
/// raised on the main loop.
/// </summary>
public sealed class LocalAdService(LocalAdOptions options) : IAdService
{
    public const string CardName = "IntermissionCard";

    int shown;

    public LocalAdOptions Options => options;
    public string? AppId { get; private set; }

    public void Initialize(string appId) => AppId = appId;

    public IInterstitialAd CreateInterstitial(string adUnitId) => new LocalAd(this, adUnitId, rewarded: false);

    public IRewardedAd CreateRewarded(string adUnitId) => new LocalAd(this, adUnitId, rewarded: true);

    internal string NextTip() => options.Tips.Count == 0 ? "" : options.Tips[shown++ % options.Tips.Count];
}

/// <summary>One local advertisement: loaded once, shown once.</summary>
public sealed class LocalAd : IInterstitialAd, IRewardedAd
{
    readonly LocalAdService service;
    readonly bool rewarded;
    bool loading;
    ServiceScreen? card;

    internal LocalAd(LocalAdService service, string adUnitId, bool rewarded)
    {
        this.service = service;
        this.rewarded = rewarded;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }
    public bool IsLoaded { get; private set; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action<string>? OnAdFailedToShow;
    public event Action? OnAdClosed;
    public event Action<string, double>? OnUserEarnedReward;

    public void Load(AdRequest request)
    {
        if (loading)
            return;
        loading = true;
        RealTimeScheduler.After(service.Options.LoadDelay, () =>
        {
            loading = false;
            if (service.AppId == null)
            {
                OnAdFailedToLoad?.Invoke("The advertising service was not initialised");
                return;
            }
            IsLoaded = true;
            OnAdLoaded?.Invoke();
        });
    }

    public void Show()
    {
        if (!IsLoaded)
        {
            OnAdFailedToShow?.Invoke("The advertisement is not loaded");
            return;
        }
        IsLoaded = false;
        OnAdOpening?.Invoke();
        card = ServiceScreen.Open(LocalAdService.CardName);
        card.AddLabel("Title", new UiRect(0, 100, 1280, 80), "INTERMISSION", 64, ServiceScreen.Accent);
        card.AddLabel("Subtitle", new UiRect(0, 185, 1280, 40), rewarded ? "STAY TO THE END TO EARN YOUR REWARD" : "A SHORT BREAK", 26, ServiceScreen.Dim);
        card.AddPanel("TipPanel", new UiRect(240, 250, 800, 210), ServiceScreen.Panel);
        card.AddLabel("TipHeading", new UiRect(240, 265, 800, 36), "TIP", 28, ServiceScreen.Highlight);
        card.AddLabel("Tip", new UiRect(280, 310, 720, 130), service.NextTip(), 28, Color4.White);
        var close = card.AddButton("CloseButton", new UiRect(490, 570, 300, 80), rewarded ? "CLOSE" : "CONTINUE", Close,
            InputKey.Escape, InputKey.Enter, InputKey.GamepadA, InputKey.GamepadStart);
        if (rewarded)
        {
            var counter = card.AddLabel("Countdown", new UiRect(0, 490, 1280, 50), "", 36, ServiceScreen.Highlight);
            CountDown(card, counter, close, service.Options.RewardCountdown);
        }
    }

    void CountDown(ServiceScreen shown, Label counter, Button close, int secondsLeft)
    {
        // A card closed early stops its countdown: nothing is granted.
        if (!shown.IsOpen)
            return;
        if (secondsLeft > 0)
        {
            counter.Text = "REWARD IN " + secondsLeft.ToString(CultureInfo.InvariantCulture);
            RealTimeScheduler.After(1, () => CountDown(shown, counter, close, secondsLeft - 1));
            return;
        }
        counter.Text = "REWARD EARNED";
        close.Node.RequireComponent<Label>().Text = "CONTINUE";
        OnUserEarnedReward?.Invoke(service.Options.RewardType, service.Options.RewardAmount);
    }

    void Close()
    {
        if (card == null)
            return;
        card.Close();
        card = null;
        OnAdClosed?.Invoke();
    }
}
