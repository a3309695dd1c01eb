using NeonFare.Game.Services;

namespace NeonFare.Game.Flow;

/// <summary>
/// Owns the one <see cref="StateModel"/>: made lazily under a lock, handed out by <see cref="Instance"/>,
/// its per-level part reset by <see cref="Restart"/>. The component makes it exist on scene load.
/// </summary>
public sealed class GameStateSingleton : Component
{
    static StateModel? instance;
    static readonly object padlock = new();

    GameStateSingleton() { }

    public static StateModel Instance
    {
        get
        {
            lock (padlock)
            {
                if (instance == null)
                    Init();
                return instance!;
            }
        }
    }

    public override void Awake() => _ = Instance;

    /// <summary>Resets the per-level part of the model; <see cref="Instance"/> must have been read before.</summary>
    public static void Restart()
    {
        var model = instance!;
        model.ClientActionInProgress = false;
        model.ClientOnBoard = false;
        model.DistanceToDestination = 0f;
        model.State = GameState.MENU;
        model.ReviveUntil = 0f;
        model.CurrentRevivesInLevel = 0;
    }

    /// <summary>The model lives for the process, so tests drop it to start each case as a fresh app start would.</summary>
    internal static void ResetForTests()
    {
        lock (padlock)
            instance = null;
    }

    /// <summary>The engine makes components the way the scene file asks; the constructor stays private.</summary>
    internal static GameStateSingleton Create() => new();

    static void Init()
    {
        instance = new StateModel();
        instance.ClientActionInProgress = false;
        instance.ClientOnBoard = false;
        instance.DistanceToDestination = 0f;
        instance.State = GameState.MENU;
        instance.ReviveUntil = 0f;
        instance.AdConfig = initAdConfig();
        instance.MaxRevivesInLevel = 1;
        instance.CurrentRevivesInLevel = 0;
        instance.GodMode = false;
        instance.GameplaysSinceStart = 0;
        instance.GameplaysSinceReviveAdWatched = 0;
    }

    static ConfigModel.AdModel initAdConfig() => new()
    {
        entryTriggers =
        [
            new ConfigModel.EntryTrigger { sessionIsFirst = true, onEntryInterstitial = false },
            new ConfigModel.EntryTrigger { sessionIsFirst = false, onEntryInterstitial = true },
        ],
        gameplayTriggers = [new ConfigModel.GameplayTrigger { gameplayCount = 2, reviveDelay = 10 }],
    };
}
