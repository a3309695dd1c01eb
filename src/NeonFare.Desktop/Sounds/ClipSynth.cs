namespace NeonFare.Desktop.Sounds;

/// <summary>The game's sounds, synthesised at start as 16-bit mono PCM, so no sample files ship.</summary>
public static class ClipSynth
{
    public const int SampleRate = 44100;

    public static readonly string[] Names = ["crash", "door", "win", "portal_start", "portal_end"];

    /// <summary>Other names the game's scene gives the same sounds.</summary>
    static readonly Dictionary<string, string> Aliases = new(StringComparer.Ordinal)
    {
        ["explosion"] = "crash",
        ["car_door"] = "door",
        ["level_win"] = "win",
    };

    /// <summary>The clip a sound source's name stands for.</summary>
    public static string Resolve(string name) => Aliases.GetValueOrDefault(name, name);

    public static short[] Make(string name) => name switch
    {
        "crash" => Crash(),
        "door" => Door(),
        "win" => Win(),
        "portal_start" => Sweep(180f, 1500f),
        "portal_end" => Sweep(1500f, 180f),
        _ => throw new ArgumentException($"no sound named '{name}'", nameof(name)),
    };

    /// <summary>A noise burst that darkens as it dies, over a tone falling from 420 Hz to 50 Hz.</summary>
    static short[] Crash()
    {
        const float length = 1.2f;
        var noise = new Random(7);
        var low = 0f;
        var phase = 0f;
        return Render(length, t =>
        {
            var k = t / length;
            var white = (float)noise.NextDouble() * 2f - 1f;
            low += (white - low) * (0.9f - 0.8f * k);
            phase += Hz(420f * MathF.Pow(50f / 420f, k));
            var tone = MathF.Sign(MathF.Sin(phase)) * 0.35f + MathF.Sin(phase) * 0.25f;
            return low * MathF.Exp(-5f * t) * 0.9f + tone * MathF.Exp(-2.2f * t) * 0.6f;
        });
    }

    /// <summary>Two short low clunks.</summary>
    static short[] Door()
    {
        var noise = new Random(3);
        return Render(0.42f, t =>
        {
            var s = 0f;
            foreach (var (at, pitch) in new[] { (0f, 95f), (0.2f, 75f) })
            {
                var u = t - at;
                if (u < 0f)
                    continue;
                var body = MathF.Sin(2f * MathF.PI * pitch * u * (1f - 0.6f * MathF.Min(u * 8f, 1f))) * MathF.Exp(-28f * u);
                var click = ((float)noise.NextDouble() * 2f - 1f) * MathF.Exp(-220f * u);
                s += body * 0.85f + click * 0.4f;
            }
            return s;
        });
    }

    /// <summary>A rising major arpeggio in bright square-and-saw tones, the last note held.</summary>
    static short[] Win()
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        const float step = 0.11f;
        var phase = 0f;
        return Render(step * 3 + 1.1f, t =>
        {
            var i = Math.Min((int)(t / step), notes.Length - 1);
            var u = t - i * step;
            phase += Hz(notes[i]);
            var square = MathF.Sign(MathF.Sin(phase));
            // In step with the square, so the two voices add up rather than cancel.
            var saw = (phase / MathF.PI + 1f) % 2f - 1f;
            var decay = i == notes.Length - 1 ? MathF.Exp(-3f * u) : MathF.Exp(-9f * u);
            return (square * 0.3f + saw * 0.3f) * decay * MathF.Min(u * 200f, 1f);
        });
    }

    /// <summary>A synth sweep between two pitches, with a little vibrato and a detuned second voice.</summary>
    static short[] Sweep(float from, float to)
    {
        const float length = 1.4f;
        var a = 0f;
        var b = 0f;
        return Render(length, t =>
        {
            var k = t / length;
            var f = from * MathF.Pow(to / from, k) * (1f + 0.02f * MathF.Sin(2f * MathF.PI * 7f * t));
            a += Hz(f);
            b += Hz(f * 1.012f);
            var envelope = MathF.Sin(MathF.PI * k) * MathF.Min(t * 60f, 1f);
            return (MathF.Sin(a) * 0.5f + (b / MathF.PI % 2f - 1f) * 0.25f) * envelope;
        });
    }

    static float Hz(float frequency) => 2f * MathF.PI * frequency / SampleRate;

    static short[] Render(float seconds, Func<float, float> sample)
    {
        var samples = new short[(int)(seconds * SampleRate)];
        for (var i = 0; i < samples.Length; i++)
        {
            var v = sample(i / (float)SampleRate);
            // A short fade at the end keeps the last sample from clicking.
            var tail = Math.Min(1f, (samples.Length - i) / (0.005f * SampleRate));
            samples[i] = (short)(Math.Clamp(v * tail, -1f, 1f) * 32000f);
        }
        return samples;
    }

    /// <summary>A 16-bit mono PCM RIFF file of the samples, for listening to the sounds outside the game.</summary>
    public static void WriteWav(string path, short[] samples)
    {
        using var w = new BinaryWriter(File.Create(path));
        var bytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (var s in samples)
            w.Write(s);
    }
}
