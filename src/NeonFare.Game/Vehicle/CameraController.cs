using NeonFare.Game.Flow;

namespace NeonFare.Game.Vehicle;

/// <summary>
/// The game camera: turns the sky in the menu, glides from the menu pose to the game-start pose and
/// starts the game there, looks down on the car from a speed-dependent height during play, and sets
/// the colour-bleeding shifts. All of it after every frame's updates.
/// </summary>
public sealed class CameraController : Component
{
    public CarController player = null!;
    public StateController stateController = null!;
    public float distanceSmoothSpeed = 0.05f;
    public float cameraMaxSpeedOffset = 10f;
    public float cameraMinSpeedDistance = 5f;
    public Vec3 gameStartPosition;
    public Vec3 gameStartRotation;
    public float gameStartLerpTime = 2f;
    public BleedingEffect bleedingColorsEffect = null!;
    public float shiftingIntensity = 1f;
    public float skyboxRotationSpeed = 1f;
    SkyBackground skybox = null!;
    Vec3 initialPosition;
    Quat initialRotation;
    readonly Quat gameplayRotation = Geom.Euler(90f, 0f, 0f);

    public override void Awake()
    {
        skybox = Node.RequireComponent<SkyBackground>();
        initialPosition = Node.Position;
        initialRotation = Node.Rotation;
        gameStartPosition = new Vec3(initialPosition.X, cameraMinSpeedDistance + 0.51f, 0f);
    }

    public override void LateUpdate()
    {
        var state = GameStateSingleton.Instance.State;
        switch (state)
        {
            case GameState.MENU:
                skybox.Material.SetFloat("_Rotation", GameTime.Time * skyboxRotationSpeed);
                break;
            case GameState.LOADING:
                LerpToDestination();
                break;
            case GameState.STARTED:
                AdjustCameraTransform();
                break;
        }
        AdjustCameraEffects(state);
    }

    /// <summary>Back to the menu pose.</summary>
    public void Restart()
    {
        Node.Position = initialPosition;
        Node.Rotation = initialRotation;
    }

    void LerpToDestination()
    {
        var target = Geom.Euler(gameStartRotation);
        // Arrival is tested before this frame's move, so the game starts in the frame after arriving.
        if (Geom.Same(Node.Rotation, target) && Geom.Same(Node.Position, gameStartPosition))
            stateController.PlayGame();
        var d = GameTime.DeltaTime;
        Node.Position = Geom.MoveTowards(Node.Position, gameStartPosition, d * gameStartLerpTime);
        Node.Rotation = Geom.RotateTowards(Node.Rotation, target, d * 18f * gameStartLerpTime);
    }

    void AdjustCameraTransform()
    {
        var target = cameraMinSpeedDistance + cameraMaxSpeedOffset * (player.effectiveSpeed / player.maxSpeed);
        var h = Geom.Lerp(Node.LocalPosition.Y, target, distanceSmoothSpeed);
        Node.LocalPosition = new Vec3(0f, h, 0f);
        Node.Rotation = gameplayRotation;
    }

    void AdjustCameraEffects(GameState state)
    {
        if (state is GameState.MENU or GameState.LOADING)
        {
            bleedingColorsEffect.xShift = 0f;
            bleedingColorsEffect.yShift = 0f;
            return;
        }
        var n = (player.effectiveSpeed - player.idleSpeed) / (player.maxSpeed - player.idleSpeed);
        var f = player.Node.Forward;
        bleedingColorsEffect.xShift = f.X * (n * shiftingIntensity) * -1.7f;
        bleedingColorsEffect.yShift = -(f.Z * (n * shiftingIntensity));
    }
}
