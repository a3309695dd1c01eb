/*
 * Runs the local advertising service on a booted engine, from loading an ad to closing its card.
 * The helpers append each ad callback to one shared list, so the tests check order as well as
 * content. A card appears only once the service is initialised, the ad loaded and enough frames
 * run to pass the load delay. xUnit builds a new instance of the class for each test, so the
 * engine, the tip position and the event list start afresh.
 */
namespace NeonFare.Platform.Tests.Services;

public sealed class LocalAdServiceTests : IDisposable
{
    readonly ServiceTestBed bed = new();
    /// <summary>
    /// Initialisers run in textual order, so the bed has booted the engine before this service is
    /// created.
    /// </summary>
    readonly LocalAdService service = new(new LocalAdOptions { LoadDelay = 1.5, RewardCountdown = 5, RewardType = "Coins", RewardAmount = 2.5, Tips = ["First tip", "Second tip"] });
    readonly List<string> events = [];

    public void Dispose() => bed.Dispose();

    LocalAd Rewarded()
    {
        var ad = (LocalAd)service.CreateRewarded("unit");
        ad.OnAdLoaded += () => events.Add("loaded");
        ad.OnAdFailedToLoad += m => events.Add("failed to load: " + m);
        ad.OnAdOpening += () => events.Add("opening");
        ad.OnAdFailedToShow += m => events.Add("failed to show: " + m);
        ad.OnAdClosed += () => events.Add("closed");
        ad.OnUserEarnedReward += (type, amount) => events.Add("reward " + amount + " " + type);
        return ad;
    }

    LocalAd LoadedRewarded()
    {
        service.Initialize("app");
        var ad = Rewarded();
        ad.Load(new AdRequest());
        // This runs 96 frames, six more than the 1.5 s delay needs.
        bed.Run(1.6);
        Assert.True(ad.IsLoaded);
        return ad;
    }

    /// <summary>
    /// Needs an open card: the bed skips destroyed and inactive roots, and the lookup then throws.
    /// </summary>
    Button CloseButton() => bed.Root(LocalAdService.CardName)!.Find("CloseButton")!.RequireComponent<Button>();

    string CardText(string child) => bed.Root(LocalAdService.CardName)!.Find(child)!.RequireComponent<Label>().Text;

    [Fact]
    public void An_advertisement_loads_after_its_delay_in_real_time_even_with_the_clock_paused()
    {
        service.Initialize("app");
        var ad = Rewarded();
        bed.Scene.Clock.Paused = true;
        ad.Load(new AdRequest());
        ad.Load(new AdRequest());
        bed.Run(1.4);
        Assert.False(ad.IsLoaded);
        // Nine frames on top of the 84 already run make 1.55 s, just past the delay.
        bed.Run(0.15);
        Assert.True(ad.IsLoaded);
        // Two loads were requested, yet one callback is expected: a request made during a pending
        // load adds nothing.
        Assert.Equal(["loaded"], events);
    }

    [Fact]
    public void Without_initialising_the_service_a_load_fails_and_showing_what_is_not_loaded_fails()
    {
        var ad = Rewarded();
        ad.Load(new AdRequest());
        bed.Run(2);
        ad.Show();
        Assert.False(ad.IsLoaded);
        Assert.Null(bed.Root(LocalAdService.CardName));
        Assert.Equal(["failed to load: The advertising service was not initialised", "failed to show: The advertisement is not loaded"], events);
    }

    [Fact]
    public void The_rewarded_card_grants_only_after_its_countdown_and_pauses_the_clock_while_open()
    {
        var ad = LoadedRewarded();
        var gameTime = bed.Scene.Clock.Time;
        ad.Show();
        Assert.False(ad.IsLoaded);
        Assert.Same(bed.Scene.Roots[^1], bed.Root(LocalAdService.CardName));
        Assert.Equal("First tip", CardText("Tip"));
        Assert.Equal("REWARD IN 5", CardText("Countdown"));
        Assert.True(bed.Scene.Clock.Paused);

        bed.Run(4.9);
        // With 0.1 s left the label still reads 1, so the remaining time is rounded up.
        Assert.Equal("REWARD IN 1", CardText("Countdown"));
        Assert.Equal(["loaded", "opening"], events);
        bed.Run(0.2);
        Assert.Equal(["loaded", "opening", "reward 2.5 Coins"], events);
        Assert.Equal("REWARD EARNED", CardText("Countdown"));
        // Game time stood still while the countdown ran 5.1 s of real time.
        Assert.Equal(gameTime, bed.Scene.Clock.Time);

        bed.Click(CloseButton());
        Assert.Equal(["loaded", "opening", "reward 2.5 Coins", "closed"], events);
        Assert.False(bed.Scene.Clock.Paused);
        Assert.Null(bed.Root(LocalAdService.CardName));
        bed.Run(0.5);
        Assert.True(bed.Scene.Clock.Time > gameTime);
    }

    [Fact]
    public void Closing_the_rewarded_card_early_grants_nothing()
    {
        var ad = LoadedRewarded();
        ad.Show();
        bed.Run(3);
        bed.Input.KeyDown(InputKey.Escape);
        bed.Input.KeyUp(InputKey.Escape);
        // Only 3 of the 5 seconds had passed at the key press; ten more would reveal a countdown
        // that outlived the card.
        bed.Run(10);
        Assert.Equal(["loaded", "opening", "closed"], events);
        Assert.False(bed.Scene.Clock.Paused);
    }

    [Fact]
    public void The_card_takes_presses_meant_for_the_screen_below_and_the_next_card_shows_the_next_tip()
    {
        var below = bed.Scene.CreateNode("Below").AddComponent(new Button { Rect = new UiRect(0, 0, 300, 300) });
        service.Initialize("app");
        var interstitial = (LocalAd)service.CreateInterstitial("unit");
        interstitial.Load(new AdRequest());
        bed.Run(1.6);
        interstitial.Show();
        bed.Click(below);
        Assert.Equal(0, below.ClickCount);
        Assert.Equal("First tip", CardText("Tip"));
        bed.Click(CloseButton());
        bed.Click(below);
        Assert.Equal(1, below.ClickCount);

        // Showing used up the first load, so the same ad has to load again before its second show.
        interstitial.Load(new AdRequest());
        bed.Run(1.6);
        interstitial.Show();
        Assert.Equal("Second tip", CardText("Tip"));
    }
}
