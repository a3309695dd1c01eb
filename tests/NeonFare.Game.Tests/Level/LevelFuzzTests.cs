/*
 * Sends 4000 generated files through the parser, the check, the drawing and, for every tenth file,
 * the level builder. One file in three is put together by RandomFile; the others are shipped
 * levels damaged by Mutate. The stages are held against each other: a parser failure must also
 * appear in the check's list, and the builder must either add a level or report the file. One
 * seeded Random makes every choice, so a case repeats under the same number while the draws and
 * the shipped levels stay the same.
 */
using System.Diagnostics;
using System.Text;
using NeonFare.Game.Level;

namespace NeonFare.Game.Tests.Level;

/// <summary>Random and mangled level files: the parser fails only with its own exception, and the check never fails at all.</summary>
public class LevelFuzzTests
{
    /// <summary>
    /// Repeated characters are drawn more often, which favours separators and line ends.
    /// </summary>
    const string Palette = ",,,  __--..\r\n\n0123456789ESEEBLTRxe\t+";

    /// <summary>
    /// Good cells are mixed with broken ones, such as an index too large, a negative index, NaN,
    /// and 1e40, which a float can't hold.
    /// </summary>
    static readonly string[] Words =
        ["0 Start_B", "1 Straight_L", "2 Left_T", "3 Right_R", "4 Client_B", "5 Destination_B", "6 Finish_B", "7 ES-2-1-1-2", "7 EE",
         "ES", "EE", "8 ES-1", "99999999999 Straight_B", "-3 Straight_B", "x", " ", "1 ES-NaN-1-1-1", "1 ES-1e40-2-1-1", "12 _B", "3 Right_"];

    static string Mutate(string text, Random random)
    {
        var s = new StringBuilder(text);
        // Makes one to three edits, and stops once a removal has emptied the text, as there would
        // be no character left to index.
        for (int m = 0, count = random.Next(1, 4); m < count && s.Length > 0; m++)
        {
            var at = random.Next(s.Length);
            // Clipped so that the range never reaches past the end of the text.
            var length = Math.Min(random.Next(1, 12), s.Length - at);
            switch (random.Next(4))
            {
                case 0: s.Remove(at, length); break;
                case 1: s.Insert(random.Next(s.Length), s.ToString(at, length)); break;
                case 2:
                    var other = random.Next(s.Length);
                    (s[at], s[other]) = (s[other], s[at]);
                    break;
                default: s.Insert(at, Palette[random.Next(Palette.Length)]); break;
            }
        }
        return s.ToString();
    }

    static string RandomFile(Random random)
    {
        var s = new StringBuilder();
        // Zero cells is possible, so the empty file is covered as well.
        for (int i = 0, cells = random.Next(0, 60); i < cells; i++)
        {
            s.Append(random.Next(10) == 0 ? Palette[random.Next(Palette.Length)].ToString() : Words[random.Next(Words.Length)]);
            s.Append(random.Next(6) == 0 ? "\n" : ",");
        }
        return s.ToString();
    }

    [Fact]
    public void Parser_check_and_builder_survive_random_and_mangled_files()
    {
        using var fx = new LevelFixture();
        // The scene is never loaded in this test, so the templates are prepared by hand before the
        // first Build.
        fx.Builder.PrepareTemplates(out _);
        var random = new Random(20240611);
        var shipped = LevelFixture.ShippedLevels();
        var clock = Stopwatch.StartNew();
        int failures = 0, cases = 4000;
        for (var i = 0; i < cases; i++)
        {
            var text = i % 3 == 0 ? RandomFile(random) : Mutate(shipped[random.Next(shipped.Count)].Text, random);
            var file = new TextResource($"level_{i}", text);
            LevelFileException? parseFailure = null;
            try
            {
                // Only LevelFileException is caught; any other exception fails the test.
                FileParser.Load(file);
            }
            catch (LevelFileException e)
            {
                parseFailure = e;
                failures++;
            }
            var problems = LevelCheck.CheckFile(file);
            Assert.All(problems, p => Assert.Equal(file.Name, p.File));
            if (parseFailure != null)
                Assert.Contains(problems, p => p.Row == parseFailure.Row && p.Column == parseFailure.Column && p.What == parseFailure.Problem);
            Assert.NotNull(LevelCheck.Render(file));
            if (i % 10 == 0)
            {
                // The construction pass reports a file it cannot build and leaves nothing of it behind.
                var before = fx.Levels.ChildCount;
                fx.Builder.Build([file]);
                // The quotes around the name keep level_1 from matching a report about level_10.
                var reported = fx.Reports.Count(r => r.Contains($"Level '{file.Name}'", StringComparison.Ordinal));
                Assert.Equal(before + (reported == 0 ? 1 : 0), fx.Levels.ChildCount);
            }
        }
        // Enough files get through the parser for the build and the path check to be shaken too.
        Assert.InRange(failures, cases / 10, cases * 9 / 10);
        // A generous limit that catches input on which the work grows out of hand.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"{cases} cases took {clock.Elapsed}");
    }
}
