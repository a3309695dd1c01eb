/*
 * Feeds short level texts to FileParser.Load and checks the record that comes back, or the
 * LevelFileException that ends the load. Parse wraps text and level name in a TextResource, and
 * Describe flattens a whole record into one string, so that two layouts compare in a single
 * assertion. Each test opens a LevelFixture first: it boots the engine with a memory log, where
 * the parser's error lines can be read, and shuts the engine down on disposal.
 */
using NeonFare.Game.Level;

namespace NeonFare.Game.Tests.Level;

public class FileParserTests
{
    /// <summary>
    /// The name comes back in fileName, in log lines and in exception messages, so tests that check
    /// wording pass their own.
    /// </summary>
    static LevelData Parse(string text, string name = "level_1") => FileParser.Load(new TextResource(name, text));

    /// <summary>A record as text, lanes in index order, so two parses compare as a whole.</summary>
    static string Describe(LevelData level) =>
        string.Join(" | ", level.tiles.Select(t => $"{t.indexName} {t.x},{t.y} {t.type}_{t.rotation}"))
        + " || " + string.Join(" | ", level.enemies.OrderBy(e => e.Key).Select(e =>
            $"{e.Key}:{e.Value.index} {e.Value.startX},{e.Value.startY}>{e.Value.endX},{e.Value.endY} {e.Value.speed} {e.Value.amount} {e.Value.minDelay} {e.Value.maxDelay}"));

    /// <summary>
    /// Rows are lines and columns are comma-separated cells, both counted from 0. The lane start
    /// sits in row 0, column 3 and its end in row 2, column 0.
    /// </summary>
    const string Sample = ",0 Start_B,,1 ES-2.5-3-1.5-2\n,1 Straight_L,2 Right_T,\n1 EE,,,";

    [Fact]
    public void Reads_tiles_and_lanes_with_negated_columns()
    {
        using var fx = new LevelFixture();
        var level = Parse(Sample, "level_7");
        Assert.Equal("level_7", level.fileName);
        // Columns are stored negated and rows as they are, so the start cell at column 3, row 0
        // reads -3,0.
        Assert.Equal("0 -1,0 Start_B | 1 -1,1 Straight_L | 2 -2,1 Right_T || 1:1 -3,0>0,2 2.5 3 1.5 2", Describe(level));
    }

    [Theory]
    [InlineData("\r\n")]
    [InlineData("\r")]
    [InlineData("\n\n")]
    [InlineData("\r\n\r\n\n")]
    public void Every_line_end_gives_the_same_record(string lineEnd)
    {
        using var fx = new LevelFixture();
        // Doubled line ends add only empty lines, which take no row, so the row numbers still
        // agree.
        Assert.Equal(Describe(Parse(Sample)), Describe(Parse(Sample.Replace("\n", lineEnd))));
    }

    /// <summary>
    /// A line of length zero is dropped, while one holding only spaces or tabs counts as a row. In
    /// the second case the tab line takes row 1, which pushes the second tile to row 2.
    /// </summary>
    [Theory]
    [InlineData("\n\n0 Start_B\n\n\n1 Straight_B\n\n", 0, 1)]
    [InlineData("0 Start_B\n  \t\n1 Straight_B", 0, 2)]
    [InlineData(" \n0 Start_B\n1 Straight_B", 1, 2)]
    public void Empty_lines_take_no_row_but_blank_lines_do(string text, int firstRow, int secondRow)
    {
        using var fx = new LevelFixture();
        var level = Parse(text);
        Assert.Equal([firstRow, secondRow], level.tiles.Select(t => t.y));
    }

    [Theory]
    [InlineData(",,0 Start_B", -2)]
    [InlineData(" , ,0 Start_B", -2)]
    [InlineData("0 Start_B", 0)]
    public void Empty_cells_keep_their_column(string line, int x)
    {
        using var fx = new LevelFixture();
        Assert.Equal(x, Assert.Single(Parse(line).tiles).x);
    }

    [Fact]
    public void A_cell_with_both_markers_is_a_lane_start()
    {
        using var fx = new LevelFixture();
        // The start marker wins: the four values after ES become the settings and the trailing EE
        // is ignored.
        var level = Parse("4 ES-1-2-3-4-EE");
        Assert.Empty(level.tiles);
        var lane = level.enemies[4];
        Assert.Equal((1f, 2, 3f, 4f), (lane.speed, lane.amount, lane.minDelay, lane.maxDelay));
    }

    [Fact]
    public void An_unreadable_index_is_logged_and_the_tile_kept_with_index_0()
    {
        using var fx = new LevelFixture();
        var tile = Assert.Single(Parse("ab Straight_L", "level_9").tiles);
        Assert.Equal((0, "Straight", "L"), (tile.indexName, tile.type, tile.rotation));
        var entry = Assert.Single(fx.Log.Entries);
        Assert.Equal((LogLevel.Error, "[ERROR]: Working on level 'level_9' and tile 'ab Straight_L' - couldn't parse the indexName correctly."), entry);
    }

    [Fact]
    public void A_leading_blank_logs_the_index_error_then_fails_the_cell()
    {
        using var fx = new LevelFixture();
        // One cell gives both outcomes: the bad index is only logged and parsing goes on, then the
        // missing "_" throws.
        var e = Assert.Throws<LevelFileException>(() => Parse("0 Start_B,\n, 5 Straight_B", "level_2"));
        Assert.Contains("couldn't parse the indexName", Assert.Single(fx.Log.Lines));
        Assert.Equal((1, 1), (e.Row, e.Column));
        Assert.Equal("Level 'level_2', row 1, column 1: tile \" 5 Straight_B\" has no \"_\" between its template name and its rotation letter", e.Message);
    }

    [Fact]
    public void Lanes_pair_by_index_in_either_order_and_a_later_start_wins()
    {
        using var fx = new LevelFixture();
        var startFirst = Parse("2 ES-1.5-2-1-2,,2 EE");
        var endFirst = Parse("2 EE,,2 ES-1.5-2-1-2");
        // The two texts mirror the lane's cells, so these are masked with X and the index and
        // settings must match.
        Assert.Equal(Describe(startFirst).Replace("0,0>-2,0", "X"), Describe(endFirst).Replace("-2,0>0,0", "X"));

        // The second start replaces both cell and settings, while the end from row 0, column 1
        // stays.
        var twice = Parse("2 ES-1-1-1-1,2 EE\n,,2 ES-3.25-4-0.5-0.75");
        var lane = twice.enemies[2];
        Assert.Equal((-2, 1, -1, 0), (lane.startX, lane.startY, lane.endX, lane.endY));
        Assert.Equal((3.25f, 4, 0.5f, 0.75f), (lane.speed, lane.amount, lane.minDelay, lane.maxDelay));
    }

    [Fact]
    public void Missing_lane_partners_keep_cell_0_and_zero_settings()
    {
        using var fx = new LevelFixture();
        // The parser accepts a lane with one half missing; LevelCheck is what reports it.
        var level = Parse(",,5 ES-2-1-1-1\n,7 EE");
        Assert.Equal((0, 0), (level.enemies[5].endX, level.enemies[5].endY));
        var onlyEnd = level.enemies[7];
        Assert.Equal((0, 0, 0f, 0, 0f, 0f), (onlyEnd.startX, onlyEnd.startY, onlyEnd.speed, onlyEnd.amount, onlyEnd.minDelay, onlyEnd.maxDelay));
    }

    /// <summary>
    /// A comma always splits cells, so "1,5" leaves a lane with three settings. NaN and 1e99, which
    /// is beyond the range of a float, are refused as numbers.
    /// </summary>
    [Theory]
    [InlineData("0 Start_B,,9999999999 Straight_B", 2, "the index \"9999999999\" is too large")]
    [InlineData("0 Start_B\n,0Straight_B", 1, "has no blank between its index and its template name")]
    [InlineData(",,0 StraightB", 2, "has no \"_\" between its template name and its rotation letter")]
    [InlineData("x ES-1-1-1-1", 0, "the lane index \"x\" is not a whole number")]
    [InlineData(",3EE", 1, "has no blank after its lane index")]
    [InlineData("99999999999 EE", 0, "the lane index \"99999999999\" is too large")]
    [InlineData("1 ES-1-1-1", 0, "needs \"ES\" and four settings")]
    [InlineData("1 ES-fast-1-1-1", 0, "the speed \"fast\" is not a number")]
    [InlineData("1 ES-1-1.5-1-1", 0, "the amount \"1.5\" is not a whole number")]
    [InlineData("1 ES-1-1-1-NaN", 0, "the maximum delay \"NaN\" is not a number")]
    [InlineData("1 ES-1e99-1-1-1", 0, "the speed \"1e99\" is not a number")]
    [InlineData("1 ES-1-1-1,5-1", 0, "needs \"ES\" and four settings")]
    public void A_malformed_cell_fails_the_load_naming_file_cell_and_problem(string line, int column, string problem)
    {
        using var fx = new LevelFixture();
        // The two leading line breaks prove that reported rows skip empty lines: the first filled
        // line is still row 0.
        var e = Assert.Throws<LevelFileException>(() => Parse("\n\n" + line.Replace("\\n", "\n"), "level_4"));
        Assert.Equal("level_4", e.FileName);
        Assert.Equal(line.Contains('\n') ? 1 : 0, e.Row);
        Assert.Equal(column, e.Column);
        Assert.Contains(problem, e.Message);
        Assert.StartsWith($"Level 'level_4', row {e.Row}, column {column}: ", e.Message);
    }

    [Fact]
    public void Numbers_use_a_full_stop_as_decimal_point()
    {
        using var fx = new LevelFixture();
        var lane = Parse("1 ES-2.75-3-1.25-1.5").enemies[1];
        // These fractions are exact in binary, so the floats compare without a tolerance.
        Assert.Equal((2.75f, 1.25f, 1.5f), (lane.speed, lane.minDelay, lane.maxDelay));
    }
}
