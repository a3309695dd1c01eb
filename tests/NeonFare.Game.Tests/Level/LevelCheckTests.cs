/*
 * Checks the rules LevelCheck applies to a level beyond its syntax: a connected road, clients
 * delivered, lanes that can be crossed, and files numbered without gaps. Level turns (row, column,
 * cell) entries into file text, Base supplies a level without problems, and With changes it to
 * break a rule. Check then returns the problems found, each with its file, cell and wording. The
 * remaining tests cover sets of files, the text drawing and the command with its exit codes. No
 * engine is booted here; of LevelFixture only the static list of shipped levels is used.
 */
using NeonFare.Game.Level;

namespace NeonFare.Game.Tests.Level;

public class LevelCheckTests
{
    /// <summary>A level text from (row, column, cell) entries.</summary>
    static string Level(IEnumerable<(int Row, int Column, string Cell)> cells)
    {
        var list = cells.ToList();
        // Max throws on an empty sequence, so at least one entry is needed.
        var rows = list.Max(c => c.Row) + 1;
        var columns = list.Max(c => c.Column) + 1;
        // The last entry for a cell wins, which lets a case append an override. A cell without an
        // entry yields a null Cell and becomes an empty one, so commas keep later columns in
        // place.
        var lines = Enumerable.Range(0, rows).Select(r => string.Join(",",
            Enumerable.Range(0, columns).Select(c => list.LastOrDefault(x => x.Row == r && x.Column == c).Cell ?? "")));
        return string.Join("\n", lines);
    }

    /// <summary>
    /// The position is the row and also the tile index. The cases below rely on it: client in row
    /// 2, destination in row 4, finish in row 7, and plain straights in rows 5 and 6 for the lane
    /// to cross.
    /// </summary>
    static readonly string[] BaseRoad = ["Start", "Straight", "Client", "Straight", "Destination", "Straight", "Straight", "Finish"];

    /// <summary>A good level: a straight road up column 10 with one client, crossed by one lane in row 6.</summary>
    static List<(int, int, string)> Base() =>
    [
        .. BaseRoad.Select((type, row) => (row, 10, $"{row} {type}_B")),
        (6, 7, "1 ES-2-2-1-2"),
        (6, 13, "1 EE"),
    ];

    /// <summary>
    /// Base builds a new list on each call, so a change made for one case can't leak into another.
    /// </summary>
    static List<(int, int, string)> With(Func<List<(int Row, int Column, string Cell)>, List<(int, int, string)>> change) => change(Base());

    static List<LevelProblem> Check(IEnumerable<(int, int, string)> cells, string name = "level_5") =>
        LevelCheck.CheckFile(new TextResource(name, Level(cells)));

    [Fact]
    public void Every_shipped_level_passes_and_they_are_numbered_1_to_30()
    {
        var levels = LevelFixture.ShippedLevels();
        // Ordinal order puts level_10 before level_2. ShippedLevels sorts the same way, so the
        // expected names have to be sorted too.
        Assert.Equal(Enumerable.Range(1, 30).Select(n => $"level_{n}").Order(StringComparer.Ordinal), levels.Select(l => l.Name));
        var problems = LevelCheck.CheckSet(levels);
        // The problems are passed as the message, so a failure lists them all instead of a bare
        // count.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_good_level_has_no_problem() => Assert.Empty(Check(Base()));

    /// <summary>
    /// The reported cell is not always the changed one. Removing row 3 is noticed at row 4, whose
    /// entry no longer meets piece 002, and an undelivered client is reported at its own cell in
    /// row 2. A second end in row 5 is read before the one in row 6, so the latter counts as the
    /// duplicate. For bunching, six columns at speed 2 take 3 s: three vehicles have two gaps of up
    /// to 2 s, 4 s in all, while the two vehicles of Base need only 2 s.
    /// </summary>
    public static TheoryData<string, List<(int, int, string)>, int?, int?, string> Problems => new()
    {
        { "wrong start cell", [.. Base().Select(c => (c.Item1, c.Item2 == 10 ? 9 : c.Item2, c.Item3))], 0, 9, "must begin with \"Start\" at row 0, column 10, rotation \"B\"" },
        { "wrong start heading", With(c => [(0, 10, "0 Start_L"), .. c.Skip(1)]), 0, 10, "rotation \"B\" (it begins with \"Start\" rotation \"L\")" },
        { "a gap in the road", With(c => [.. c.Where(x => x.Row != 3)]), 4, 10, "its entry does not meet the exit of the piece before it, 002 at row 2, column 10" },
        { "a piece turned against the road", With(c => [.. c.Select(x => x.Row == 5 ? (5, 10, "5 Straight_T") : x)]), 5, 10, "its entry does not meet the exit" },
        { "destination before client", With(c => [.. c.Select(x => x.Row == 2 ? (2, 10, "2 Destination_B") : x.Row == 4 ? (4, 10, "4 Client_B") : x)]), 2, 10, "a destination with no client on board" },
        { "client never delivered", With(c => [.. c.Select(x => x.Row == 4 ? (4, 10, "4 Straight_B") : x)]), 2, 10, "this client is never delivered" },
        { "no finish", With(c => [.. c.Select(x => x.Row == 7 ? (7, 10, "7 Straight_B") : x)]), 7, 10, "must end with a \"Finish\" piece" },
        { "a portal midway", With(c => [.. c.Select(x => x.Row == 5 ? (5, 10, "5 Finish_B") : x)]), 5, 10, "belongs only at the end of the road" },
        { "duplicate index", With(c => [.. c.Select(x => x.Row == 5 ? (5, 10, "4 Straight_B") : x)]), 5, 10, "the tile index 4 is used at row 4, column 10 too" },
        { "index out of range", With(c => [.. c.Select(x => x.Row == 7 ? (7, 10, "1000 Finish_B") : x)]), 7, 10, "the tile index 1000 is outside 0..999" },
        { "unreadable index", With(c => [.. c.Select(x => x.Row == 5 ? (5, 10, "five Straight_B") : x)]), 5, 10, "the tile's index is not a whole number" },
        { "unknown piece", With(c => [.. c.Select(x => x.Row == 5 ? (5, 10, "5 Bridge_B") : x)]), 5, 10, "there is no road piece called \"Bridge\"" },
        { "malformed cell", With(c => [.. c, (3, 2, "7 ES-1-1")]), 3, 2, "needs \"ES\" and four settings" },
        { "lane without end", With(c => [.. c.Where(x => x.Item3 != "1 EE")]), 6, 7, "lane 1 has no end cell" },
        { "lane without start", With(c => [.. c.Where(x => !x.Item3.StartsWith("1 ES", StringComparison.Ordinal))]), 6, 13, "lane 1 has no start cell" },
        { "lane with two ends", With(c => [.. c, (5, 13, "1 EE")]), 6, 13, "lane 1 has a second end cell (the first is at row 5, column 13)" },
        { "lane beside the road", With(c => [.. c.Select(x => x.Item3 == "1 EE" ? (6, 8, "1 EE") : x)]), 6, 7, "lane 1: it does not cross the road" },
        { "lane along the road", With(c => [.. c.Select(x => x.Item3 == "1 EE" ? (0, 11, "1 EE") : x.Item3.StartsWith("1 ES", StringComparison.Ordinal) ? (8, 10, x.Item3) : x)]), 8, 10, "it runs along the road from row 4, column 10 to row 5, column 10" },
        { "lane across a client stop", With(c => [.. c.Select(x => x.Item3 == "1 EE" ? (2, 13, "1 EE") : x.Item3.StartsWith("1 ES", StringComparison.Ordinal) ? (2, 7, x.Item3) : x)]), 2, 7, "it crosses the Client piece at row 2, column 10, where the car stands still" },
        { "lane that bunches up", With(c => [.. c.Select(x => x.Item3.StartsWith("1 ES", StringComparison.Ordinal) ? (6, 7, "1 ES-2-3-1-2") : x)]), 6, 7, "3 vehicles up to 2 s apart do not fit into the 3 s a round takes" },
        { "lane without gaps", With(c => [.. c.Select(x => x.Item3.StartsWith("1 ES", StringComparison.Ordinal) ? (6, 7, "1 ES-2-2-0.5-1") : x)]), 6, 7, "its minimum delay 0.5 s leaves no gap to pass" },
        { "lane delays upside down", With(c => [.. c.Select(x => x.Item3.StartsWith("1 ES", StringComparison.Ordinal) ? (6, 7, "1 ES-1-1-2-1") : x)]), 6, 7, "its minimum delay 2 is above its maximum delay 1" },
        { "standing lane", With(c => [.. c.Select(x => x.Item3.StartsWith("1 ES", StringComparison.Ordinal) ? (6, 7, "1 ES-0-2-1-1") : x)]), 6, 7, "its speed and amount must be above 0" },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void A_broken_rule_is_reported_at_its_cell(string rule, List<(int, int, string)> cells, int? row, int? column, string what)
    {
        var problems = Check(cells);
        // One change may break further rules, so the expected problem only has to be among those
        // found.
        Assert.True(problems.Exists(p => p.File == "level_5" && p.Row == row && p.Column == column && p.What.Contains(what, StringComparison.Ordinal)),
            $"{rule}: expected '{what}' at row {row}, column {column}, got:\n{string.Join("\n", problems)}");
    }

    [Fact]
    public void More_clients_than_markers_is_a_problem()
    {
        var road = new List<string> { "Start" };
        // Start takes row 0, so clients land in rows 1, 3, 5, 7 and 9. Each is delivered in the
        // next row, which leaves the fifth client, in row 9, as the single problem.
        for (var i = 0; i < 5; i++)
            road.AddRange(["Client", "Destination"]);
        road.Add("Finish");
        var problems = Check(road.Select((type, row) => (row, 10, $"{row} {type}_B")));
        var problem = Assert.Single(problems);
        Assert.Equal((9, 10), (problem.Row, problem.Column));
        Assert.Equal("Level 'level_5', row 9, column 10: more than 4 clients: the HUD has 4 markers", problem.ToString());
    }

    [Theory]
    [InlineData("level_01")]
    [InlineData("level_0")]
    [InlineData("level_five")]
    public void A_level_number_that_the_game_cannot_look_up_is_a_problem(string name)
    {
        // The content is good, so the name alone causes the problem: level_01 has a leading zero,
        // level_0 is below 1 and level_five has no digits.
        var problem = Assert.Single(Check(Base(), name));
        Assert.Contains("is not a plain number from 1 up", problem.What);
    }

    [Fact]
    public void A_set_of_files_is_numbered_once_each_from_1_without_gaps()
    {
        var text = Level(Base());
        // The same good text is used four times, so only the numbering can fail. level_2_copy
        // counts as number 2, and the highest number, 4, makes 3 a gap. The gap is reported under
        // the name of the absent file and without a cell.
        var problems = LevelCheck.CheckSet([new("level_1", text), new("level_2", text), new("level_2_copy", text), new("level_4", text)]);
        Assert.Equal(
            ["Level 'level_2_copy': level number 2 is used by 'level_2' too", "Level 'level_3': there is no file for this level number: levels are numbered from 1 without gaps"],
            problems.Select(p => p.ToString()));
    }

    [Fact]
    public void The_drawing_shows_the_level_as_the_player_sees_it()
    {
        // Each cell is drawn two characters wide, with row 0 at the bottom and column 0 at the
        // right, so a piece with rotation L points to the right. Lanes run from + to x with dashes
        // between: lane 4 starts in column 4, passes 3 and 2, and ends in column 1. Lane 3 also
        // passes row 1, column 8, but the Finish piece is drawn over its path there.
        var text = Level([(0, 10, "0 Start_B"), (1, 10, "1 Right_B"), (1, 9, "2 Client_L"), (1, 8, "3 Finish_L"), (0, 8, "3 ES-1-1-1-1"), (2, 8, "3 EE"), (1, 4, "4 ES-1-1-1-1"), (1, 1, "4 EE")]);
        var lines = LevelCheck.Render(new TextResource("level_1", text)).Split(Environment.NewLine);
        // The header shows only the last digit of each column, so the leftmost 0 is column 10.
        Assert.Equal(
        [
            "   2  . .x3 . . . . . . . .",
            "   1 r>C>F> . . .+4 - -x4 .",
            "   0 S^ .+3 . . . . . . . .",
            "      0 9 8 7 6 5 4 3 2 1 0",
        ], lines[..4]);
        Assert.StartsWith("     ^ > v < road heading on screen", lines[4]);
    }

    [Fact]
    public void The_command_checks_files_draws_them_and_returns_an_exit_code()
    {
        var folder = Path.Combine(Path.GetTempPath(), "neonfare-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var good = Path.Combine(folder, "level_1.txt");
            var bad = Path.Combine(folder, "level_2.txt");
            File.WriteAllText(good, Level(Base()));
            // Without row 3 the road breaks, which is reported at row 4.
            File.WriteAllText(bad, Level(With(c => [.. c.Where(x => x.Row != 3)])));

            var output = new StringWriter();
            // The exit code is 0 when no problem was found, 1 when there was one and 2 when no
            // file was given.
            Assert.Equal(0, LevelCheck.Run([good], output));
            Assert.Contains("level_1:", output.ToString());
            Assert.Contains("S^", output.ToString());
            Assert.EndsWith("1 level file(s) checked: no problems." + Environment.NewLine, output.ToString());

            // A fresh writer is needed: the first run's drawing of level_1 would break the
            // DoesNotContain check below.
            output = new StringWriter();
            // level_3.txt was never written. A file that can't be read becomes a problem of that
            // level and doesn't stop the others from being checked.
            Assert.Equal(1, LevelCheck.Run([good, bad, Path.Combine(folder, "level_3.txt")], output));
            var text = output.ToString();
            Assert.Contains("Level 'level_2', row 4, column 10: its entry does not meet the exit", text);
            Assert.Contains("Level 'level_3': '", text);
            // The good file was drawn when checked alone, but here, beside files with problems, it
            // is left out and level_2 is drawn.
            Assert.DoesNotContain("level_1:", text);
            Assert.Contains("level_2:", text);

            Assert.Equal(2, LevelCheck.Run([], new StringWriter()));
        }
        finally
        {
            // Runs after a failed assertion too, so the folder doesn't stay behind.
            Directory.Delete(folder, recursive: true);
        }
    }
}
