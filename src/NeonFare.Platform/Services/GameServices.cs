namespace NeonFare.Platform;

/// <summary>
/// An online game service: sign-in, achievements, leaderboards and their screens. Every callback
/// receives a success flag.
/// </summary>
public interface IGameServicesBackend
{
    /// <summary>Builds the default client configuration and initialises the service with it.</summary>
    void Initialize();

    /// <summary>Makes this service the one the sign-in, report and screen calls go to.</summary>
    void Activate();

    bool IsAuthenticated { get; }

    /// <summary>A non-silent sign-in; the service may show its own screen.</summary>
    void Authenticate(Action<bool> callback);

    void ReportProgress(string achievementId, double progress, Action<bool> callback);

    void IncrementAchievement(string achievementId, int steps, Action<bool> callback);

    void ReportScore(long score, string leaderboardId, Action<bool> callback);

    void ShowAchievementsUI();

    void ShowLeaderboardUI();
}

/// <summary>No game service installed: nobody is signed in and every request fails at once.</summary>
public sealed class NoGameServices : IGameServicesBackend
{
    public static readonly NoGameServices Instance = new();

    public bool IsAuthenticated => false;

    public void Initialize() { }

    public void Activate() { }

    public void Authenticate(Action<bool> callback) => callback(false);

    public void ReportProgress(string achievementId, double progress, Action<bool> callback) => callback(false);

    public void IncrementAchievement(string achievementId, int steps, Action<bool> callback) => callback(false);

    public void ReportScore(long score, string leaderboardId, Action<bool> callback) => callback(false);

    public void ShowAchievementsUI() { }

    public void ShowLeaderboardUI() { }
}
