using NeonFare.Game.Vehicle;

namespace NeonFare.Game.Ui;

/// <summary>The speed ring: its image's fill follows the car's speed against its top speed.</summary>
public sealed class RadialProgress : Component
{
    public CarController player = null!;
    Image LoadingBar = null!;

    public override void Start() => LoadingBar = Node.RequireComponent<Image>();

    public override void Update() => LoadingBar.FillAmount = player.speed / player.maxSpeed;
}
