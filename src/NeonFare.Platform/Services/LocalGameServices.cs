/*
 * Serves achievements and leaderboards from one in-memory profile that is read on first use and
 * written back whole. A report first looks its identifier up among the declared entries, then
 * changes the profile, saves it and passes the outcome to the callback, all before the call
 * returns. The two screens read that same profile but build their widgets once, on opening, so a
 * later change shows only when the screen is opened again. No order of calls is needed: whichever
 * member first touches the profile loads it.
 */
using System.Globalization;
using System.Text.Json;

namespace NeonFare.Platform;

/// <summary>An achievement or a leaderboard the host declares: its identifier and what the screens call it.</summary>
public sealed record ServiceEntry(string Id, string Title, string Description = "", int Steps = 1);

/// <summary>
/// A game service of our own: the local player signs in at once, and the achievements and the
/// best scores of each leaderboard are kept in one file in the data folder, replaced atomically
/// at every change. A broken file is set aside and reported, and the profile starts empty.
/// Its screens are full-screen lists over the game. Identifiers it was not told of are refused.
/// </summary>
public sealed class LocalGameServices(string path, IReadOnlyList<ServiceEntry> achievements, IReadOnlyList<ServiceEntry> leaderboards) : IGameServicesBackend
{
    public const string FileName = "game_services.json";
    public const string AchievementsScreenName = "AchievementsScreen";
    public const string LeaderboardScreenName = "LeaderboardScreen";
    public const string PlayerName = "LOCAL PLAYER";
    public const int BestScoresKept = 10;

    /// <summary>
    /// The profile consists of public fields, which System.Text.Json skips by default; without
    /// IncludeFields the file would hold an empty object and progress would be lost without an
    /// error.
    /// </summary>
    static readonly JsonSerializerOptions json = new() { IncludeFields = true, WriteIndented = true };

    Profile? profile;

    public string Path => path;
    public bool IsAuthenticated { get; private set; }

    /// <summary>Where a broken profile found at start was moved, or null.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>
    /// Load never returns null, so once it has returned the file is not read again: edits made to
    /// it while the game runs go unseen and are overwritten by the next save.
    /// </summary>
    Profile Data => profile ??= Load();

    /// <summary>
    /// Forces the load now, so that a broken file is reported and SetAsidePath is set at start
    /// rather than at the first report.
    /// </summary>
    public void Initialize() => _ = Data;

    public void Activate()
    {
    }

    public void Authenticate(Action<bool> callback)
    {
        IsAuthenticated = true;
        callback(true);
    }

    public bool IsUnlocked(string achievementId) => Data.unlocked.Contains(achievementId);

    /// <summary>
    /// Hands out the profile's own list, not a copy, so a later ReportScore changes what the caller
    /// holds.
    /// </summary>
    public IReadOnlyList<long> BestScores(string leaderboardId) =>
        Data.scores.TryGetValue(leaderboardId, out var list) ? list : [];

    /// <summary>
    /// A report of 50 answers true without touching the file; one of 100 unlocks, and the answer is
    /// then whether the write succeeded.
    /// </summary>
    public void ReportProgress(string achievementId, double progress, Action<bool> callback)
    {
        if (Find(achievements, achievementId) == null)
        {
            callback(false);
            return;
        }
        // Only a complete report unlocks; the local profile keeps no partial percentages.
        callback(progress < 100.0 || Unlock(achievementId));
    }

    /// <summary>
    /// Steps add up over calls: with entry.Steps at 10 and 7 already counted, a call with 3 reaches
    /// 10 and unlocks. Zero or negative steps are refused, so a count cannot be lowered this way.
    /// </summary>
    public void IncrementAchievement(string achievementId, int steps, Action<bool> callback)
    {
        var entry = Find(achievements, achievementId);
        if (entry == null || steps <= 0)
        {
            callback(false);
            return;
        }
        var data = Data;
        data.steps[achievementId] = data.steps.GetValueOrDefault(achievementId) + steps;
        // Both branches write the file, as Unlock saves too, so the new count is stored either
        // way.
        callback(data.steps[achievementId] >= entry.Steps ? Unlock(achievementId) : Save());
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        if (Find(leaderboards, leaderboardId) == null)
        {
            callback(false);
            return;
        }
        var data = Data;
        if (!data.scores.TryGetValue(leaderboardId, out var best))
            data.scores[leaderboardId] = best = [];
        // A score already on the board is not listed twice, though the file is still written and
        // its result reported.
        if (!best.Contains(score))
        {
            best.Add(score);
            best.Sort((a, b) => b.CompareTo(a));
            // The list is sorted highest first, so the cut drops the lowest. On a full board of
            // 100, 90 down to 10, a 55 pushes out the 10, while a 5 is added and removed again at
            // once.
            if (best.Count > BestScoresKept)
                best.RemoveRange(BestScoresKept, best.Count - BestScoresKept);
        }
        callback(Save());
    }

    public void ShowAchievementsUI()
    {
        var screen = ServiceScreen.Open(AchievementsScreenName);
        var earned = achievements.Count(a => IsUnlocked(a.Id));
        Heading(screen, "ACHIEVEMENTS", PlayerName + "  -  " + Number(earned) + " OF " + Number(achievements.Count) + " EARNED");
        // Two columns, the left one taking the odd entry: 7 achievements give 4 and 3. Max avoids
        // a division by zero when none are declared.
        var perColumn = Math.Max(1, (achievements.Count + 1) / 2);
        // Rows shrink once a column holds more than 8, so the list ends by y = 608, above the
        // close button at 630. With 20 achievements each row is 44.8 high.
        var rowHeight = MathF.Min(56f, 448f / perColumn);
        for (var i = 0; i < achievements.Count; i++)
        {
            var a = achievements[i];
            var done = IsUnlocked(a.Id);
            var x = i < perColumn ? 100f : 660f;
            var y = 160f + (i % perColumn) * rowHeight;
            screen.AddPanel("Row" + Number(i), new UiRect(x, y, 520, rowHeight - 6), done ? ServiceScreen.Panel : ServiceScreen.Backdrop);
            screen.AddLabel("Title" + Number(i), new UiRect(x + 16, y + 2, 380, rowHeight * 0.5f), a.Title, 22, done ? Color4.White : ServiceScreen.Dim, TextAlign.Left);
            screen.AddLabel("Description" + Number(i), new UiRect(x + 16, y + rowHeight * 0.5f, 380, rowHeight * 0.4f), a.Description, 15, ServiceScreen.Dim, TextAlign.Left);
            screen.AddLabel("Status" + Number(i), new UiRect(x + 396, y, 108, rowHeight - 6), done ? "EARNED" : "LOCKED", 18,
                done ? ServiceScreen.Highlight : ServiceScreen.Dim, TextAlign.Right);
        }
        CloseButton(screen);
    }

    public void ShowLeaderboardUI()
    {
        var screen = ServiceScreen.Open(LeaderboardScreenName);
        Heading(screen, "LEADERBOARD", PlayerName);
        // Boards share the width between margins of 100: two get 540 each, starting at 100 and
        // 640.
        var width = (1280f - 200f) / Math.Max(1, leaderboards.Count);
        for (var b = 0; b < leaderboards.Count; b++)
        {
            var board = leaderboards[b];
            var x = 100f + b * width;
            screen.AddLabel("Board" + Number(b), new UiRect(x, 160, width, 40), board.Title, 30, ServiceScreen.Highlight);
            var best = BestScores(board.Id);
            if (best.Count == 0)
                screen.AddLabel("Empty" + Number(b), new UiRect(x, 220, width, 40), "NO SCORES YET", 24, ServiceScreen.Dim);
            for (var i = 0; i < best.Count; i++)
            {
                // The tenth row starts at 570 and ends at 606. An eleventh would reach 646 and run
                // into the close button, so raising BestScoresKept means changing this layout.
                var y = 210f + i * 40f;
                screen.AddPanel("Row" + Number(b) + "_" + Number(i), new UiRect(x + 40, y, width - 80, 36), ServiceScreen.Panel);
                screen.AddLabel("Entry" + Number(b) + "_" + Number(i), new UiRect(x + 60, y, width - 120, 36),
                    Number(i + 1) + ".  " + PlayerName, 22, Color4.White, TextAlign.Left);
                screen.AddLabel("Score" + Number(b) + "_" + Number(i), new UiRect(x + 60, y, width - 120, 36),
                    best[i].ToString(CultureInfo.InvariantCulture), 22, ServiceScreen.Accent, TextAlign.Right);
            }
        }
        CloseButton(screen);
    }

    static void Heading(ServiceScreen screen, string title, string subtitle)
    {
        screen.AddLabel("Heading", new UiRect(0, 40, 1280, 70), title, 56, ServiceScreen.Accent);
        screen.AddLabel("Subtitle", new UiRect(0, 112, 1280, 32), subtitle, 22, ServiceScreen.Dim);
    }

    static void CloseButton(ServiceScreen screen) =>
        screen.AddButton("CloseButton", new UiRect(540, 630, 200, 60), "CLOSE", screen.Close, InputKey.Escape, InputKey.Enter, InputKey.GamepadA);

    static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Matches exactly, case included; null means the identifier was not declared.
    /// </summary>
    static ServiceEntry? Find(IReadOnlyList<ServiceEntry> entries, string id)
    {
        foreach (var e in entries)
        {
            if (e.Id == id)
                return e;
        }
        return null;
    }

    /// <summary>
    /// Unlocking again adds no duplicate but still saves, so a repeat can store what an earlier
    /// failed write left only in memory.
    /// </summary>
    bool Unlock(string achievementId)
    {
        var data = Data;
        if (!data.unlocked.Contains(achievementId))
            data.unlocked.Add(achievementId);
        return Save();
    }

    /// <summary>Writes the profile; a failed write is reported and answers false, and the profile in memory stays.</summary>
    bool Save()
    {
        try
        {
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(Data, json));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Report($"[GAMESERVICES] Could not save the profile to '{path}': {e.Message}");
            return false;
        }
    }

    Profile Load()
    {
        if (!File.Exists(path))
            return new Profile();
        try
        {
            var loaded = JsonSerializer.Deserialize<Profile>(File.ReadAllText(path), json) ?? throw new JsonException("the file holds null");
            // A key absent from the file keeps its empty initial collection and passes; only an
            // explicit null, as in "scores": null, is caught here.
            if (loaded.unlocked == null || loaded.steps == null || loaded.scores == null)
                throw new JsonException("a part of the profile is missing");
            return loaded;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Moved away before the empty profile is returned, since the next save writes to this
            // same path.
            SetAsidePath = AtomicFile.SetAside(path);
            Log.Report($"[GAMESERVICES] The profile in '{path}' is unreadable ({e.Message}); it was kept as '{SetAsidePath}' and the profile starts empty.");
            return new Profile();
        }
    }

    /// <summary>
    /// The field names are the keys in the file: after a rename, that part of an existing profile
    /// would load as empty.
    /// </summary>
    sealed class Profile
    {
        public List<string> unlocked = [];
        public Dictionary<string, int> steps = [];
        public Dictionary<string, List<long>> scores = [];
    }
}
