/*
 * Switches three HUD images to show one client's progress. LevelController calls PickedUp, then
 * Delivered, and Reset before the next stage.
 */
namespace NeonFare.Game.Level;

/// <summary>One client's marker in the HUD: waiting, in the car, delivered.</summary>
public sealed class ClientController : Component
{
    public Image waiting = null!;
    public Image pickedUp = null!;
    public Image finshed = null!;

    public override void Awake() => Reset();

    public void Reset()
    {
        waiting.Node.SetActive(true);
        pickedUp.Node.SetActive(false);
        finshed.Node.SetActive(false);
    }

    public void PickedUp()
    {
        waiting.Node.SetActive(false);
        pickedUp.Node.SetActive(true);
    }

    /// <summary>
    /// Leaves pickedUp as it is, so after a pickup both images are active until Reset.
    /// </summary>
    public void Delivered() => finshed.Node.SetActive(true);
}
