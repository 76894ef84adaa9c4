using Engine.Assets;
using Engine.Rendering;
using Raylib_cs;
using RShader = Raylib_cs.Shader;

namespace Engine.Desktop;

/// <summary>
/// Compiled programs of the engine's shaders, one per pass, compiled when first drawn with. The drawing library
/// falls back to its own default program when a program does not compile; that is caught here by comparing the
/// program id with the default one, and reported on the engine's shader instead of drawing with the fallback.
/// </summary>
internal sealed class DeviceShaders
{
    private readonly Dictionary<(Engine.Assets.Shader, int), Program> _programs = new();

    internal sealed class Program
    {
        private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

        public Program(RShader shader) => Shader = shader;

        public RShader Shader { get; }

        /// <summary>The frame-and-camera stamp of the last time the lights were set on this program.</summary>
        public long LightStamp { get; set; } = -1;

        public int Location(string name)
        {
            if (!_locations.TryGetValue(name, out var loc))
            {
                loc = Raylib.GetShaderLocation(Shader, name);
                _locations.Add(name, loc);
            }
            return loc;
        }
    }

    /// <summary>The program of a pass, or none when the shader failed to compile.</summary>
    public Program? Get(Engine.Assets.Shader shader, int pass)
    {
        if (shader.CompileState == ShaderCompileState.Failed)
            return null;
        pass = Math.Clamp(pass, 0, Math.Max(0, shader.Passes.Count - 1));
        if (_programs.TryGetValue((shader, pass), out var program))
            return program;
        var source = shader.Passes[pass];
        var compiled = Raylib.LoadShaderFromMemory(source.VertexSource, source.FragmentSource);
        if (compiled.Id == 0 || compiled.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(compiled))
        {
            shader.ReportCompiled(false, $"pass {pass} was rejected by the graphics driver (its compiler log is in the window log)");
            return null;
        }

        shader.ReportCompiled(true);
        program = new Program(compiled);
        _programs.Add((shader, pass), program);
        return program;
    }

    public void ReleaseAll()
    {
        foreach (var p in _programs.Values)
            Raylib.UnloadShader(p.Shader);
        _programs.Clear();
    }
}
