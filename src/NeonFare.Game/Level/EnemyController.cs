namespace NeonFare.Game.Level;

/// <summary>
/// One enemy lane: vehicles cross the road from <see cref="start"/> to <see cref="end"/>. Only what
/// the level play calls is here so far: clearing the traffic and resetting a lane's slots.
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

    public void InitEnemies()
    {
        currentEnemyIndex = 0;
        instances = new SceneNode?[enemyAmount];
    }

    /// <summary>Removes every enemy vehicle of the scene, whichever lane made it.</summary>
    public static void Restart()
    {
        foreach (var enemy in Scene.Require.FindWithTag("Enemy"))
            Destroy(enemy);
    }
}
