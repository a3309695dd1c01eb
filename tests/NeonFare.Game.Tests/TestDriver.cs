using NeonFare.Game.Flow;
using NeonFare.Game.Level;
using NeonFare.Game.Vehicle;

namespace NeonFare.Game.Tests;

/// <summary>
/// Plays a stage of the real scene through the HUD's pedals (their keys, as a player at the keyboard).
/// The careful driver looks ahead along the car's path for the lanes that cross it and, when a vehicle
/// would be in the crossing as the car passes, brakes before it and waits until the gap is clear.
/// The careless one holds the accelerator throughout.
/// </summary>
public sealed class TestDriver
{
    const float Step = Scene.FixedStep;
    const float Safety = 0.1f;
    const float TimeMargin = 0.2f;
    const float Horizon = 12f;

    readonly GameFixture f;
    readonly bool careful;
    readonly List<Vec3> points = [];
    readonly List<float> along = [];
    readonly List<(int First, int Last)> tileSpan = [];
    readonly List<Crossing> crossings = [];
    readonly float[] reach = new float[(int)(Horizon / Step) + 1];

    sealed record Crossing(EnemyController Lane, float PathDistance, float LaneDistance, float LaneLength);

    public TestDriver(GameFixture fixture, bool careful)
    {
        f = fixture;
        this.careful = careful;
        var car = f.Game.Car;
        foreach (var tile in car.tiles!)
        {
            var first = points.Count;
            if (tile.Type == TileType.Curve)
                tile.curvePoints!.ForEach(Add);
            else
            {
                Add(tile.Start.Position);
                Add(tile.End.Position);
            }
            tileSpan.Add((first, points.Count - 1));
        }
        var level = f.Game.LevelsContainer.Children.Single(l => l.ActiveSelf);
        foreach (var spawner in level.Find("Enemies")!.Children)
            FindCrossings(spawner.RequireComponent<EnemyController>());
    }

    public int CrossingCount => crossings.Count;

    void Add(Vec3 p)
    {
        along.Add(points.Count == 0 ? 0f : along[^1] + Flat(p - points[^1]).Length());
        points.Add(p);
    }

    static Vec2 Flat(Vec3 v) => new(v.X, v.Z);

    void FindCrossings(EnemyController lane)
    {
        var a = Flat(lane.start.Position);
        var b = Flat(lane.end.Position);
        var laneLength = (b - a).Length();
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var p = Flat(points[i]);
            var q = Flat(points[i + 1]);
            if (Intersect(p, q, a, b) is (float u, float v))
                crossings.Add(new Crossing(lane, along[i] + u * (along[i + 1] - along[i]), v * laneLength, laneLength));
        }
    }

    /// <summary>Where segment p-q meets segment a-b, as fractions along each; null when they do not meet.</summary>
    static (float, float)? Intersect(Vec2 p, Vec2 q, Vec2 a, Vec2 b)
    {
        var r = q - p;
        var s = b - a;
        var den = r.X * s.Y - r.Y * s.X;
        if (MathF.Abs(den) < 1e-6f)
            return null;
        var d = a - p;
        var u = (d.X * s.Y - d.Y * s.X) / den;
        var v = (d.X * r.Y - d.Y * r.X) / den;
        return u is >= 0f and < 1f && v is >= 0f and <= 1f ? (u, v) : null;
    }

    /// <summary>Presses or releases the pedals for the coming frame.</summary>
    public void Drive()
    {
        var (accelerate, brake) = careful ? Decide() : (true, false);
        Hold(f.Game.Accelerator, InputKey.Up, accelerate);
        Hold(f.Game.Brake, InputKey.Down, brake);
    }

    void Hold(Ui.MyButton pedal, InputKey key, bool down)
    {
        if (down && !pedal.buttonPressed)
            f.Input.KeyDown(key);
        else if (!down && pedal.buttonPressed)
            f.Input.KeyUp(key);
    }

    float CarDistance()
    {
        var car = f.Game.Car;
        var (first, last) = tileSpan[car.idx];
        var position = Flat(car.Node.Position);
        var best = (Distance: float.MaxValue, Along: along[first]);
        for (var i = first; i < last; i++)
        {
            var p = Flat(points[i]);
            var seg = Flat(points[i + 1]) - p;
            var length = seg.Length();
            var t = length > 0f ? Math.Clamp(Vec2.Dot(position - p, seg) / (length * length), 0f, 1f) : 0f;
            var d = (p + seg * t - position).Length();
            if (d < best.Distance)
                best = (d, along[i] + t * (along[i + 1] - along[i]));
        }
        return best.Along;
    }

    /// <summary>The distance the car covers holding the accelerator, step by step from now.</summary>
    void SimulateAcceleration()
    {
        var car = f.Game.Car;
        var v = car.speed;
        var d = 0f;
        reach[0] = 0f;
        for (var k = 1; k < reach.Length; k++)
        {
            v = MathF.Min(v + car.config.accelerationSpeed, car.maxSpeed);
            d += v * Step;
            reach[k] = d;
        }
    }

    float TimeToCover(float distance)
    {
        if (distance <= 0f)
            return 0f;
        var k = Array.FindIndex(reach, r => r >= distance);
        return k < 0 ? float.MaxValue : k * Step;
    }

    float BrakingDistance()
    {
        var car = f.Game.Car;
        var v = car.speed;
        var d = v * 2f * Step;
        while (v > 0f)
        {
            v -= car.config.breakSpeed;
            d += MathF.Max(v, 0f) * Step;
        }
        return d;
    }

    (bool Accelerate, bool Brake) Decide()
    {
        var car = f.Game.Car;
        var s = CarDistance();
        var stop = NextClientStop();
        SimulateAcceleration();
        var carHalf = CarHalfExtents();
        foreach (var c in crossings)
        {
            var ahead = c.PathDistance - s;
            if (ahead < -2f || ahead > 6f || c.PathDistance > stop)
                continue;
            var vehicle = VehicleHalfExtents(c.Lane);
            var pathZone = carHalf.Z + vehicle.X + Safety;
            var laneZone = vehicle.Z + carHalf.Z + Safety;
            if (ahead + pathZone < 0f)
                continue;
            var enter = TimeToCover(ahead - pathZone) - TimeMargin;
            var leave = TimeToCover(ahead + pathZone) + TimeMargin;
            if (!Occupied(c, laneZone, enter, leave))
                continue;
            // Already in the crossing: only going on gets out of it.
            if (ahead - pathZone <= 0f)
                return (true, false);
            var room = ahead - pathZone - Safety;
            return room <= BrakingDistance() + car.speed * 3f * Step ? (false, true) : (true, false);
        }
        return (true, false);
    }

    /// <summary>Where the car will next stop for a client: crossings past it are judged once it drives on.</summary>
    float NextClientStop()
    {
        var car = f.Game.Car;
        for (var i = car.idx; i < car.tiles!.Count; i++)
        {
            var tile = car.tiles[i];
            if (tile.Type is not (TileType.Client or TileType.ClientDestination))
                continue;
            // On its piece, a stop is over once the client is in (pick-up) or out (delivery).
            var done = tile.Type == TileType.Client ? GameFixture.State.ClientOnBoard : !GameFixture.State.ClientOnBoard;
            if (i == car.idx && done)
                continue;
            var (first, last) = tileSpan[i];
            return (along[first] + along[last]) / 2f;
        }
        return float.MaxValue;
    }

    /// <summary>Whether a vehicle of the lane, one now on it or one still to enter, is in the crossing between the two times.</summary>
    bool Occupied(Crossing c, float laneZone, float enter, float leave)
    {
        var lane = c.Lane;
        var u = lane.speed;
        bool During(float position, float from)
        {
            if (u <= 0f)
                return MathF.Abs(position - c.LaneDistance) < laneZone;
            var t0 = from + (c.LaneDistance - laneZone - position) / u;
            var t1 = from + (c.LaneDistance + laneZone - position) / u;
            return t1 >= enter && t0 <= leave;
        }
        var start = lane.start.Position;
        var direction = Geom.Normalized(lane.end.Position - start);
        var slots = lane.instances ?? [];
        foreach (var vehicle in slots)
        {
            if (vehicle == null || vehicle.IsDestroyed)
                continue;
            var position = Vec3.Dot(vehicle.Position - start, direction);
            if (During(position, 0f))
                return true;
            // Its replacement enters at the start once it has arrived.
            if (u > 0f && During(0f, (c.LaneLength - position) / u))
                return true;
        }
        if (lane.currentEnemyIndex < lane.enemyAmount)
        {
            var next = MathF.Max(0f, lane.lastTimeCreated + lane.currentDelayBetweenEnemies - GameTime.Time);
            if (lane.currentEnemyIndex == 0)
                next = 0f;
            for (var k = lane.currentEnemyIndex; k < lane.enemyAmount && next < Horizon; k++)
            {
                if (During(0f, next))
                    return true;
                next += MathF.Max(lane.minDelayBetweenEnemies, GameFixture.Frame);
            }
        }
        return false;
    }

    Vec3 CarHalfExtents() => f.Game.CarNode.RequireComponent<TriggerVolume>().HalfExtents;

    static Vec3 VehicleHalfExtents(EnemyController lane)
    {
        var largest = Vec3.Zero;
        foreach (var template in lane.enemyPrefabs)
            largest = Vec3.Max(largest, template.RequireComponent<TriggerVolume>().HalfExtents);
        return largest;
    }
}
