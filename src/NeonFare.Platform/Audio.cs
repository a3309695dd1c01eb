namespace NeonFare.Platform;

/// <summary>Plays the clips of sound sources. The desktop host brings a real device; without one, <see cref="SilentAudio"/>.</summary>
public interface IAudioBackend
{
    void Play(SoundSource source);
    void Stop(SoundSource source);
    bool IsPlaying(SoundSource source);

    /// <summary>All game sound paused while set.</summary>
    bool Paused { get; set; }
}

/// <summary>A sound source: a named clip that plays from its beginning.</summary>
public sealed class SoundSource : Component
{
    /// <summary>The clip's name, which the host's sound bank knows.</summary>
    public string Clip = "";

    /// <summary>The clip's length in seconds (the silent backend stops "playing" after it).</summary>
    public float Duration = 1f;

    public float Volume = 1f;

    public int PlayCount { get; private set; }

    public void Play()
    {
        PlayCount++;
        Engine.Services.Audio.Play(this);
    }

    public void Stop() => Engine.Services.Audio.Stop(this);

    public bool IsPlaying => Engine.Services.Audio.IsPlaying(this);
}

/// <summary>Plays nothing, but keeps track of what is playing, so the game behaves as with sound.</summary>
public sealed class SilentAudio(Func<double>? clock = null) : IAudioBackend
{
    readonly Dictionary<SoundSource, double> startedAt = new(ReferenceEqualityComparer.Instance);

    public bool Paused { get; set; }

    double Now => clock?.Invoke() ?? Scene.Current?.Clock.RealtimeSinceStartup ?? 0;

    public void Play(SoundSource source) => startedAt[source] = Now;

    public void Stop(SoundSource source) => startedAt.Remove(source);

    public bool IsPlaying(SoundSource source) =>
        startedAt.TryGetValue(source, out var t) && Now - t < source.Duration;
}

/// <summary>The audio facade: the global pause.</summary>
public static class Audio
{
    public static bool Paused
    {
        get => Engine.Services.Audio.Paused;
        set => Engine.Services.Audio.Paused = value;
    }
}
