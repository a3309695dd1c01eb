namespace NeonFare.Game.Vehicle;

// TEMPORARY: a stand-in for the road path, so the car compiles and can stand on a road. The road
// path is written on its own branch; its file replaces this one whole (TileType and TileModel included).

public enum TileType
{
    Straight = 0,
    Curve = 1,
    Client = 2,
    ClientDestination = 3,
}

public class TileModel
{
    public string Name { get; set; } = "";
    public SceneNode Start { get; set; } = null!;
    public SceneNode End { get; set; } = null!;
    public TileType Type { get; set; }
    public SceneNode TileTransform { get; set; } = null!;
    public SceneNode? additionalSprite { get; set; }
    public SceneNode? additionalPoint { get; set; }
    public List<Vec3>? curvePoints { get; set; }
}

public partial class CarController
{
    public List<TileModel>? tiles;
    public int curvePointAmount;

    public static int CurvePointAmountFor(float idleSpeed) => (int)(50.4f / idleSpeed);

    void GenerateTileStructure(SceneNode road)
    {
        tiles = [];
        foreach (var piece in road.Children)
        {
            var tile = new TileModel { Name = piece.Name, TileTransform = piece, Start = piece.Find("Start")!, End = piece.Find("End")! };
            if (tile.Start != null && tile.End != null)
                tiles.Add(tile);
        }
        tiles = [.. tiles.OrderBy(t => t.Name, StringComparer.Ordinal)];
    }
}
