using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using NeonFare.Game.Scenes;

namespace NeonFare.Desktop.Tests;

/// <summary>
/// Runs the real game in the window: its own levels and configuration in a resource folder of
/// the run (or the shipped ones), a data folder with a saved stage, and a fixed random seed.
/// </summary>
public static class GameRun
{
    /// <summary>
    /// A stage no car passes without a revive or god mode: from right beside the road, nine
    /// vehicles follow each other so closely across the fourth piece that the lane is never clear.
    /// </summary>
    public const string CrashLevel = """
        ,,,,,,,,,,0 Start_B,,
        ,,,,,,,,,,1 Straight_B,,
        ,,,,,,,,,,2 Straight_B,,
        ,,,,,,,,,1 ES-2-9-0.28-0.3,3 Straight_B,,,,1 EE
        ,,,,,,,,,,4 Straight_B,,
        ,,,,,,,,,,5 Straight_B,,
        ,,,,,,,,,,6 Finish_B,,
        """;

    /// <summary>A short clear stage.</summary>
    public const string ClearLevel = """
        ,,,,,,,,,,0 Start_B,,
        ,,,,,,,,,,1 Straight_B,,
        ,,,,,,,,,,2 Straight_B,,
        ,,,,,,,,,,3 Straight_B,,
        ,,,,,,,,,,4 Finish_B,,
        """;

    static string Shipped => Path.Combine(Path.GetDirectoryName(DesktopRun.Executable)!, "resources");

    /// <summary>
    /// A resource folder with the shipped settings, the shipped configuration changed by
    /// <paramref name="configure"/>, and the given levels as level_1, level_2, ...
    /// </summary>
    public static string Resources(string folder, string[] levels, Action<JsonNode>? configure = null)
    {
        var resources = Path.Combine(folder, "resources");
        Directory.CreateDirectory(Path.Combine(resources, "Levels"));
        File.Copy(Path.Combine(Shipped, "game_settings.json"), Path.Combine(resources, "game_settings.json"));
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(Shipped, "default_config.json")))!;
        configure?.Invoke(config);
        File.WriteAllText(Path.Combine(resources, "default_config.json"), config.ToJsonString());
        for (var i = 0; i < levels.Length; i++)
            File.WriteAllText(Path.Combine(resources, "Levels", $"level_{i + 1}.txt"), levels[i]);
        return resources;
    }

    /// <summary>Runs the game; <paramref name="stage"/> is the saved stage number the menu starts on.</summary>
    public static RunResult Play(string script, string[]? levels = null, Action<JsonNode>? configure = null, int? stage = null,
        string[]? args = null, string screen = "1280x720", [CallerMemberName] string test = "")
    {
        var folder = DesktopRun.NewRunFolder(test);
        List<string> all = ["--seed", "1", .. args ?? []];
        if (levels != null)
            all.AddRange(["--resources", Resources(folder, levels, configure)]);
        if (stage != null)
        {
            Directory.CreateDirectory(Path.Combine(folder, "data"));
            File.WriteAllText(Path.Combine(folder, "data", "prefs.json"), $$"""{"Level": {{stage}}}""");
        }
        return DesktopRun.Window(script, folder, screen, [.. all], frames: 20000, log: true);
    }

    /// <summary>A reference point as a script writes it.</summary>
    public static string At(Vec2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0} {p.Y:0}");
}

/// <summary>Where the game's controls are, read from the scene the game builds: a script presses their centres.</summary>
public static class Layout
{
    static readonly GameScene Game = Build();

    static GameScene Build()
    {
        Engine.Boot(new EngineOptions { DataFolder = Directory.CreateTempSubdirectory("neonfare-layout-").FullName });
        return GameScene.Build(new GameSceneOptions { BuildLevels = false, DeveloperTools = true });
    }

    public static string Play => Centre(Game.PlayButton);
    public static string Settings => Centre(Game.SettingsButton);
    public static string Sound => Centre(Game.SoundButton);
    public static string Trophies => Centre(Game.AchievementsButton);
    public static string Ranks => Centre(Game.LeaderboardButton);
    public static string Pause => Centre(Game.PauseButton);
    public static string God => Centre(Game.GodModeButton);
    public static string Revive => Centre(Game.ReviveButton);
    public static string CrashedMenu => Centre(Game.CrashedMenuButton);
    public static string NextStage => Centre(Game.NextStageButton);
    public static string Later => Centre(Game.RateLaterButton);
    public static string Gas => GameRun.At(GameScene.AcceleratorRect.Center);
    public static string Brake => GameRun.At(GameScene.BrakeRect.Center);

    public static UiRect PlayRect => Game.PlayButton.Rect;
    public static UiRect SoundRect => Game.SoundButton.Rect;
    public static UiRect ReviveRect => Game.ReviveButton.Rect;
    public static UiRect CrashedMenuRect => Game.CrashedMenuButton.Rect;
    public static UiRect NextStageRect => Game.NextStageButton.Rect;
    public static UiRect RateNowRect => Game.RateNowButton.Rect;
    public static UiRect PauseRect => Game.PauseButton.Rect;
    public static UiRect GasRect => GameScene.AcceleratorRect;
    public static UiRect BrakeRect => GameScene.BrakeRect;

    static string Centre(Button b) => GameRun.At(b.Rect.Center);
}
