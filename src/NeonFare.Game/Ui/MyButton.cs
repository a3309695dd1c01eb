namespace NeonFare.Game.Ui;

/// <summary>A pedal: held from a press on its control until that press is released (or the car clears it).</summary>
public sealed class MyButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool buttonPressed;

    public void OnPointerDown() => buttonPressed = true;

    public void OnPointerUp() => buttonPressed = false;
}
