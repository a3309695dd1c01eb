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
    const float Safety = 0.05f;
    const float TimeMargin = 0.1f;
    const float StopMargin = 0.12f;
    const float WaitingMargin = 0.15f;
    const float RunUp = 1f;
    const float Horizon = 12f;

    readonly GameFixture f;
    readonly bool careful;
    readonly List<Vec3> points = [];
    readonly List<float> along = [];
    readonly List<(int First, int Last)> tileSpan = [];
    readonly List<Crossing> crossings = [];
    readonly float[] reach = new float[(int)(Horizon / Step) + 1];

    /// <summary>
    /// Where a lane crosses the path. Lanes cross the road at right angles, so the car's length meets the
    /// vehicle's width along the path (<see cref="PathZone"/>) and the vehicle's length the car's width along the lane.
    /// </summary>
    sealed record Crossing(EnemyController Lane, float PathDistance, float LaneDistance, float LaneLength, float PathZone, float LaneZone);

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
        crossings.Sort((x, y) => x.PathDistance.CompareTo(y.PathDistance));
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
        var car = f.Game.CarNode.RequireComponent<TriggerVolume>().HalfExtents;
        var vehicle = Vec3.Zero;
        foreach (var template in lane.enemyPrefabs)
            vehicle = Vec3.Max(vehicle, template.RequireComponent<TriggerVolume>().HalfExtents);
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var p = Flat(points[i]);
            var q = Flat(points[i + 1]);
            if (Intersect(p, q, a, b) is (float u, float v))
                crossings.Add(new Crossing(lane, along[i] + u * (along[i + 1] - along[i]), v * laneLength, laneLength,
                    car.Z + vehicle.X + Safety, vehicle.Z + car.X + Safety));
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

    /// <summary>
    /// The distance the car covers holding the accelerator, step by step from <paramref name="s"/>: on
    /// straights speed times step, on curves a whole number of curve points per step.
    /// </summary>
    void SimulateAcceleration(float s)
    {
        var car = f.Game.Car;
        var v = car.speed;
        var tile = car.idx;
        var d = 0f;
        reach[0] = 0f;
        for (var k = 1; k < reach.Length; k++)
        {
            v = MathF.Min(v + car.config.accelerationSpeed, car.maxSpeed);
            while (tile + 1 < tileSpan.Count && s + d >= along[tileSpan[tile].Last] - 1e-4f)
                tile++;
            var (first, last) = tileSpan[tile];
            d += car.tiles![tile].Type == TileType.Curve
                ? MathF.Round(v / car.idleSpeed, MidpointRounding.AwayFromZero) * (along[last] - along[first]) / car.curvePointAmount
                : v * Step;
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

    (bool Accelerate, bool Brake) Decide()
    {
        var car = f.Game.Car;
        var s = CarDistance();
        var stop = NextClientStop();
        SimulateAcceleration(s);
        foreach (var c in crossings)
        {
            var ahead = c.PathDistance - s;
            if (ahead + c.PathZone < 0f || ahead > 8f || c.PathDistance > stop)
                continue;
            // Stop before this crossing, out of every crossing's way; a run-up further back when there is
            // still room to stop there, so the car gets through a short gap from a standstill.
            var brakeRate = car.config.breakSpeed / Step;
            var line = LineBefore(c.PathDistance - c.PathZone - StopMargin);
            var runUp = LineBefore(line - RunUp);
            if (runUp - s >= car.speed * car.speed / (2f * brakeRate) + car.speed * 2f * Step && !OnCurve(runUp))
                line = runUp;
            // Waiting at the line, the car sets off only into a clearly open gap, so it does not creep on.
            var margin = car.speed < 1f && line - s is > 0f and < 0.6f ? WaitingMargin : TimeMargin;
            var enter = TimeToCover(ahead - c.PathZone) - margin;
            var leave = TimeToCover(ahead + c.PathZone) + margin;
            if (!Occupied(c, enter, leave))
                continue;
            // Already in a crossing's way: only going on gets out of it. Past the line but short of it: stand.
            if (line < s)
                return InAnyZone(s) ? (true, false) : (false, true);
            // No faster than the brake can still stop in the room left, the pedals acting from the next frame.
            // Below half the idle speed the car would not move on a curve: it stands instead of crawling.
            var room = line - s - car.speed * 2f * Step;
            var allowed = room > 0f ? MathF.Sqrt(2f * brakeRate * room) : 0f;
            return allowed >= car.idleSpeed / 2f && car.speed + car.config.accelerationSpeed <= allowed ? (true, false) : (false, true);
        }
        return (true, false);
    }

    /// <summary>The line moved back until a car standing on it is in no crossing's way.</summary>
    float LineBefore(float line)
    {
        for (var moved = true; moved;)
        {
            moved = false;
            foreach (var other in crossings)
            {
                var from = other.PathDistance - other.PathZone - StopMargin;
                if (from < line && other.PathDistance + other.PathZone + StopMargin > line)
                {
                    line = from;
                    moved = true;
                }
            }
        }
        return line;
    }

    /// <summary>Whether the path distance lies on a curve, where a car setting off from a standstill is slow.</summary>
    bool OnCurve(float s)
    {
        var car = f.Game.Car;
        for (var i = car.idx; i < tileSpan.Count; i++)
        {
            if (along[tileSpan[i].Last] >= s)
                return car.tiles![i].Type == TileType.Curve;
        }
        return false;
    }

    bool InAnyZone(float s)
    {
        foreach (var c in crossings)
        {
            if (MathF.Abs(c.PathDistance - s) < c.PathZone)
                return true;
        }
        return false;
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
    bool Occupied(Crossing c, float enter, float leave)
    {
        var laneZone = c.LaneZone;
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
}
