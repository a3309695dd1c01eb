using NeonFare.Game.Services;

namespace NeonFare.Game.Flow;

/// <summary>
/// The one object of shared game state. The run's values live in memory; the player's progress
/// and preferences go to the preferences store on every read and write, so nothing is cached.
/// </summary>
public class StateModel
{
    public GameState State { get; set; }

    public bool FirstSession
    {
        get => GetFlag("FirstSession", true);
        set => SetFlag("FirstSession", value);
    }

    public int Level
    {
        get => Prefs.GetInt("Level", 1);
        set => Prefs.SetInt("Level", value);
    }

    public int Score
    {
        get => Prefs.GetInt("Score", 0);
        set => Prefs.SetInt("Score", value);
    }

    public bool ClientOnBoard { get; set; }
    public bool ClientActionInProgress { get; set; }
    public float DistanceToDestination { get; set; }
    public float ReviveUntil { get; set; }

    public bool SoundMuted
    {
        get => GetFlag("SoundMuted", false);
        set => SetFlag("SoundMuted", value);
    }

    public ConfigModel.AdModel AdConfig { get; set; } = null!;
    public int MaxRevivesInLevel { get; set; }
    public int CurrentRevivesInLevel { get; set; }
    public bool GodMode { get; set; }
    public int GameplaysSinceStart { get; set; }
    public int GameplaysSinceReviveAdWatched { get; set; }
    public int NextAdAfterGameplayNr { get; set; }

    public bool ShowRater
    {
        get => GetFlag("ShowRater", true);
        set => SetFlag("ShowRater", value);
    }

    public int NumberOfRaterTries
    {
        get => Prefs.GetInt("NumberOfRaterTries", 0);
        set => Prefs.SetInt("NumberOfRaterTries", value);
    }

    public int NextRaterAfterGameplayNr { get; set; }

    // Flags are stored as 1 and 0; any other stored value reads as false.
    static bool GetFlag(string key, bool absent) => Prefs.GetInt(key, absent ? 1 : 0) == 1;

    static void SetFlag(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);
}
