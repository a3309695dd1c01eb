namespace NeonFare.Desktop.Demo;

/// <summary>A pedal of the demo: says when it is pressed and released.</summary>
public sealed class DemoPedal : Component, IPointerDownHandler, IPointerUpHandler
{
    public string caption = "";

    public void OnPointerDown() => Log.Info($"[Demo] {caption} down");

    public void OnPointerUp() => Log.Info($"[Demo] {caption} up");
}
