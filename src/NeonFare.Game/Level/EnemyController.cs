using NeonFare.Game.Flow;

namespace NeonFare.Game.Level;

/// <summary>
/// One enemy lane: while the stage is played, a fixed number of vehicles enter at <see cref="start"/>
/// one after another, a random delay apart, and cross to <see cref="end"/>, where each is replaced at once.
/// </summary>
public sealed class EnemyController : Component
{
    /// <summary>Vehicle speed, world units per second (from the level file).</summary>
    public float speed;

    /// <summary>The vehicle templates to choose from.</summary>
    public List<SceneNode> enemyPrefabs = [];

    /// <summary>The lane's start point: the spawner's first child.</summary>
    public SceneNode start = null!;

    /// <summary>The lane's end point: the spawner's second child.</summary>
    public SceneNode end = null!;

    public int enemyAmount;
    public float minDelayBetweenEnemies;
    public float maxDelayBetweenEnemies;
    public SceneNode?[] instances = null!;
    public int currentEnemyIndex;
    public float lastTimeCreated;
    public float currentDelayBetweenEnemies;

    /// <summary>Within this distance of the end point a vehicle has arrived.</summary>
    const float Arrived = 0.1f;

    // "Enemy[0]", "Enemy[1]", ...: made once per slot number, so recycling a vehicle formats nothing.
    static readonly List<string> slotNames = [];

    public void InitEnemies()
    {
        currentEnemyIndex = 0;
        instances = new SceneNode?[enemyAmount];
    }

    public override void Update()
    {
        if (GameStateSingleton.Instance.State != GameState.STARTED)
            return;
        if (instances is not { Length: > 0 })
            return;
        var t = GameTime.Time;
        if (currentEnemyIndex != enemyAmount && (currentEnemyIndex == 0 || t - lastTimeCreated > currentDelayBetweenEnemies))
        {
            CreateEnemyInstance(currentEnemyIndex);
            lastTimeCreated = t;
            currentEnemyIndex++;
            currentDelayBetweenEnemies = GameRandom.Shared.Range(minDelayBetweenEnemies, maxDelayBetweenEnemies);
        }
        var target = end.Position;
        var step = GameTime.DeltaTime * speed;
        for (var i = 0; i < enemyAmount; i++)
        {
            var vehicle = instances[i];
            if (vehicle == null || vehicle.IsDestroyed)
                continue;
            vehicle.Position = Geom.MoveTowards(vehicle.Position, target, step);
            if (Vec3.Distance(vehicle.Position, target) < Arrived)
            {
                // The replacement stands at the start now and moves from the next frame on.
                Destroy(vehicle);
                CreateEnemyInstance(i);
            }
        }
    }

    /// <summary>A vehicle of a randomly chosen template into slot <paramref name="idx"/>, at the start, looking along the lane.</summary>
    void CreateEnemyInstance(int idx)
    {
        var vehicle = Instantiate(enemyPrefabs[GameRandom.Shared.Range(0, enemyPrefabs.Count)]);
        instances[idx] = vehicle;
        vehicle.Name = SlotName(idx);
        vehicle.Position = start.Position;
        vehicle.Rotation = Geom.LookRotation(Geom.Normalized(end.Position - vehicle.Position));
    }

    static string SlotName(int idx)
    {
        while (slotNames.Count <= idx)
            slotNames.Add("Enemy[" + Texts.Decimal(slotNames.Count) + "]");
        return slotNames[idx];
    }

    /// <summary>Removes every enemy vehicle of the scene, whichever lane made it.</summary>
    public static void Restart()
    {
        foreach (var enemy in Scene.Require.FindWithTag("Enemy"))
            Destroy(enemy);
    }
}
