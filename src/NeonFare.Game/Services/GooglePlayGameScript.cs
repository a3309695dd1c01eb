namespace NeonFare.Game.Services;

/// <summary>
/// The game's only contact with the online game service. The component signs the player in at start;
/// the reports and screens are class-level so any component can call them without a reference.
/// Results are only logged, and a failure is logged as one.
/// </summary>
public sealed class GooglePlayGameScript : Component
{
    const string Tag = "[GooglePlayGameScript]: ";

    /// <summary>The installed service; the scene sets it when it is built.</summary>
    public static IGameServicesBackend Backend { get; set; } = NoGameServices.Instance;

    public override void Start()
    {
        Backend.Initialize();
        Backend.Activate();
        SignIn();
    }

    void SignIn()
    {
        if (Backend.IsAuthenticated)
            return;
        Backend.Authenticate(success => Log.Info(Tag + "SignIn Success: " + success));
    }

    static void SignInRetry(Action<bool> cb) =>
        Backend.Authenticate(success =>
        {
            Log.Info(Tag + "SignInRetry Success: " + success);
            cb(success);
        });

    /// <param name="score">Not used; the callers pass the total score.</param>
    public static void UnlockAchivement(string id, int score) =>
        Backend.ReportProgress(id, 100.0, success => LogResult("UnlockAchivement", success));

    /// <remarks>Logs under the unlock's name, as the unlock does.</remarks>
    public static void IncrementAchivement(string id, int stepsToIncrement) =>
        Backend.IncrementAchievement(id, stepsToIncrement, success => LogResult("UnlockAchivement", success));

    public static void AddScoreToLeaderBoard(string leaderboardId, long score) =>
        Backend.ReportScore(score, leaderboardId, success => LogResult("AddScoreToLeaderBoard", success));

    public static void ShowAchievementsUI() =>
        ShowScreen("ShowAchievementsUI", "AchievementsUI", Backend.ShowAchievementsUI);

    public static void ShowLeaderboardUI() =>
        ShowScreen("ShowLeaderboardUI", "LeaderboardUI", Backend.ShowLeaderboardUI);

    static void LogResult(string operation, bool success) =>
        Log.Info(Tag + operation + (success ? " Success" : " Failed"));

    static void ShowScreen(string operation, string screen, Action show)
    {
        if (Backend.IsAuthenticated)
        {
            Log.Info(Tag + "Show " + operation);
            show();
            return;
        }
        SignInRetry(success =>
        {
            if (success)
            {
                Log.Info(Tag + "Show " + operation + " after SignInRetry");
                show();
            }
            else
            {
                Log.Info(Tag + "Couldn't display " + screen + " event after SignInRetry.");
            }
        });
    }
}
