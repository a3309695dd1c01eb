using NeonFare.Game.Flow;

namespace NeonFare.Game.Vehicle;

/// <summary>The car's fixed step: the pedals set the speed, and the car moves along its path piece by piece.</summary>
public partial class CarController
{
    public override void FixedUpdate()
    {
        if (tiles is not { Count: > 0 })
            return;
        var state = State.State;
        if (state is GameState.MENU or GameState.LOADING or GameState.WON or GameState.CRASHED)
            return;
        var input = getAccInput();
        if (state != GameState.STARTED)
        {
            // Paused: the accelerator starts the stage afresh, and the car drives in this very step.
            if (input <= 0f)
                return;
            stateController.PlayGame();
        }
        SetSpeed(input);
        var piece = tiles[idx];
        if (IsEndOfTile(piece))
        {
            if (idx == tiles.Count - 1)
            {
                levelWinSound.Play();
                levelController.PlayerWon();
                return;
            }
            piece = PrepareNewTile();
        }
        HandleTransformAdjustments(piece);
    }

    /// <summary>The pedals (the brake wins over the accelerator), or the vertical axis off mobile.</summary>
    float getAccInput()
    {
        if (!settings.isMobile)
            return Input.GetAxis("Vertical");
        if (breakPedal.buttonPressed)
            return -1f;
        return up.buttonPressed ? 1f : 0f;
    }

    /// <summary>Changes the speed by the configured amounts, once per fixed step (not scaled by time).</summary>
    void SetSpeed(float input)
    {
        if (input > 0f)
        {
            // While a client gets in or out, the accelerator does nothing.
            if (State.ClientActionInProgress)
                return;
            if (speed < maxSpeed)
                speed += config.accelerationSpeed;
            if (speed > maxSpeed)
                speed = maxSpeed;
        }
        else if (input < 0f)
        {
            if (speed > 0f)
                speed -= config.breakSpeed;
            if (speed < 0f)
                speed = 0f;
        }
        else
        {
            // No clamp at the idle speed: a speed off the step grid swings around it.
            if (speed > idleSpeed)
                speed -= config.slowDownSpeed;
            else if (speed < idleSpeed)
                speed += config.slowDownSpeed;
            if (speed < 0f)
                speed = 0f;
        }
    }

    bool IsEndOfTile(TileModel piece) => Geom.Same(Node.Position, piece.End.Position);

    /// <summary>Moves on to the next piece: its kind's points are set and the car stands on its entry.</summary>
    TileModel PrepareNewTile()
    {
        idx++;
        var piece = tiles![idx];
        switch (piece.Type)
        {
            case TileType.Client:
                middlePoint = MiddleOf(piece);
                clientDestinationPoint = middlePoint;
                State.ClientOnBoard = false;
                break;
            case TileType.ClientDestination:
                middlePoint = MiddleOf(piece);
                clientDestinationPoint = piece.additionalPoint!.Position;
                State.ClientOnBoard = true;
                break;
            case TileType.Curve:
                curveIdx = 0;
                break;
        }
        Node.Position = piece.Start.Position;
        return piece;
    }

    static Vec3 MiddleOf(TileModel piece)
    {
        var entry = piece.Start.Position;
        return entry + (piece.End.Position - entry) / 2f;
    }

    /// <summary>One step of movement on the piece, then a turn towards the point the movement faces.</summary>
    void HandleTransformAdjustments(TileModel piece)
    {
        effectiveSpeed = speed;
        var point = piece.Type switch
        {
            TileType.Curve => CurveTileMovement(piece),
            TileType.Client => ClientTileMovement(piece),
            TileType.ClientDestination => ClientDestinationTileMovement(piece),
            _ => StraightTileMovement(piece),
        };
        var factor = GameTime.DeltaTime * speed * curvePointAmount;
        Node.Rotation = Geom.Nlerp(Node.Rotation, RotateTowardsDestination(point), factor);
    }

    Vec3 StraightTileMovement(TileModel piece)
    {
        var end = piece.End.Position;
        DriveTowards(end);
        return end;
    }

    /// <summary>A whole number of curve points per step: one at the idle speed, none below half of it.</summary>
    Vec3 CurveTileMovement(TileModel piece)
    {
        curveIdx += (int)MathF.Round(speed / idleSpeed, MidpointRounding.AwayFromZero);
        if (curveIdx < curvePointAmount)
        {
            var points = piece.curvePoints!;
            Node.Position = points[curveIdx];
            return points[curveIdx + 1];
        }
        var end = piece.End.Position;
        Node.Position = end;
        return end;
    }

    /// <summary>The rotation that faces the point from where the car stands (its own rotation when it stands on the point).</summary>
    Quat RotateTowardsDestination(Vec3 point)
    {
        var d = Geom.Normalized(point - Node.Position);
        return d == Vec3.Zero ? Node.Rotation : Geom.LookRotation(d);
    }
}
