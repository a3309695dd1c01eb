namespace NeonFare.Game.Vehicle;

/// <summary>The car's stops on client pieces: it slows to the stop, the client walks in or out, the car drives on.</summary>
public partial class CarController
{
    /// <summary>A pick-up piece: approach the halfway stop, wait for the client to walk in, drive on.</summary>
    Vec3 ClientTileMovement(TileModel currentTile)
    {
        var state = State;
        if (!state.ClientOnBoard && Geom.Same(Node.Position, clientDestinationPoint))
        {
            var figure = currentTile.additionalSprite!;
            if (!figure.ActiveSelf)
            {
                figure.SetActive(true);
                StopForClient();
                levelController.ClientPickupStarted();
            }
            if (WalkFigure(figure))
            {
                carDoorSound.Play();
                figure.SetActive(false);
                levelController.ClientPickupFinished();
            }
        }
        else if (state.ClientOnBoard)
        {
            DriveTowards(currentTile.End.Position);
        }
        else
        {
            SlowIntoStop(currentTile, clientDestinationPoint);
        }
        return currentTile.End.Position;
    }

    /// <summary>A drop-off piece: approach the halfway stop, let the client walk out to the drop-off point, drive on.</summary>
    Vec3 ClientDestinationTileMovement(TileModel currentTile)
    {
        var onBoard = State.ClientOnBoard;
        if (onBoard && !Geom.Same(Node.Position, middlePoint))
        {
            SlowIntoStop(currentTile, middlePoint);
        }
        else if (onBoard)
        {
            var figure = currentTile.additionalSprite!;
            if (!figure.ActiveSelf)
            {
                carDoorSound.Play();
                figure.SetActive(true);
                StopForClient();
                levelController.ClientDeliveryStarted();
            }
            if (WalkFigure(figure))
            {
                figure.SetActive(false);
                levelController.ClientDeliveryFinished();
            }
        }
        else
        {
            DriveTowards(currentTile.End.Position);
        }
        return currentTile.End.Position;
    }

    void StopForClient()
    {
        speed = idleSpeed;
        effectiveSpeed = idleSpeed;
    }

    /// <summary>One step of the figure's walk to <see cref="clientDestinationPoint"/>; true once it is there.</summary>
    bool WalkFigure(SceneNode figure)
    {
        figure.Position = Geom.MoveTowards(figure.Position, clientDestinationPoint, GameTime.DeltaTime * clientSpeed);
        return Geom.Same(figure.Position, clientDestinationPoint);
    }

    void DriveTowards(Vec3 point) =>
        Node.Position = Geom.MoveTowards(Node.Position, point, GameTime.DeltaTime * speed);

    /// <summary>
    /// Slows in proportion to the distance still to go, down to a tenth of the speed; the camera is
    /// shown at least the idle speed.
    /// </summary>
    void SlowIntoStop(TileModel currentTile, Vec3 stop)
    {
        var position = Node.Position;
        var remaining = Vec3.Distance(position, stop);
        var whole = Vec3.Distance(currentTile.Start.Position, stop);
        var f = MathF.Max(remaining / whole, 0.1f);
        Node.Position = Geom.MoveTowards(position, stop, f * GameTime.DeltaTime * speed);
        effectiveSpeed = f * speed;
        if (effectiveSpeed < idleSpeed)
            effectiveSpeed = idleSpeed;
    }
}
