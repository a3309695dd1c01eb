namespace NeonFare.Game.Level;

/// <summary>One enemy lane: vehicles cross the road from <see cref="start"/> to <see cref="end"/>.</summary>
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
}
