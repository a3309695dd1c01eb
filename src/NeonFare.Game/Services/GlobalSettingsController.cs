using NeonFare.Game.Flow;
using NeonFare.Game.Vehicle;

namespace NeonFare.Game.Services;

/// <summary>
/// The configuration loader: picks the configuration to start with, hands its values to the car,
/// the state, the advertising manager and the rating prompt, and sets <see cref="isMobile"/>.
/// </summary>
public sealed class GlobalSettingsController : Component
{
    public CarController player = null!;
    public AdmobManager adManager = null!;
    public ConfigModel config = null!;
    public bool isMobile;

    public const string JSON_VERSION = "v2";

    /// <summary>The cache file of the last remote document that parsed.</summary>
    public static string REMOTE_FILE_PATH { get; private set; } = "";

    public override void Awake()
    {
        Log.Enabled = false;
        REMOTE_FILE_PATH = Engine.Services.DataFolder + "/remote_config_" + JSON_VERSION + ".json";
        var resource = Resources.LoadText("default_config")
            ?? throw new InvalidOperationException("The packaged configuration \"default_config\" is missing from the resources.");
        var defaultConfig = JsonReader.Read<ConfigModel>(resource.Text);
        InitUsingConfig(StartingConfig(defaultConfig));
        StartRefresh(config.jsonURL);
        isMobile = true;
    }

    /// <summary>
    /// The configuration to start with. The cached remote document takes the default's place here
    /// once the cache is read (the download that fills it starts in <see cref="StartRefresh"/>).
    /// </summary>
    ConfigModel StartingConfig(ConfigModel defaultConfig) => defaultConfig;

    /// <summary>Where the one background download of the remote document starts; not fetched yet.</summary>
    void StartRefresh(string address) => _ = address;

    public void InitUsingConfig(ConfigModel c)
    {
        var state = GameStateSingleton.Instance;
        config = c;
        player.config = c.player;
        state.AdConfig = c.ads;
        state.MaxRevivesInLevel = c.player.numberOfRevivesInStage;
        state.NextAdAfterGameplayNr = c.ads.gameplayTriggers[0].gameplayCount;
        adManager.CheckEntryTrigger();
        if (state.ShowRater && state.NumberOfRaterTries < c.rater.howManyTries)
            state.NextRaterAfterGameplayNr = c.rater.gameplaysInSessionToShow;
        else
            state.ShowRater = false;
    }
}
