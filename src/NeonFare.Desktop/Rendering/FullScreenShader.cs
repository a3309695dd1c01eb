/*
 * Compiles a fragment program with the shared vertex program and sets its uniforms by name.
 * Construction and disposal both need the window's graphics context, so an instance must be
 * created after the window opens and disposed before it closes.
 */
using System.Numerics;
using Raylib_cs;

namespace NeonFare.Desktop.Rendering;

/// <summary>A fragment program run over a whole rectangle, with its uniforms looked up once.</summary>
public sealed class FullScreenShader : IDisposable
{
    readonly Shader shader;
    readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

    public FullScreenShader(string fragment)
    {
        shader = Raylib.LoadShaderFromMemory(Shaders.Vertex, fragment);
        if (!Raylib.IsShaderValid(shader))
            throw new InvalidOperationException("The graphics driver refused a shader; OpenGL 3.3 is needed");
    }

    public Shader Shader => shader;

    /// <summary>
    /// Asks the driver once per name; a name the shader lacks is remembered too, as -1.
    /// </summary>
    int Location(string name)
    {
        if (!locations.TryGetValue(name, out var loc))
            locations[name] = loc = Raylib.GetShaderLocation(shader, name);
        return loc;
    }

    public void Set(string name, float value) => Raylib.SetShaderValue(shader, Location(name), value, ShaderUniformDataType.Float);

    public void Set(string name, Vector2 value) => Raylib.SetShaderValue(shader, Location(name), value, ShaderUniformDataType.Vec2);

    public void Dispose() => Raylib.UnloadShader(shader);
}
