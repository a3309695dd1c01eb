namespace NeonFare.Desktop;

/// <summary>What the window tells the game: the scene's builder subscribes to these.</summary>
public interface IHostEvents
{
    /// <summary>The window lost focus while pausing on focus loss is on; a running stage should pause.</summary>
    event Action? PauseRequested;

    /// <summary>The window lost (false) or regained (true) focus, whatever the setting.</summary>
    event Action<bool>? FocusChanged;

    /// <summary>The setting "pause on focus loss": on unless the command line or the game settings turn it off.</summary>
    bool PauseOnFocusLoss { get; }
}

public sealed class HostEvents(bool pauseOnFocusLoss) : IHostEvents
{
    public event Action? PauseRequested;
    public event Action<bool>? FocusChanged;

    public bool PauseOnFocusLoss { get; } = pauseOnFocusLoss;

    internal void RaiseFocus(bool focused)
    {
        // A failing handler is the game's fault to report, not a reason to close the window.
        try
        {
            FocusChanged?.Invoke(focused);
            if (!focused && PauseOnFocusLoss)
                PauseRequested?.Invoke();
        }
        catch (Exception e)
        {
            Log.Report($"[HOST] A focus handler failed: {e}");
        }
    }
}
