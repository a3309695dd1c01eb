using System.Globalization;
using System.Text;
using NeonFare.Game.Scenes;
using NeonFare.Game.Vehicle;

namespace NeonFare.Game.Level;

/// <summary>Something wrong with a level file: the file, the cell where it applies (when there is one) and what is wrong.</summary>
public sealed record LevelProblem(string File, int? Row, int? Column, string What)
{
    public override string ToString() => LevelFileException.Describe(File, Row, Column, What);
}

/// <summary>
/// The level author's check: parses and builds a level with the real templates, drives its path
/// in thought and lists every problem, and draws the level as text the way the player sees it.
/// </summary>
public static class LevelCheck
{
    /// <summary>Every level begins with a "Start" piece here, heading up the screen, so the camera's glide ends above the car.</summary>
    public const int StartRow = 0;
    public const int StartColumn = 10;
    public const string StartRotation = "B";

    /// <summary>The HUD has this many client markers.</summary>
    public const int MaxClients = 4;

    /// <summary>The shortest time between two vehicles of a lane that leaves the car a gap to pass.</summary>
    public const float MinGapSeconds = 1f;

    const float Tolerance = 1e-4f;
    const float AsphaltHalfWidth = 0.45f;
    const int MaxIndex = 999;
    const int MaxRenderCells = 40000;

    // The scene's idle speed sets the curve resolution; the check only needs curves that end where they should.
    const float IdleSpeed = 2f;

    static readonly Vec3 StartPoint = new(0.5f - StartColumn, 0.005f + RoadTemplates.PointHeight, StartRow);

    /// <summary>
    /// The command line check: checks the level files, draws each one that has a problem (or the one
    /// file given), prints the problems and returns 0 when there are none, 1 when there are, 2 without files.
    /// </summary>
    public static int Run(string[] paths, TextWriter output)
    {
        if (paths.Length == 0)
        {
            output.WriteLine("Usage: --check-level FILE...   (give every level file to check their numbering too)");
            return 2;
        }
        var files = new List<TextResource>();
        var problems = new List<LevelProblem>();
        foreach (var path in paths)
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (!path.EndsWith(".txt", StringComparison.Ordinal))
                problems.Add(new(name, null, null, $"'{path}' does not end in .txt: the game loads only .txt files from resources/Levels"));
            try
            {
                files.Add(new TextResource(name, ResourceStore.ReadText(path)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problems.Add(new(name, null, null, $"'{path}' cannot be read: {e.Message}"));
            }
        }
        problems.AddRange(files.Count == 1 ? CheckFile(files[0]) : CheckSet(files));
        foreach (var file in files)
        {
            if (files.Count == 1 || problems.Exists(p => p.File == file.Name))
                output.WriteLine($"{file.Name}:{Environment.NewLine}{Render(file)}");
        }
        foreach (var problem in problems)
            output.WriteLine(problem);
        output.WriteLine(problems.Count == 0
            ? $"{files.Count} level file(s) checked: no problems."
            : $"{files.Count} level file(s) checked: {problems.Count} problem(s).");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>Checks every file and their numbering: each level number once, from 1 without gaps.</summary>
    public static List<LevelProblem> CheckSet(IReadOnlyList<TextResource> files)
    {
        var problems = new List<LevelProblem>();
        var byNumber = new SortedDictionary<int, string>();
        foreach (var file in files)
        {
            problems.AddRange(CheckFile(file));
            if (TileDataManager.LevelNumber(file.Name) is not int number)
                continue;
            if (!byNumber.TryAdd(number, file.Name))
                problems.Add(new(file.Name, null, null, $"level number {number} is used by '{byNumber[number]}' too"));
        }
        var highest = byNumber.Count == 0 ? 0 : byNumber.Keys.Max();
        for (var n = 1; n < highest; n++)
        {
            if (!byNumber.ContainsKey(n))
                problems.Add(new($"level_{n}", null, null, "there is no file for this level number: levels are numbered from 1 without gaps"));
        }
        return problems;
    }

    /// <summary>All that is wrong with one level file; never throws.</summary>
    public static List<LevelProblem> CheckFile(TextResource file)
    {
        var problems = new List<LevelProblem>();
        void Add(int? row, int? column, string what) => problems.Add(new(file.Name, row, column, what));

        var levelName = TileDataManager.LevelName(file.Name);
        var number = TileDataManager.LevelNumber(file.Name);
        if (levelName != null && (number is not > 0 || number.Value.ToString(CultureInfo.InvariantCulture) != levelName))
            Add(null, null, $"the level number \"{levelName}\" is not a plain number from 1 up (level_<n>.txt)");

        LevelData level;
        try
        {
            level = FileParser.Load(file, (row, column, _) => Add(row, column, "the tile's index is not a whole number"));
        }
        catch (LevelFileException e)
        {
            Add(e.Row, e.Column, e.Problem);
            return problems;
        }
        CheckCells(file, level, Add);

        var scene = new Scene();
        var builder = RoadTemplates.AddLevelBuilder(scene.CreateNode("Builder"), scene.CreateNode("Levels"));
        builder.PrepareTemplates(out _);
        SceneNode levelObject;
        try
        {
            levelObject = builder.BuildLevel(file.Name, level);
        }
        catch (LevelFileException e)
        {
            Add(e.Row, e.Column, e.Problem);
            return problems;
        }
        CheckPath(level, levelObject.GetChild(0), Add);
        CheckLanes(level, Add);
        return problems;
    }

    // What only the cells show: lanes with a missing or repeated end, tile indices out of range or repeated.
    static void CheckCells(TextResource file, LevelData level, Action<int?, int?, string> add)
    {
        var starts = new Dictionary<int, LevelCell>();
        var ends = new Dictionary<int, LevelCell>();
        foreach (var cell in FileParser.Cells(file.Text))
        {
            if (cell.Kind == CellKind.Tile)
                continue;
            var index = int.Parse(cell.Value.Split(FileParser.fieldIndexNameSeparator)[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
            var (seen, what) = cell.Kind == CellKind.LaneStart ? (starts, "start") : (ends, "end");
            if (!seen.TryAdd(index, cell))
                add(cell.Row, cell.Column, $"lane {index} has a second {what} cell (the first is at row {seen[index].Row}, column {seen[index].Column})");
        }
        foreach (var (index, cell) in starts)
        {
            if (!ends.ContainsKey(index))
                add(cell.Row, cell.Column, $"lane {index} has no end cell (\"{index} EE\")");
        }
        foreach (var (index, cell) in ends)
        {
            if (!starts.ContainsKey(index))
                add(cell.Row, cell.Column, $"lane {index} has no start cell (\"{index} ES-speed-amount-minDelay-maxDelay\")");
        }
        var indices = new Dictionary<int, TileData>();
        foreach (var tile in level.tiles)
        {
            if (tile.indexName is < 0 or > MaxIndex)
                add(tile.y, -tile.x, $"the tile index {tile.indexName} is outside 0..{MaxIndex}");
            if (!indices.TryAdd(tile.indexName, tile))
                add(tile.y, -tile.x, $"the tile index {tile.indexName} is used at row {indices[tile.indexName].y}, column {-indices[tile.indexName].x} too");
        }
    }

    // Drives the built road as the car would read it: where it begins, whether every exit meets the next entry, and the clients.
    static void CheckPath(LevelData level, SceneNode road, Action<int?, int?, string> add)
    {
        var car = new CarController { curvePointAmount = CarController.CurvePointAmountFor(IdleSpeed) };
        car.GenerateTileStructure(road);
        var path = car.tiles!;
        if (path.Count == 0)
        {
            add(null, null, "the level has no road");
            return;
        }
        var cells = new Dictionary<string, TileData>(StringComparer.Ordinal);
        foreach (var tile in level.tiles)
            cells.TryAdd(TileDataManager.IndexName(tile.indexName), tile);
        TileData CellOf(TileModel piece) => cells[piece.Name];
        void AddAt(TileModel piece, string what) => add(CellOf(piece).y, -CellOf(piece).x, what);

        var first = CellOf(path[0]);
        if (first.type != "Start" || first.y != StartRow || -first.x != StartColumn || first.rotation != StartRotation)
            AddAt(path[0], $"the road must begin with \"Start\" at row {StartRow}, column {StartColumn}, rotation \"{StartRotation}\" (it begins with \"{first.type}\" rotation \"{first.rotation}\")");
        else if (!Near(path[0].Start.Position, StartPoint) || !Near(path[0].End.Position - path[0].Start.Position, Vec3.UnitZ))
            AddAt(path[0], "the Start piece does not begin at the common start point heading up the screen");
        if (CellOf(path[^1]).type != "Finish")
            AddAt(path[^1], "the road must end with a \"Finish\" piece");

        TileModel? carrying = null;
        var clients = 0;
        for (var i = 0; i < path.Count; i++)
        {
            var piece = path[i];
            var type = CellOf(piece).type;
            if (i > 0 && type == "Start" || i < path.Count - 1 && type == "Finish")
                AddAt(piece, $"a \"{type}\" piece belongs only at the {(type == "Start" ? "beginning" : "end")} of the road (its portal would fire midway)");
            if (i > 0 && !Near(path[i - 1].End.Position, piece.Start.Position))
                AddAt(piece, $"its entry does not meet the exit of the piece before it, {path[i - 1].Name} at row {CellOf(path[i - 1]).y}, column {-CellOf(path[i - 1]).x}");
            if (piece.Type == TileType.Client)
            {
                if (carrying != null)
                    AddAt(piece, $"a second client, while the client from row {CellOf(carrying).y}, column {-CellOf(carrying).x} is still on board");
                carrying = piece;
                if (++clients == MaxClients + 1)
                    AddAt(piece, $"more than {MaxClients} clients: the HUD has {MaxClients} markers");
            }
            else if (piece.Type == TileType.ClientDestination)
            {
                if (carrying == null)
                    AddAt(piece, "a destination with no client on board");
                carrying = null;
            }
        }
        if (carrying != null)
            AddAt(carrying, "this client is never delivered: a \"Destination\" must follow");
    }

    static void CheckLanes(LevelData level, Action<int?, int?, string> add)
    {
        var stops = level.tiles.Where(t => t.type is "Start" or "Client" or "Destination").ToList();
        var road = level.tiles.OrderBy(t => t.indexName).ToList();
        foreach (var lane in level.enemies.Values.OrderBy(l => l.index))
        {
            void AddLane(string what) => add(lane.startY, -lane.startX, $"lane {lane.index}: {what}");
            var a = new Vec2(lane.startX, lane.startY);
            var b = new Vec2(lane.endX, lane.endY);
            if (a == b)
            {
                AddLane("its start and end are the same cell");
                continue;
            }
            if (!level.tiles.Exists(t => Crosses(a, b, new Vec2(t.x, t.y))))
                AddLane($"it does not cross the road on its way to row {lane.endY}, column {-lane.endX}");
            if (AlongTheRoad(a, b, road) is var (from, to))
                AddLane($"it runs along the road from row {from.y}, column {-from.x} to row {to.y}, column {-to.x}; traffic must cross the road, not follow it");
            foreach (var stop in stops.Where(t => Crosses(a, b, new Vec2(t.x, t.y))))
                AddLane($"it crosses the {stop.type} piece at row {stop.y}, column {-stop.x}, where the car stands still");
            if (lane.speed <= 0f || lane.amount < 1)
            {
                AddLane("its speed and amount must be above 0");
                continue;
            }
            if (lane.minDelay > lane.maxDelay)
                AddLane($"its minimum delay {Num(lane.minDelay)} is above its maximum delay {Num(lane.maxDelay)}");
            if (lane.amount > 1 && lane.minDelay < MinGapSeconds)
                AddLane($"its minimum delay {Num(lane.minDelay)} s leaves no gap to pass; keep it at {Num(MinGapSeconds)} s or more");
            // A vehicle that arrives is replaced at the start, so all of them must be on their way before the
            // first one comes round again; otherwise later vehicles can close the gaps below the minimum delay.
            var round = Vec2.Distance(a, b) / lane.speed;
            if (lane.amount > 1 && (lane.amount - 1f) * lane.maxDelay + lane.minDelay > round)
                AddLane($"{lane.amount} vehicles up to {Num(lane.maxDelay)} s apart do not fit into the {Num(round)} s a round takes, so gaps can close; " +
                    "keep (amount - 1) x maxDelay + minDelay within length / speed");
        }
    }

    /// <summary>
    /// Two pieces in a row of the road that the lane passes over while the road between them runs the
    /// lane's way, or null: vehicles there would drive along the car's road rather than across it.
    /// </summary>
    static (TileData From, TileData To)? AlongTheRoad(Vec2 a, Vec2 b, List<TileData> road)
    {
        var lane = Vec2.Normalize(b - a);
        for (var i = 1; i < road.Count; i++)
        {
            var (from, to) = (road[i - 1], road[i]);
            var step = new Vec2(to.x - from.x, to.y - from.y);
            if (to.indexName != from.indexName + 1 || step.LengthSquared() != 1f)
                continue;
            if (MathF.Abs(Vec2.Dot(step, lane)) > 0.7f && Crosses(a, b, new Vec2(from.x, from.y)) && Crosses(a, b, new Vec2(to.x, to.y)))
                return (from, to);
        }
        return null;
    }

    static string Num(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    static bool Near(Vec3 a, Vec3 b) => Vec3.Distance(a, b) <= Tolerance;

    /// <summary>Whether the segment from a to b passes over the asphalt of the cell around <paramref name="centre"/>.</summary>
    static bool Crosses(Vec2 a, Vec2 b, Vec2 centre)
    {
        var d = b - a;
        float tMin = 0f, tMax = 1f;
        for (var axis = 0; axis < 2; axis++)
        {
            var start = axis == 0 ? a.X : a.Y;
            var delta = axis == 0 ? d.X : d.Y;
            var middle = axis == 0 ? centre.X : centre.Y;
            if (MathF.Abs(delta) < 1e-9f)
            {
                if (MathF.Abs(start - middle) > AsphaltHalfWidth)
                    return false;
                continue;
            }
            var t1 = (middle - AsphaltHalfWidth - start) / delta;
            var t2 = (middle + AsphaltHalfWidth - start) / delta;
            tMin = MathF.Max(tMin, MathF.Min(t1, t2));
            tMax = MathF.Min(tMax, MathF.Max(t1, t2));
            if (tMin > tMax)
                return false;
        }
        return true;
    }

    // ---- Drawing ----

    /// <summary>
    /// The level as the player sees it, turned half a turn from the file: the top line is the highest
    /// row and column 0 is at the right. Two characters a cell; the legend follows the picture.
    /// </summary>
    public static string Render(TextResource file)
    {
        LevelData level;
        try
        {
            level = FileParser.Load(file, (_, _, _) => { });
        }
        catch (LevelFileException e)
        {
            return $"(cannot be drawn: {e.Message})";
        }
        var cells = new Dictionary<(int Row, int Column), string>();
        foreach (var lane in level.enemies.Values)
        {
            var mark = (lane.index % 10).ToString(CultureInfo.InvariantCulture);
            cells[(lane.startY, -lane.startX)] = "+" + mark;
            cells[(lane.endY, -lane.endX)] = "x" + mark;
        }
        foreach (var tile in level.tiles)
            cells[(tile.y, -tile.x)] = TileSymbol(tile);
        var rows = cells.Keys.Select(k => k.Row).DefaultIfEmpty(0).Max() + 1;
        var columns = cells.Keys.Select(k => k.Column).DefaultIfEmpty(0).Max() + 1;
        if ((long)rows * columns > MaxRenderCells)
            return $"(too large to draw: {rows} rows by {columns} columns)";
        foreach (var lane in level.enemies.Values)
            DrawLanePath(cells, lane);

        var text = new StringBuilder();
        for (var row = rows - 1; row >= 0; row--)
        {
            var line = new StringBuilder().Append(row.ToString(CultureInfo.InvariantCulture).PadLeft(4)).Append(' ');
            for (var column = columns - 1; column >= 0; column--)
                line.Append(cells.TryGetValue((row, column), out var symbol) ? symbol : " .");
            text.AppendLine(line.ToString().TrimEnd());
        }
        var ruler = new StringBuilder("     ");
        for (var column = columns - 1; column >= 0; column--)
            ruler.Append(' ').Append((char)('0' + column % 10));
        text.AppendLine(ruler.ToString());
        text.Append("     ^ > v < road heading on screen; S start, F finish, C client, D destination, l r left and right curve; " +
            "+n x n start and end of lane n (last digit), - | its way; the ruler shows each column's last digit");
        return text.ToString();
    }

    static string TileSymbol(TileData tile)
    {
        var heading = tile.rotation is "B" or "L" or "T" or "R" ? tile.rotation : "B";
        var letter = tile.type switch
        {
            "Start" => 'S',
            "Finish" => 'F',
            "Client" => 'C',
            "Destination" => 'D',
            "Straight" => ' ',
            "Left" => 'l',
            "Right" => 'r',
            _ => '?',
        };
        if (tile.type == "Right")
            heading = Turn(heading, "BLTR");
        else if (tile.type == "Left")
            heading = Turn(heading, "BRTL");
        var arrow = heading switch { "L" => '>', "T" => 'v', "R" => '<', _ => '^' };
        return $"{letter}{arrow}";
    }

    // The next heading in a turning order: right turns go B, L, T, R; left turns the other way.
    static string Turn(string heading, string order) => order[(order.IndexOf(heading, StringComparison.Ordinal) + 1) % 4].ToString();

    static void DrawLanePath(Dictionary<(int Row, int Column), string> cells, EnemyData lane)
    {
        int r0 = lane.startY, c0 = -lane.startX, r1 = lane.endY, c1 = -lane.endX;
        if (r0 != r1 && c0 != c1)
            return;
        var steps = Math.Max(Math.Abs(r1 - r0), Math.Abs(c1 - c0));
        for (var s = 1; s < steps; s++)
        {
            var cell = (r0 + Math.Sign(r1 - r0) * s, c0 + Math.Sign(c1 - c0) * s);
            cells.TryAdd(cell, r0 == r1 ? " -" : " |");
        }
    }
}
