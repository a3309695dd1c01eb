using System.Globalization;
using NeonFare.Game.Level;
using NeonFare.Game.Services;
using NeonFare.Game.Vehicle;

namespace NeonFare.Game.Flow;

/// <summary>
/// The play of one stage: the registry of level objects, the choice of the level for the stored
/// stage number, the stage timer and points, and the car's and the advertising manager's events.
/// </summary>
public sealed class LevelController : Component
{
    StateController stateController = null!;
    public AdmobManager admobManager = null!;
    public CarController carController = null!;
    public int pointsPerLevel = 10000;
    public int pointDecreasePerSecond = 200;
    public int pointsPerFinishedJob = 2500;
    public float levelTime;
    public float reviveTime = 10f;
    public float pointsForTime;
    public float pointsForJobs;
    public float sumOfPoints;
    public int clientsFinished;
    public List<ClientController> clients = [];
    public SceneNode levelsContainer = null!;
    Dictionary<string, SceneNode> levels = null!;

    static StateModel State => GameStateSingleton.Instance;

    /// <summary>The registered level objects by name (read-only view for the screens and tests).</summary>
    public IReadOnlyDictionary<string, SceneNode> Levels => levels;

    public override void Awake()
    {
        stateController = Node.RequireComponent<StateController>();
        levels = [];
        foreach (var child in levelsContainer.Children)
        {
            if (!levels.TryAdd(child.Name, child))
            {
                Log.Report("[LEVELCONTROLLER] Two levels are named \"" + child.Name + "\"; the levels from the second one on are not registered.");
                break;
            }
        }
    }

    public void Restart()
    {
        foreach (var level in levels.Values)
            level.SetActive(false);
        levelTime = 0f;
        pointsForTime = 0f;
        pointsForJobs = 0f;
        sumOfPoints = pointsPerLevel;
        clientsFinished = 0;
        carController.Restart();
        EnemyController.Restart();
        foreach (var client in clients)
            client.Reset();
        State.CurrentRevivesInLevel = 0;
    }

    public void LoadLevel()
    {
        Restart();
        var level = State.Level;
        var index = LevelIndexFor(level, levels.Count);
        Log.Info("[LEVELCONTROLLER] Current: " + Texts.Decimal(level) + " LevelIdx: " + Texts.Decimal(index));
        var levelObject = FindLevel(index);
        if (levelObject == null)
        {
            // No level content: the stage runs without a road, and the car keeps no path.
            Log.Report("[LEVELCONTROLLER] No level to play for stage " + Texts.Decimal(level) + "; the car has no road.");
            return;
        }
        levelObject.SetActive(true);
        carController.Init(levelObject);
        var enemies = levelObject.Find("Enemies");
        if (enemies != null)
        {
            foreach (var spawner in enemies.Children)
                spawner.RequireComponent<EnemyController>().InitEnemies();
        }
        foreach (var client in clients)
            client.Node.SetActive(false);
        var k = 0;
        foreach (var sprite in levelObject.GetComponentsInChildren<Sprite>())
        {
            var node = sprite.Node;
            if (node.Name != "ClientSprite")
                continue;
            if (node.Parent?.Name == "Client")
            {
                clients[k].Node.SetActive(true);
                k++;
            }
            node.LocalPosition = Vec3.Zero;
        }
    }

    /// <summary>
    /// The level index of a stage: the stage itself up to the number of levels, then wrapping around.
    /// A stage below 1 (a damaged save) plays level 1.
    /// </summary>
    public static int LevelIndexFor(int level, int levelCount)
    {
        if (level < 1 || levelCount < 1)
            return 1;
        return level <= levelCount ? level : (level - 1) % levelCount + 1;
    }

    /// <summary>The level object named by the index; when that one is missing, the next one that exists, wrapping around.</summary>
    SceneNode? FindLevel(int index)
    {
        if (levels.TryGetValue(Texts.Decimal(index), out var exact))
            return exact;
        SceneNode? first = null, next = null;
        int firstNumber = int.MaxValue, nextNumber = int.MaxValue;
        foreach (var (name, level) in levels)
        {
            if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
                continue;
            if (number < firstNumber)
                (first, firstNumber) = (level, number);
            if (number > index && number < nextNumber)
                (next, nextNumber) = (level, number);
        }
        var chosen = next ?? first;
        if (chosen != null)
            Log.Report("[LEVELCONTROLLER] Level " + Texts.Decimal(index) + " is missing; level " + chosen.Name + " is played instead.");
        return chosen;
    }

    public override void Update()
    {
        if (State.State != GameState.STARTED)
            return;
        var d = GameTime.DeltaTime;
        levelTime += d;
        sumOfPoints = MathF.Max(sumOfPoints - d * pointDecreasePerSecond, 0f);
    }

    public void ClientPickupStarted() => State.ClientActionInProgress = true;

    public void ClientPickupFinished()
    {
        State.ClientOnBoard = true;
        State.ClientActionInProgress = false;
        clients[clientsFinished].PickedUp();
    }

    public void ClientDeliveryStarted() => State.ClientActionInProgress = true;

    public void ClientDeliveryFinished()
    {
        State.ClientOnBoard = false;
        State.ClientActionInProgress = false;
        clients[clientsFinished].Delivered();
        sumOfPoints += pointsPerFinishedJob;
        clientsFinished += 1;
    }

    public void PlayerCrashed() => stateController.PlayerCrashed();

    public void PlayerRevive() => admobManager.ShowRewarded();

    public void PlayerReviveFinished() => stateController.PlayerReviveFinished();

    public void PlayerWon()
    {
        var state = State;
        state.Level = state.Level + 1;
        state.Score = state.Score + (int)sumOfPoints;
        stateController.PlayerWon();
    }

    /// <summary>Erases the player's progress; the run's values in memory stay as they are.</summary>
    public void CleanPrefsStore() => Prefs.DeleteAll();
}
