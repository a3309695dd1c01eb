namespace NeonFare.Platform;

/// <summary>
/// Runs callbacks after a number of real seconds, on the main loop, whatever the game clock does:
/// the local services keep their timings while a full-screen card has paused the game.
/// </summary>
public sealed class RealTimeScheduler : Component
{
    readonly List<(double At, Action Action)> due = [];

    /// <summary>Calls <paramref name="action"/> in the first frame that is <paramref name="seconds"/> real seconds from now.</summary>
    public static void After(double seconds, Action action)
    {
        var scene = Scene.Require;
        var scheduler = scene.FindObjectOfType<RealTimeScheduler>() ?? scene.CreateNode(nameof(RealTimeScheduler)).AddComponent<RealTimeScheduler>();
        scheduler.due.Add((scene.Clock.RealtimeSinceStartup + seconds, action));
    }

    public override void Update()
    {
        var now = GameTime.RealtimeSinceStartup;
        // By index: a callback may schedule the next one.
        for (var i = 0; i < due.Count; i++)
        {
            if (due[i].At > now)
                continue;
            var action = due[i].Action;
            due.RemoveAt(i--);
            action();
        }
    }
}
