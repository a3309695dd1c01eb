using Raylib_cs;

namespace NeonFare.Desktop.Sounds;

/// <summary>
/// The one audio service: plays the synthesised clips on the sound device. Without a device it
/// plays nothing and says so once, but still keeps time like <see cref="SilentAudio"/>, so the
/// game hears "playing" for as long as a clip would last.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    readonly Dictionary<string, Sound> clips = new(StringComparer.Ordinal);
    readonly Dictionary<SoundSource, Sound> voices = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<SoundSource> held = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<string> unknown = new(StringComparer.Ordinal);
    readonly SilentAudio silent = new();
    readonly bool ready;
    bool paused;

    public RaylibAudio()
    {
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            Log.Report("[AUDIO] No sound device is ready: the game plays silently.");
            return;
        }
        foreach (var name in ClipSynth.Names)
            clips[name] = Load(ClipSynth.Make(name));
    }

    public bool IsReady => ready;

    static unsafe Sound Load(short[] samples)
    {
        fixed (short* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = ClipSynth.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // The sound copies the samples into its own buffer.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value)
                return;
            paused = value;
            silent.Paused = value;
            foreach (var (source, voice) in voices)
            {
                if (value && Raylib.IsSoundPlaying(voice))
                {
                    Raylib.PauseSound(voice);
                    held.Add(source);
                }
                else if (!value && held.Remove(source))
                {
                    Raylib.ResumeSound(voice);
                }
            }
        }
    }

    public void Play(SoundSource source)
    {
        silent.Play(source);
        if (Voice(source) is not { } voice)
            return;
        Raylib.SetSoundVolume(voice, Math.Clamp(source.Volume, 0f, 1f));
        Raylib.PlaySound(voice);
        if (paused)
        {
            // Started under the pause: it waits there and sounds from its beginning when the pause ends.
            Raylib.PauseSound(voice);
            held.Add(source);
        }
    }

    public void Stop(SoundSource source)
    {
        silent.Stop(source);
        held.Remove(source);
        if (voices.TryGetValue(source, out var voice))
            Raylib.StopSound(voice);
    }

    public bool IsPlaying(SoundSource source)
    {
        if (!ready || !clips.ContainsKey(ClipSynth.Resolve(source.Clip)))
            return silent.IsPlaying(source);
        return voices.TryGetValue(source, out var voice) && (Raylib.IsSoundPlaying(voice) || held.Contains(source));
    }

    /// <summary>Each source gets its own voice of its clip, so two sources of one clip do not cut each other off.</summary>
    Sound? Voice(SoundSource source)
    {
        if (!ready)
            return null;
        if (voices.TryGetValue(source, out var voice))
            return voice;
        if (!clips.TryGetValue(ClipSynth.Resolve(source.Clip), out var clip))
        {
            if (unknown.Add(source.Clip))
                Log.Report($"[AUDIO] No sound named '{source.Clip}'; the known ones are {string.Join(", ", ClipSynth.Names)}.");
            return null;
        }
        if (voices.Count >= 64)
            ForgetDestroyed();
        voice = Raylib.LoadSoundAlias(clip);
        voices[source] = voice;
        return voice;
    }

    void ForgetDestroyed()
    {
        foreach (var source in voices.Keys.Where(s => s.Node.IsDestroyed).ToList())
        {
            Raylib.UnloadSoundAlias(voices[source]);
            voices.Remove(source);
            held.Remove(source);
        }
    }

    public void Dispose()
    {
        if (!ready)
            return;
        foreach (var voice in voices.Values)
            Raylib.UnloadSoundAlias(voice);
        foreach (var clip in clips.Values)
            Raylib.UnloadSound(clip);
        voices.Clear();
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
