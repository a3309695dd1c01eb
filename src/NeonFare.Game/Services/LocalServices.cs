using NeonFare.Game.Flow;

namespace NeonFare.Game.Services;

/// <summary>
/// What the game puts into the local advertising and game services: the tips its intermission
/// cards show, and the achievements and leaderboard its profile screens list.
/// </summary>
public static class LocalServices
{
    public static readonly IReadOnlyList<string> Tips =
    [
        "Your points drain every second of a stage. Deliver clients quickly and keep moving to bank more at the finish.",
        "Traffic crosses the road on fixed lanes. Brake early, let it pass, then floor it.",
        "Curves take time to drive. Lift off before a bend and accelerate out of it.",
        "Crashed? A revive lets you drive on from where you stopped, and you cannot crash for a few seconds after it.",
        "Every delivered client adds points. Stop on the client tile and the client walks to your car.",
    ];

    public static LocalAdService CreateAds() => new(new LocalAdOptions { Tips = Tips, RewardType = "Revive", RewardAmount = 1 });

    public static LocalGameServices CreateGameServices() =>
        new(Path.Combine(Engine.Services.DataFolder, LocalGameServices.FileName), Achievements(), [new(GPGSIds.leaderboard_points_king, "POINTS KING")]);

    /// <summary>In the order a player earns them.</summary>
    static List<ServiceEntry> Achievements()
    {
        var list = new List<ServiceEntry>();
        foreach (var (stage, id) in GPGSIds.StageAchievements)
        {
            list.Add(stage == 2
                ? new(id, "WELCOME IN THE SYNTHWAVE WORLD", "Win your first stage")
                : new(id, "STAGE " + Texts.Decimal(stage), "Reach stage " + Texts.Decimal(stage)));
        }
        list.Add(new(GPGSIds.achievement_youre_a_millionaire, "YOU'RE A MILLIONAIRE", "Hold a total score above 1000000"));
        return list;
    }
}
