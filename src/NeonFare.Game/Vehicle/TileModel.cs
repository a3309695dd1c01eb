namespace NeonFare.Game.Vehicle;

/// <summary>What kind of road piece the car is on; the number is stored with the type.</summary>
public enum TileType
{
    Straight = 0,
    Curve = 1,
    Client = 2,
    ClientDestination = 3,
}

/// <summary>
/// One road piece as the car drives it: entry, exit, kind, the client figure and drop-off point of
/// client pieces, and a curve's precomputed points. It refers to scene nodes and never changes them.
/// </summary>
public sealed class TileModel
{
    public string Name { get; set; } = "";

    /// <summary>The entry point; set for every record of a path.</summary>
    public SceneNode Start { get; set; } = null!;

    /// <summary>The exit point; set for every record of a path.</summary>
    public SceneNode End { get; set; } = null!;

    public TileType Type { get; set; } = TileType.Straight;

    /// <summary>The road piece itself; its position is a curve's control point.</summary>
    public SceneNode TileTransform { get; set; } = null!;

    /// <summary>The client figure ("ClientSprite") of a client or destination piece.</summary>
    public SceneNode? additionalSprite { get; set; }

    /// <summary>Where a delivered client walks to ("EndPoint"), on a destination piece.</summary>
    public SceneNode? additionalPoint { get; set; }

    /// <summary>World positions along a curve, entry first and exit last.</summary>
    public List<Vec3>? curvePoints { get; set; }

    public override string ToString() => $"{Name}:{Type}";
}
