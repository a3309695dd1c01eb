namespace NeonFare.Game.Vehicle;

/// <summary>The car's road path: the level's road pieces turned into an ordered list of <see cref="TileModel"/>.</summary>
public partial class CarController : Component
{
    /// <summary>The path of the current level in driving order; null before the first level start.</summary>
    internal List<TileModel>? tiles;

    /// <summary>Curve resolution: every curve has this many points plus one.</summary>
    internal int curvePointAmount;

    /// <summary>The curve resolution for an idle speed: one curve point per fixed step at that speed.</summary>
    public static int CurvePointAmountFor(float idleSpeed)
    {
        // A zero or negative idle speed would ask for endless curve points; it is a scene error.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(idleSpeed);
        return (int)(50.4f / idleSpeed);
    }

    /// <summary>
    /// Replaces <see cref="tiles"/> by the path made of the road's pieces, sorted by name. A piece
    /// that breaks the structure rules stops the build; the records finished before it stay.
    /// </summary>
    internal void GenerateTileStructure(SceneNode road)
    {
        var built = new List<TileModel>();
        tiles = built;
        for (var p = 0; p < road.ChildCount; p++)
        {
            var piece = road.GetChild(p);
            var tile = new TileModel { Name = piece.Name, TileTransform = piece };
            for (var k = 0; k < piece.ChildCount; k++)
            {
                var child = piece.GetChild(k);
                if (child.Name == "Start")
                    tile.Start = child;
                else if (child.Name == "End")
                    tile.End = child;
                else if (!child.Name.Contains("Ignore", StringComparison.Ordinal))
                    ReadMarker(tile, piece, child);
            }
            if (tile.Start != null && tile.End != null)
                built.Add(tile);
        }
        // A stable sort: pieces with equal names keep their child order.
        tiles = [.. built.OrderBy(t => t.Name, StringComparer.Ordinal)];
    }

    void ReadMarker(TileModel tile, SceneNode piece, SceneNode marker)
    {
        tile.Type = marker.Name switch
        {
            nameof(TileType.Straight) => TileType.Straight,
            nameof(TileType.Curve) => TileType.Curve,
            nameof(TileType.Client) => TileType.Client,
            nameof(TileType.ClientDestination) => TileType.ClientDestination,
            _ => throw StructureError(piece, $"child '{marker.Name}' is neither Start, End, a kind marker nor an Ignore graphic"),
        };
        switch (tile.Type)
        {
            case TileType.Client:
                tile.additionalSprite = RequireChild(piece, marker, "ClientSprite");
                break;
            case TileType.ClientDestination:
                tile.additionalSprite = RequireChild(piece, marker, "ClientSprite");
                tile.additionalPoint = RequireChild(piece, marker, "EndPoint");
                break;
            case TileType.Curve:
                if (tile.Start == null || tile.End == null)
                    throw StructureError(piece, "the Curve marker comes before its Start or End");
                CalculateCurvePoints(tile);
                break;
        }
    }

    static SceneNode RequireChild(SceneNode piece, SceneNode marker, string name) =>
        marker.Find(name) ?? throw StructureError(piece, $"the {marker.Name} marker has no child '{name}'");

    static InvalidOperationException StructureError(SceneNode piece, string problem) =>
        new($"[CARCONTROLLER] Road piece '{piece.Name}': {problem}");

    /// <summary>Fills a curve's points along the quadratic Bézier curve from its entry over the piece's centre to its exit.</summary>
    internal void CalculateCurvePoints(TileModel currentTile)
    {
        var p0 = currentTile.Start.Position;
        var p2 = currentTile.End.Position;
        var centre = currentTile.TileTransform.Position;
        var p1 = new Vec3(centre.X, p0.Y, centre.Z);
        var points = new List<Vec3>(Math.Max(curvePointAmount, 0) + 1) { p0 };
        for (var i = 1; i <= curvePointAmount; i++)
        {
            var t = (float)i / curvePointAmount;
            points.Add(CalculateBezierPoint(p0, p1, p2, t));
        }
        currentTile.curvePoints = points;
    }

    /// <summary>The quadratic Bézier point at parameter t (not clamped), in single precision.</summary>
    public Vec3 CalculateBezierPoint(Vec3 p0, Vec3 p1, Vec3 p2, float t)
    {
        var u = 1f - t;
        return (u * u) * p0 + ((u + u) * t) * p1 + (t * t) * p2;
    }
}
