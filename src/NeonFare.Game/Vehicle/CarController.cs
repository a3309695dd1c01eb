using System.Collections;
using NeonFare.Game.Flow;
using NeonFare.Game.Services;
using NeonFare.Game.Ui;

namespace NeonFare.Game.Vehicle;

/// <summary>
/// The player's car. It follows the road of the current level by itself; the player sets only the
/// speed. Here: its start and restart, the per-frame fade-in, the crash test, the trail and the
/// invincibility after a revive. The road path is in CarController.Path.cs, the speed model and the
/// movement in CarController.Driving.cs, the client stops in CarController.Clients.cs.
/// </summary>
public partial class CarController : Component
{
    static readonly Color4 Grey = new(0.5f, 0.5f, 0.5f, 1f);

    public MyButton up = null!;
    public MyButton breakPedal = null!;
    public float maxSpeed;
    public float idleSpeed;
    public ConfigModel.PlayerConfig config = null!;
    public float clientSpeed;
    public float speed;
    public float effectiveSpeed;
    public ParticleEffect explosion = null!;
    public SoundSource explosionSound = null!;
    public SoundSource carDoorSound = null!;
    public SoundSource levelWinSound = null!;
    public GlobalSettingsController settings = null!;
    public LevelController levelController = null!;
    public StateController stateController = null!;
    public int idx;
    public int curveIdx;
    public Vec3 clientDestinationPoint;
    public Vec3 middlePoint;
    public Trail trail = null!;
    public float trailTime;
    public bool invicible;
    public Sprite sprite = null!;

    static StateModel State => GameStateSingleton.Instance;

    public override void Awake()
    {
        curvePointAmount = CurvePointAmountFor(idleSpeed);
        trail = Node.Find("Trail")!.RequireComponent<Trail>();
        sprite = Node.Find("Sprite")!.RequireComponent<Sprite>();
        trailTime = trail.Time;
    }

    /// <summary>Builds the path from the level object's road and puts the car at its start.</summary>
    public void Init(SceneNode level)
    {
        RestartSpeed();
        GenerateTileStructure(level.GetChild(0));
        Restart();
        Log.Info("[CARCONTROLLER] INIT:" + string.Join(",", tiles!));
        EnableTrail();
    }

    /// <summary>Puts the car at the start of its current road, stopped.</summary>
    public void Restart()
    {
        idx = 0;
        RestartSpeed();
        if (tiles is { Count: > 0 })
        {
            Node.Position = tiles[0].Start.Position;
            Node.Rotation = RotateTowardsDestination(tiles[0].End.Position);
        }
        if (explosionSound.IsPlaying)
            explosionSound.Stop();
    }

    /// <summary>Stops the car at once: both pedals released, speed 0, trail off.</summary>
    public void RestartSpeed()
    {
        up.buttonPressed = false;
        breakPedal.buttonPressed = false;
        speed = 0f;
        DisableTrail();
    }

    public override void Update()
    {
        var state = State.State;
        if (state is GameState.MENU or GameState.LOADING)
        {
            sprite.Color = Color4.White.WithAlpha(0f);
            return;
        }
        // Colours of full alpha (white, or the blink's grey) are left alone.
        if (sprite.Color.A == 1f)
            return;
        sprite.Color = Color4.White.WithAlpha(Geom.MoveTowards(sprite.Color.A, 1f, 3f * GameTime.DeltaTime));
    }

    public override void OnTriggerEnter(SceneNode other)
    {
        if (invicible || State.GodMode || other.Tag != "Enemy")
            return;
        explosion.Play();
        explosionSound.Play();
        levelController.PlayerCrashed();
    }

    public void StartInvincibility()
    {
        invicible = true;
        StartRoutine(InvincibilityBlink(0.2f));
        StartRoutine(EndInvincibility());
    }

    IEnumerator InvincibilityBlink(float waitTime)
    {
        var wait = new WaitForSeconds(waitTime);
        while (true)
        {
            sprite.Color = sprite.Color.R == 1f ? Grey : Color4.White;
            if (!invicible)
                break;
            yield return wait;
        }
        sprite.Color = Color4.White;
    }

    IEnumerator EndInvincibility()
    {
        yield return new WaitForSeconds(config.invincibilityTime);
        invicible = false;
        sprite.Color = Color4.White;
    }

    void DisableTrail()
    {
        trail.Clear();
        trail.Time = 0f;
        trail.Emitting = false;
    }

    public void EnableTrail()
    {
        trail.Clear();
        StartRoutine(EnableTrailAfterInit());
    }

    IEnumerator EnableTrailAfterInit()
    {
        yield return WaitForFixedStep.Instance;
        if (trail.Time == 0f)
        {
            trail.Time = trailTime;
            trail.Emitting = true;
        }
    }
}
