namespace NeonFare.Game.Services;

/// <summary>
/// The game service's identifiers of the achievements and the leaderboard. They are settings of the
/// deployed game, so each is read from the game settings under its own name, with our own ids as fallbacks.
/// </summary>
public static class GPGSIds
{
    public static string achievement_stage_20 => Get(nameof(achievement_stage_20), "nf.achievement.stage_20");
    public static string achievement_stage_80 => Get(nameof(achievement_stage_80), "nf.achievement.stage_80");
    public static string achievement_stage_10 => Get(nameof(achievement_stage_10), "nf.achievement.stage_10");
    public static string achievement_stage_70 => Get(nameof(achievement_stage_70), "nf.achievement.stage_70");
    public static string achievement_welcome_in_the_synthwave_world => Get(nameof(achievement_welcome_in_the_synthwave_world), "nf.achievement.welcome_in_the_synthwave_world");
    public static string achievement_stage_60 => Get(nameof(achievement_stage_60), "nf.achievement.stage_60");
    public static string leaderboard_points_king => Get(nameof(leaderboard_points_king), "nf.leaderboard.points_king");
    public static string achievement_stage_50 => Get(nameof(achievement_stage_50), "nf.achievement.stage_50");
    public static string achievement_stage_15 => Get(nameof(achievement_stage_15), "nf.achievement.stage_15");
    public static string achievement_stage_40 => Get(nameof(achievement_stage_40), "nf.achievement.stage_40");
    public static string achievement_youre_a_millionaire => Get(nameof(achievement_youre_a_millionaire), "nf.achievement.youre_a_millionaire");
    public static string achievement_stage_30 => Get(nameof(achievement_stage_30), "nf.achievement.stage_30");
    public static string achievement_stage_90 => Get(nameof(achievement_stage_90), "nf.achievement.stage_90");
    public static string achievement_stage_100 => Get(nameof(achievement_stage_100), "nf.achievement.stage_100");
    public static string achievement_stage_5 => Get(nameof(achievement_stage_5), "nf.achievement.stage_5");

    /// <summary>
    /// The stage achievements by the stage number that follows a win: the first stage won (2), then
    /// the milestones (no 25; after 20 they go in tens up to 100).
    /// </summary>
    internal static (int Level, string Id)[] StageAchievements =>
    [
        (2, achievement_welcome_in_the_synthwave_world), (5, achievement_stage_5), (10, achievement_stage_10),
        (15, achievement_stage_15), (20, achievement_stage_20), (30, achievement_stage_30), (40, achievement_stage_40),
        (50, achievement_stage_50), (60, achievement_stage_60), (70, achievement_stage_70), (80, achievement_stage_80),
        (90, achievement_stage_90), (100, achievement_stage_100),
    ];

    /// <summary>The stage achievement for the stage number that follows a win, if there is one.</summary>
    internal static string? ForStage(int level)
    {
        foreach (var (stage, id) in StageAchievements)
        {
            if (stage == level)
                return id;
        }
        return null;
    }

    static string Get(string key, string fallback) => Engine.IsBooted ? GameSettings.Current.Get(key, fallback) : fallback;
}
