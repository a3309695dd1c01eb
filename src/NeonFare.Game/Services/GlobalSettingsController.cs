using System.Collections;
using NeonFare.Game.Flow;
using NeonFare.Game.Vehicle;

namespace NeonFare.Game.Services;

/// <summary>
/// The configuration loader: starts from the cached remote document when it is good, else from the
/// packaged default; hands the values to the car, the state, the advertising manager and the rating
/// prompt; and fetches the remote document once per run in the background. A download that comes
/// within five real seconds of start is used at once, a later one from the next start on.
/// </summary>
public sealed class GlobalSettingsController : Component
{
    public CarController player = null!;
    public AdmobManager adManager = null!;
    public ConfigModel config = null!;
    public bool isMobile;

    public const string JSON_VERSION = "v2";

    /// <summary>A download that completes this many real seconds after start or sooner is applied in the same run.</summary>
    public const double ApplyDownloadWithinSeconds = 5.0;

    /// <summary>The cache file: the last remote document that parsed and was usable.</summary>
    public static string REMOTE_FILE_PATH { get; private set; } = "";

    public override void Awake()
    {
        Log.Enabled = false;
        REMOTE_FILE_PATH = Engine.Services.DataFolder + "/remote_config_" + JSON_VERSION + ".json";
        var defaultConfig = PackagedDefault();
        if (File.Exists(REMOTE_FILE_PATH))
        {
            try
            {
                var cached = tryConvertToConfigModel(File.ReadAllText(REMOTE_FILE_PATH));
                // A cached document the game cannot run on counts as a broken one.
                if (cached != null && Unusable(cached) is { } missing)
                {
                    Log.Error("[GlobalSettingsController] The cached configuration is not usable (" + missing + "); the packaged default is used.");
                    cached = null;
                }
                InitUsingConfig(cached ?? defaultConfig);
            }
            catch (Exception e)
            {
                Log.Error("[ERROR]: " + e.Message);
                InitUsingConfig(defaultConfig);
            }
        }
        else
        {
            InitUsingConfig(defaultConfig);
        }
        StartRoutine(Refresh(config.jsonURL));
        isMobile = true;
    }

    /// <summary>The packaged "default_config"; nothing can start without it, so its absence or a fault in it stops the game with a clear message.</summary>
    static ConfigModel PackagedDefault()
    {
        var resource = Resources.LoadText("default_config")
            ?? throw new InvalidOperationException("The packaged configuration \"default_config\" is missing from the resources.");
        var parsed = JsonReader.Read<ConfigModel>(resource.Text);
        if (Unusable(parsed) is { } missing)
            throw new InvalidOperationException("The packaged configuration \"default_config\" is not usable: " + missing + ".");
        return parsed;
    }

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

    /// <summary>The document as a configuration, or null (logged) when it is absent or malformed.</summary>
    public static ConfigModel? tryConvertToConfigModel(string? text)
    {
        try
        {
            return JsonReader.Read<ConfigModel>(text);
        }
        catch (JsonReadException e)
        {
            Log.Error("[ERROR]: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// What a document lacks for the game to run on it, or null when it has everything: the three
    /// records, a gameplay trigger, and an entry trigger for each kind of session.
    /// </summary>
    public static string? Unusable(ConfigModel c)
    {
        var missing = new List<string>();
        if (c.ads == null)
            missing.Add("no \"ads\" record");
        if (c.rater == null)
            missing.Add("no \"rater\" record");
        if (c.player == null)
            missing.Add("no \"player\" record");
        if (c.ads != null)
        {
            if (c.ads.gameplayTriggers is not { Length: > 0 } || c.ads.gameplayTriggers[0] == null)
                missing.Add("no \"gameplayTriggers\" element");
            foreach (var first in new[] { true, false })
            {
                if (c.ads.entryTriggers == null || !Array.Exists(c.ads.entryTriggers, t => t != null && t.sessionIsFirst == first))
                    missing.Add("no entry trigger with \"sessionIsFirst\" " + (first ? "true" : "false"));
            }
        }
        return missing.Count == 0 ? null : string.Join(", ", missing);
    }

    /// <summary>Whether the one download of this run is still under way.</summary>
    public bool IsDownloading { get; private set; }

    IEnumerator Refresh(string address)
    {
        IsDownloading = true;
        var body = GetRequest(address);
        try
        {
            while (body.MoveNext())
                yield return body.Current;
        }
        finally
        {
            IsDownloading = false;
        }
    }

    IEnumerator GetRequest(string address)
    {
        using var request = new HttpGet(address);
        yield return request;
        if (request.IsNetworkError || request.IsHttpError)
        {
            Log.Error("[ERROR]: " + request.Error);
            yield break;
        }
        var text = request.Text;
        var downloaded = tryConvertToConfigModel(text);
        if (downloaded == null)
            yield break;
        // A document the game cannot run on is neither kept nor used: the configuration in force stays.
        if (Unusable(downloaded) is { } missing)
        {
            Log.Error("[GlobalSettingsController] The downloaded configuration is not usable (" + missing + "); it is not cached and the configuration in force stays.");
            yield break;
        }
        try
        {
            AtomicFile.WriteAllText(REMOTE_FILE_PATH, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[ERROR]: " + e.Message);
            yield break;
        }
        if (GameTime.RealtimeSinceStartup <= ApplyDownloadWithinSeconds)
        {
            Log.Info("[GlobalSettingsController] Downloaded new file and using it in this session.");
            InitUsingConfig(downloaded);
        }
        else
        {
            Log.Info("[GlobalSettingsController] Downloading new file was to slow. Using it in next session.");
        }
    }
}
