using System.Numerics;
using Raylib_cs;

namespace NeonFare.Desktop.Rendering;

/// <summary>
/// A particle burst: sparks flying out from where it was played, slowing and cooling from white to
/// the effect's colour, with a flash ring. Every spark's path follows from the moment of the play,
/// so the same burst looks the same in every frame that shows it and in every run.
/// </summary>
public static class Sparks
{
    public static void Draw(ParticleEffect effect, float now)
    {
        var t = now - effect.PlayedAt;
        var life = MathF.Max(effect.Duration, 1e-3f);
        if (t < 0f || t >= life)
            return;
        var k = t / life;
        var origin = Space.ToScreenSpace(effect.Origin);
        var color = Palette.ToColor(effect.Color);
        var seed = Mix((uint)BitConverter.SingleToInt32Bits(effect.PlayedAt) ^ Mix((uint)effect.PlayCount));
        Span<Vector3> streak = stackalloc Vector3[2];
        ReadOnlySpan<float> fade = [1f, 0.1f];
        for (var i = 0; i < effect.Count; i++)
        {
            var h = Mix(seed + (uint)i * 0x9e3779b9u);
            var angle = Unit(h) * MathF.Tau;
            var speed = effect.Speed * (0.35f + 0.65f * Unit(h >> 8));
            var lift = 0.1f + 0.4f * Unit(h >> 16);
            var dir = new Vector3(MathF.Cos(angle), lift, MathF.Sin(angle));
            // Drag: a spark covers half of speed x life and comes to rest at the end of its life.
            var travel = speed * (t - t * t / (2f * life));
            var back = MathF.Max(0f, t - 0.06f);
            var travelBack = speed * (back - back * back / (2f * life));
            streak[0] = origin + dir * travel;
            streak[1] = origin + dir * travelBack;
            var hot = Palette.Whiten(color, MathF.Max(0f, 0.8f - 2f * k));
            var alpha = (1f - k) * (1f - k);
            Strokes.Strip(streak, Vector3.Zero, effect.Size * 0.5f, Palette.Fade(hot, alpha), Palette.Fade(hot, alpha * 0.4f), fade: fade);
        }
        if (k < 0.4f)
        {
            var ring = k / 0.4f;
            Span<Vector3> circle = stackalloc Vector3[32];
            var radius = 0.1f + effect.Speed * life * 0.35f * ring;
            for (var i = 0; i < circle.Length; i++)
            {
                var a = i * MathF.Tau / circle.Length;
                circle[i] = origin + new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
            }
            Strokes.GlowStrip(circle, Vector3.UnitY, 0.02f + 0.03f * (1f - ring), Palette.Fade(color, 1f - ring), 4f, closed: true);
        }
    }

    static float Unit(uint bits) => (bits & 0xff) / 255f;

    // A fixed integer mix (not the runtime's per-process hash), so bursts repeat across runs.
    static uint Mix(uint x)
    {
        x ^= x >> 16;
        x *= 0x7feb352du;
        x ^= x >> 15;
        x *= 0x846ca68bu;
        return x ^ (x >> 16);
    }
}
