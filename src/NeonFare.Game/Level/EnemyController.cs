namespace NeonFare.Game.Level;

/// <summary>
/// An enemy lane. Only what the level play calls is here so far: clearing the traffic and
/// resetting a lane's slots; the lane's own per-frame traffic comes with the level content.
/// </summary>
public sealed class EnemyController : Component
{
    public float speed;
    public List<SceneNode> enemyPrefabs = [];
    public SceneNode start = null!;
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
