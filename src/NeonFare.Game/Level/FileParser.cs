using System.Globalization;
using System.Numerics;

namespace NeonFare.Game.Level;

/// <summary>One parsed level file: its road tiles in reading order and its enemy lanes by index.</summary>
public sealed class LevelData
{
    public string fileName = "";
    public List<TileData> tiles = [];
    public Dictionary<int, EnemyData> enemies = [];
}

/// <summary>One road tile: its place in the road, its cell (negated column, row), its template and rotation letter.</summary>
public sealed class TileData
{
    public int indexName;
    public int x;
    public int y;
    public string type = "";
    public string rotation = "";
}

/// <summary>One enemy lane: its two cells (negated column, row) and the traffic it carries.</summary>
public sealed class EnemyData
{
    public int index;
    public int startX;
    public int startY;
    public int endX;
    public int endY;
    public float speed;
    public int amount;
    public float minDelay;
    public float maxDelay;
}

internal enum CellKind
{
    Tile,
    LaneStart,
    LaneEnd,
}

/// <summary>A filled cell of a level file, with its row and column as the format counts them.</summary>
internal readonly record struct LevelCell(int Row, int Column, string Value, CellKind Kind);

/// <summary>
/// Reads a level file: every line is a row, every comma-separated cell a column. A cell holds a road
/// tile ("12 Straight_B"), a lane start ("3 ES-2.5-2-1.5-3": speed, amount, delays) or a lane end ("3 EE").
/// </summary>
public static class FileParser
{
    public const string lineSeperator = "\r\n";
    public const char fieldSeperator = ',';
    public const char fieldIndexNameSeparator = ' ';
    public const char fieldTileSettingSeparator = '_';
    public const char fieldEnemySettingSeparator = '-';

    static readonly char[] lineBreaks = lineSeperator.ToCharArray();

    /// <summary>Parses one level file; a malformed cell throws a <see cref="LevelFileException"/> that names it.</summary>
    public static LevelData Load(TextResource file) => Load(file, (_, _, message) => Log.Error(message));

    /// <summary>As <see cref="Load(TextResource)"/>, handing the unreadable-index message (with its row and column) to <paramref name="logError"/>.</summary>
    internal static LevelData Load(TextResource file, Action<int, int, string> logError)
    {
        var result = new LevelData { fileName = file.Name };
        // A level names a handful of templates and rotations hundreds of times: each text is kept once.
        var names = new Dictionary<string, string>(StringComparer.Ordinal).GetAlternateLookup<ReadOnlySpan<char>>();
        for (var cells = new CellReader(file.Text); cells.MoveNext();)
        {
            switch (cells.Kind)
            {
                case CellKind.LaneStart: HandleEnemyStart(result, cells.Row, cells.Column, cells.Value.ToString()); break;
                case CellKind.LaneEnd: HandleEnemyEnd(result, cells.Row, cells.Column, cells.Value.ToString()); break;
                default: HandleTile(result, cells.Row, cells.Column, cells.Value, names, logError); break;
            }
        }
        return result;
    }

    /// <summary>The filled cells of a level text in reading order. Empty lines take no row; empty cells keep their column.</summary>
    internal static List<LevelCell> Cells(string text)
    {
        var cells = new List<LevelCell>();
        for (var reader = new CellReader(text); reader.MoveNext();)
            cells.Add(new LevelCell(reader.Row, reader.Column, reader.Value.ToString(), reader.Kind));
        return cells;
    }

    /// <summary>
    /// Walks the filled cells of a level text in reading order without making strings of them: most
    /// cells of a drawn level are empty, and of a filled one the game keeps only a few pieces.
    /// </summary>
    internal ref struct CellReader(ReadOnlySpan<char> text)
    {
        ReadOnlySpan<char> rest = text;
        ReadOnlySpan<char> line;
        int nextColumn;

        public int Row { get; private set; } = -1;
        public int Column { get; private set; }
        public ReadOnlySpan<char> Value { get; private set; }
        public CellKind Kind { get; private set; }

        public bool MoveNext()
        {
            while (true)
            {
                // A run of empty cells is passed in one search: each separator in it ends one cell.
                var filled = line.IndexOfAnyExcept(fieldSeperator);
                if (filled < 0)
                {
                    if (!NextLine())
                        return false;
                    continue;
                }
                var column = nextColumn + filled;
                line = line[filled..];
                var end = line.IndexOf(fieldSeperator);
                var cell = end < 0 ? line : line[..end];
                line = end < 0 ? [] : line[(end + 1)..];
                nextColumn = column + 1;
                if (cell.IsWhiteSpace())
                    continue;
                Column = column;
                Value = cell;
                Kind = cell.Contains("ES", StringComparison.Ordinal) ? CellKind.LaneStart
                    : cell.Contains("EE", StringComparison.Ordinal) ? CellKind.LaneEnd
                    : CellKind.Tile;
                return true;
            }
        }

        // Lines end at every CR and every LF; the empty pieces between them take no row.
        bool NextLine()
        {
            while (!rest.IsEmpty)
            {
                var end = rest.IndexOfAny(lineBreaks);
                var next = end < 0 ? rest : rest[..end];
                rest = end < 0 ? [] : rest[(end + 1)..];
                if (next.IsEmpty)
                    continue;
                line = next;
                nextColumn = 0;
                Row++;
                return true;
            }
            return false;
        }
    }

    // Cut by spans rather than Split: a level has hundreds of tiles, and only the template name and the
    // rotation letter are kept. The pieces are those Split would give (the text up to the next separator).
    static void HandleTile(LevelData result, int i, int j, ReadOnlySpan<char> value,
        Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> names, Action<int, int, string> logError)
    {
        var tile = new TileData { x = -j, y = i };
        var rest = value;
        var index = NextPiece(ref rest, fieldIndexNameSeparator, out var hasName);
        if (int.TryParse(index, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            tile.indexName = number;
        }
        else
        {
            if (IsWholeNumber(index.ToString()))
                throw new LevelFileException(result.fileName, i, j, $"tile \"{value}\": the index \"{index}\" is too large");
            logError(i, j, "[ERROR]: Working on level '" + result.fileName + "' and tile '" + value.ToString() + "' - couldn't parse the indexName correctly.");
        }
        if (!hasName)
            throw new LevelFileException(result.fileName, i, j, $"tile \"{value}\" has no blank between its index and its template name");
        var setting = NextPiece(ref rest, fieldIndexNameSeparator, out _);
        var type = NextPiece(ref setting, fieldTileSettingSeparator, out var hasRotation);
        if (!hasRotation)
            throw new LevelFileException(result.fileName, i, j, $"tile \"{value}\" has no \"_\" between its template name and its rotation letter");
        tile.type = Keep(names, type);
        tile.rotation = Keep(names, NextPiece(ref setting, fieldTileSettingSeparator, out _));
        result.tiles.Add(tile);
    }

    static string Keep(Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> names, ReadOnlySpan<char> text)
    {
        if (!names.TryGetValue(text, out var kept))
        {
            kept = text.ToString();
            names.Dictionary.Add(kept, kept);
        }
        return kept;
    }

    /// <summary>The text up to the next <paramref name="separator"/> (or the end); <paramref name="rest"/> moves past it.</summary>
    static ReadOnlySpan<char> NextPiece(ref ReadOnlySpan<char> rest, char separator, out bool hadSeparator)
    {
        var end = rest.IndexOf(separator);
        hadSeparator = end >= 0;
        var piece = hadSeparator ? rest[..end] : rest;
        rest = hadSeparator ? rest[(end + 1)..] : [];
        return piece;
    }

    static void HandleEnemyStart(LevelData result, int i, int j, string value)
    {
        var pieces = LanePieces(result, i, j, value);
        var lane = Lane(result, ReadInteger(result, i, j, value, pieces[0], "the lane index"));
        var settings = pieces[1].Split(fieldEnemySettingSeparator);
        if (settings.Length < 5)
            throw new LevelFileException(result.fileName, i, j,
                $"lane start \"{value}\" needs \"ES\" and four settings joined by \"-\": speed-amount-minDelay-maxDelay");
        lane.startX = -j;
        lane.startY = i;
        lane.speed = ReadNumber(result, i, j, value, settings[1], "speed");
        lane.amount = ReadInteger(result, i, j, value, settings[2], "the amount");
        lane.minDelay = ReadNumber(result, i, j, value, settings[3], "minimum delay");
        lane.maxDelay = ReadNumber(result, i, j, value, settings[4], "maximum delay");
    }

    static void HandleEnemyEnd(LevelData result, int i, int j, string value)
    {
        var pieces = LanePieces(result, i, j, value);
        var lane = Lane(result, ReadInteger(result, i, j, value, pieces[0], "the lane index"));
        lane.endX = -j;
        lane.endY = i;
    }

    static string[] LanePieces(LevelData result, int i, int j, string value)
    {
        var pieces = value.Split(fieldIndexNameSeparator);
        if (pieces.Length < 2)
            throw new LevelFileException(result.fileName, i, j, $"lane cell \"{value}\" has no blank after its lane index");
        return pieces;
    }

    static EnemyData Lane(LevelData result, int index)
    {
        if (!result.enemies.TryGetValue(index, out var lane))
        {
            lane = new EnemyData();
            result.enemies[index] = lane;
        }
        lane.index = index;
        return lane;
    }

    static int ReadInteger(LevelData result, int i, int j, string value, string text, string what)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            return number;
        var problem = IsWholeNumber(text) ? "is too large" : "is not a whole number";
        throw new LevelFileException(result.fileName, i, j, $"cell \"{value}\": {what} \"{text}\" {problem}");
    }

    // A value that reads as infinity or NaN would send the lane's vehicles nowhere, so only finite numbers count.
    static float ReadNumber(LevelData result, int i, int j, string value, string text, string what)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && float.IsFinite(number))
            return number;
        throw new LevelFileException(result.fileName, i, j, $"lane start \"{value}\": the {what} \"{text}\" is not a number");
    }

    static bool IsWholeNumber(string text) => BigInteger.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
}
