/*
 * Holds the GLSL sources for the sky and for the pass that puts the finished picture in the
 * window. Sky rebuilds a view ray for each pixel and splits on its height: stars and then the sun
 * above the horizon, the grid below it, with a glow along the line itself. Bleeding averages four
 * red samples along the shift and four blue ones against it, and leaves green in place; at 720
 * pixels high a shift of 4 samples 1, 2, 3 and 4 pixels away. Uniform names must match the strings
 * passed to Set in SkyRenderer and Renderer.
 */
namespace NeonFare.Desktop.Rendering;

/// <summary>The two full-screen programs, in GLSL 3.30 (what Mesa's software renderer offers too).</summary>
public static class Shaders
{
    /// <summary>
    /// Passes texture coordinates and colour through and transforms the position by mvp. The
    /// attribute names and mvp are the ones Raylib looks up by default when it loads a shader, so
    /// renaming them would cut the link to its vertex data. The two outputs carry the names and
    /// types that Sky and Bleeding declare as inputs; change them together. The version directive
    /// has to come before any other GLSL statement, so new declarations go below it.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The night sky, seen by a camera that looks a little down at the horizon whatever the game's
    /// camera does, so the sunset always shows: gradient, turning stars, the striped sun, and a
    /// neon grid on a ground plane far below that scrolls under the camera and turns with the sky.
    /// </summary>
    public const string Sky = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform vec2 resolution;
        uniform float tanHalf;
        uniform float pitch;
        uniform float turn;
        uniform vec2 ground;
        uniform float height;
        uniform float time;

        float hash(vec2 p)
        {
            p = fract(p * vec2(123.34, 456.21));
            p += dot(p, p + 45.32);
            return fract(p.x * p.y);
        }

        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            float aspect = resolution.x / resolution.y;
            vec3 fwd = vec3(0.0, -sin(pitch), cos(pitch));
            vec3 up = vec3(0.0, cos(pitch), sin(pitch));
            vec3 dir = normalize(fwd + ndc.x * tanHalf * aspect * vec3(1.0, 0.0, 0.0) + ndc.y * tanHalf * up);
            float el = dir.y;
            float e = max(el, 0.0);

            vec3 zenith = vec3(0.02, 0.01, 0.07);
            vec3 mid = vec3(0.09, 0.025, 0.21);
            vec3 horizon = vec3(0.62, 0.09, 0.48);
            vec3 col = mix(horizon, mid, smoothstep(0.0, 0.16, e));
            col = mix(col, zenith, smoothstep(0.14, 0.65, e));

            float az = atan(dir.x, dir.z);
            float elev = asin(clamp(el, -1.0, 1.0));

            if (el > 0.0)
            {
                vec2 sp = vec2((az + turn) * 55.0, elev * 55.0);
                vec2 cell = floor(sp);
                float h = hash(cell);
                if (h > 0.92)
                {
                    vec2 off = vec2(hash(cell + 1.7), hash(cell + 3.1)) - 0.5;
                    float d = length(fract(sp) - 0.5 - off * 0.6);
                    float twinkle = 0.65 + 0.35 * sin(time * 1.7 + h * 60.0);
                    float star = (smoothstep(0.16, 0.0, d) + 0.25 * smoothstep(0.45, 0.0, d)) * twinkle;
                    col += vec3(0.85, 0.85, 1.0) * star * smoothstep(0.03, 0.3, e) * (h - 0.92) / 0.08 * 1.4;
                }
            }

            // The sun: warm at the top, magenta below, cut by bands that thicken towards the horizon.
            float sunRadius = 0.24;
            vec2 s = vec2(az, elev - 0.075) / sunRadius;
            float d = length(s);
            if (el > 0.0)
            {
                float edge = fwidth(d) + 1e-4;
                float disc = smoothstep(1.0, 1.0 - edge * 1.5, d);
                float v = s.y;
                float band = fract((v + 1.0) * 5.5);
                float gap = mix(0.5, 0.0, clamp((v + 0.85) / 1.05, 0.0, 1.0));
                float bw = fwidth(band) + 1e-4;
                float stripes = v < 0.2 ? smoothstep(gap - bw, gap + bw, band) : 1.0;
                vec3 sun = mix(vec3(1.0, 0.13, 0.58), vec3(1.0, 0.86, 0.3), clamp(v * 0.55 + 0.55, 0.0, 1.0));
                col = mix(col, sun, disc * stripes);
                col += vec3(1.0, 0.25, 0.55) * exp(-max(d - 1.0, 0.0) * 3.0) * 0.35 * (1.0 - disc * stripes);
            }

            if (el < 0.0)
            {
                float t = height / -el;
                vec2 p = dir.xz * t;
                float c = cos(turn), sn = sin(turn);
                p = vec2(c * p.x - sn * p.y, sn * p.x + c * p.y) + ground;
                vec2 g = p / 2.5;
                vec2 w = fwidth(g);
                vec2 a = abs(fract(g - 0.5) - 0.5) / max(w, 1e-4);
                float line = 1.0 - min(min(a.x, a.y) * 0.7, 1.0);
                float near = smoothstep(0.0, -0.12, el);
                float fog = exp(-t * 0.012);
                vec3 floorCol = mix(vec3(0.11, 0.02, 0.16), vec3(0.02, 0.005, 0.05), near);
                vec3 gridCol = mix(vec3(1.0, 0.2, 0.75), vec3(0.25, 0.75, 1.0), smoothstep(-0.05, -0.6, el));
                col = floorCol + gridCol * line * (0.25 + 0.75 * fog) * smoothstep(0.0, 0.03, -el);
                col = mix(col, horizon * 0.8, exp(el * 40.0) * 0.7);
                // The sun's reflection on the plain.
                col += vec3(1.0, 0.2, 0.55) * exp(-abs(az) * 7.0) * exp(el * 25.0) * 0.35;
            }
            col += vec3(1.0, 0.35, 0.8) * exp(-abs(el) * 140.0) * 0.8;
            finalColor = vec4(col, 1.0);
        }
        """;

    /// <summary>
    /// The colour-bleeding effect: red pulled one way along the shift and blue the other, each as a
    /// short smear, with a soft vignette. The shift is in reference pixels, scaled to the picture.
    /// </summary>
    public const string Bleeding = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec2 resolution;
        uniform vec2 shift;

        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            // At rest (the menu, the idle speed) there is nothing to pull apart: one fetch a pixel.
            if (shift != vec2(0.0))
            {
                vec2 step = shift * (resolution.y / 720.0) / resolution / 4.0;
                float r = 0.0;
                float b = 0.0;
                for (int i = 1; i <= 4; i++)
                {
                    r += texture(texture0, fragTexCoord + step * float(i)).r;
                    b += texture(texture0, fragTexCoord - step * float(i)).b;
                }
                c = vec3(r * 0.25, c.g, b * 0.25);
            }
            vec2 q = fragTexCoord - 0.5;
            c *= 1.0 - dot(q, q) * 0.55;
            finalColor = vec4(c, 1.0);
        }
        """;
}
