using System.Globalization;

namespace NeonFare.Game.Level;

/// <summary>A road-piece template and the name by which level files refer to it.</summary>
public readonly record struct PrefabMapping(string name, SceneNode prefab);

/// <summary>
/// Builds every level once, on creation: each file of the resource folder "Levels" becomes an
/// inactive level object under <see cref="levelContainer"/> with its "Road" and "Enemies".
/// </summary>
public class TileDataManager : Component
{
    /// <summary>Height of every enemy lane point.</summary>
    public const float ENEMY_Y = 0.52f;

    public SceneNode? levelContainer;
    public SceneNode? enemySpawnerPrefab;
    public PrefabMapping[] prefabs = [];

    internal readonly Dictionary<string, SceneNode> prefabsMap = new(StringComparer.Ordinal);
    internal LevelData? level;

    public override void Awake() => Build(Resources.LoadAllText("Levels"));

    /// <summary>
    /// The construction pass. The files are built in the order of their level numbers; a file that
    /// cannot be built is reported and left out, so one broken file does not take the others down.
    /// </summary>
    internal void Build(IEnumerable<TextResource> files)
    {
        if (!PrepareTemplates(out var problem))
        {
            Log.Report("[TileDataManager] No level is built: " + problem);
            return;
        }
        foreach (var file in files.OrderBy(LevelNumberOrMax).ThenBy(f => f.Name, StringComparer.Ordinal))
        {
            try
            {
                BuildLevel(file);
            }
            catch (LevelFileException e)
            {
                Log.Report("[TileDataManager] " + e.Message + " - the level is left out.");
            }
        }
    }

    /// <summary>Fills <see cref="prefabsMap"/> and checks the spawner template; false with the reason when the scene's templates are unusable.</summary>
    internal bool PrepareTemplates(out string problem)
    {
        prefabsMap.Clear();
        foreach (var mapping in prefabs)
        {
            if (!prefabsMap.TryAdd(mapping.name, mapping.prefab))
            {
                problem = $"the road piece name '{mapping.name}' occurs twice in prefabs.";
                return false;
            }
        }
        if (enemySpawnerPrefab == null || enemySpawnerPrefab.GetComponent<EnemyController>() == null || enemySpawnerPrefab.ChildCount < 2)
        {
            problem = "the enemy spawner template needs an EnemyController and two children (the lane's start and end).";
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>
    /// Parses and builds one level file under <see cref="levelContainer"/> and returns the inactive
    /// level object. Everything that can be wrong with the file is found before the first node is
    /// made, so a file that fails leaves nothing half built.
    /// </summary>
    internal SceneNode BuildLevel(TextResource file) => BuildLevel(file.Name, FileParser.Load(file));

    /// <summary>Builds a level file that has been parsed already.</summary>
    internal SceneNode BuildLevel(string fileName, LevelData parsed)
    {
        if (levelContainer == null)
            throw new InvalidOperationException("[TileDataManager] levelContainer is not set");
        level = parsed;
        level.tiles = [.. level.tiles.OrderBy(t => t.indexName)];
        var levelName = LevelName(fileName)
            ?? throw new LevelFileException(fileName, "the file name has no \"_\" before the level number (level_<n>.txt)");
        foreach (var tile in level.tiles)
        {
            if (!prefabsMap.ContainsKey(tile.type))
                throw new LevelFileException(fileName, tile.y, -tile.x,
                    $"there is no road piece called \"{tile.type}\" (the pieces are {string.Join(", ", prefabsMap.Keys)})");
        }

        var levelObject = PrepareNode(levelContainer, levelName, Vec3.Zero);
        var road = PrepareNode(levelObject, "Road", new Vec3(0.5f, 0.005f, 0.5f));
        var enemies = PrepareNode(levelObject, "Enemies", Vec3.Zero);
        PrepareRoad(road);
        PrepareEnemies(enemies);
        levelObject.SetActive(false);
        return levelObject;
    }

    /// <summary>The level's name: the piece of the resource name after the first "_" (up to the next one), or null without "_".</summary>
    internal static string? LevelName(string resourceName)
    {
        var pieces = resourceName.Split('_');
        return pieces.Length < 2 ? null : pieces[1];
    }

    /// <summary>The level number a resource name carries, or null when its level name is not a plain number.</summary>
    internal static int? LevelNumber(string resourceName) =>
        int.TryParse(LevelName(resourceName), NumberStyles.None, CultureInfo.InvariantCulture, out var number) ? number : null;

    static int LevelNumberOrMax(TextResource file) => LevelNumber(file.Name) ?? int.MaxValue;

    // Pieces and lanes are named by their index, "000" to "999": the names are made once for every level.
    static readonly string[] IndexNames = [.. Enumerable.Range(0, 1000).Select(i => i.ToString("D3", CultureInfo.InvariantCulture))];

    internal static string IndexName(int index) =>
        (uint)index < IndexNames.Length ? IndexNames[index] : index.ToString("D3", CultureInfo.InvariantCulture);

    static SceneNode PrepareNode(SceneNode parent, string name, Vec3 position)
    {
        var node = new SceneNode(name);
        node.SetParent(parent, keepWorldPlacement: true);
        node.Position = position;
        return node;
    }

    void PrepareRoad(SceneNode road)
    {
        foreach (var tile in level!.tiles)
        {
            var piece = Instantiate(prefabsMap[tile.type]);
            piece.Name = IndexName(tile.indexName);
            // The placement kept by attaching would be overwritten at once by the next two lines.
            piece.SetParent(road, keepWorldPlacement: false);
            piece.LocalPosition = new Vec3(tile.x, 0f, tile.y);
            piece.Rotation = Geom.Euler(0f, GetRotation(tile.rotation), 0f);
        }
    }

    void PrepareEnemies(SceneNode enemies)
    {
        foreach (var lane in level!.enemies.Values)
        {
            var spawner = Instantiate(enemySpawnerPrefab!);
            spawner.Name = IndexName(lane.index);
            spawner.SetParent(enemies, keepWorldPlacement: true);
            var controller = spawner.RequireComponent<EnemyController>();
            controller.speed = lane.speed;
            controller.enemyAmount = lane.amount;
            controller.minDelayBetweenEnemies = lane.minDelay;
            controller.maxDelayBetweenEnemies = lane.maxDelay;
            spawner.GetChild(0).Position = new Vec3(lane.startX + 0.5f, ENEMY_Y, lane.startY + 0.5f);
            spawner.GetChild(1).Position = new Vec3(lane.endX + 0.5f, ENEMY_Y, lane.endY + 0.5f);
        }
    }

    /// <summary>Degrees about the vertical axis for a rotation letter: "B" 0, "L" 90, "T" 180, "R" 270, anything else 0.</summary>
    public static int GetRotation(string direction) => direction switch
    {
        "B" => 0,
        "L" => 90,
        "T" => 180,
        "R" => 270,
        _ => 0,
    };
}
