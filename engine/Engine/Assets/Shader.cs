using Engine.Diagnostics;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// A shader, known by its name, with its passes in GLSL. A shader without passes of its own (a name only) is drawn
/// by the host's standard program for its kind. The desktop host compiles a shader when it first draws with it; a
/// shader that fails to compile is reported (<see cref="CompileError"/>, the log, <see cref="CompileFailed"/>) and
/// is not drawn, never replaced by another one.
/// </summary>
public sealed class Shader : EngineObject
{
    public const string Standard = "Standard";
    public const string UnlitColor = "Unlit/Color";
    public const string UnlitTexture = "Unlit/Texture";
    public const string BlitCopy = "Hidden/BlitCopy";

    private static readonly string[] NameOnlyBuiltIns = ["UI/Default", "Sprites/Default"];
    private static readonly Dictionary<string, Shader> BuiltIns = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Shader> Registered = new(StringComparer.Ordinal);

    public Shader(string name)
        : base(name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Passes = [];
    }

    public Shader(string name, params ShaderPass[] passes)
        : base(name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(passes);
        if (Array.IndexOf(passes, null) >= 0)
            throw new ArgumentException("a shader pass is none", nameof(passes));
        Passes = (ShaderPass[])passes.Clone();
    }

    /// <summary>Raised on the main thread when a shader fails to compile, after the error is logged.</summary>
    public static event Action<Shader>? CompileFailed;

    /// <summary>True for a shader of the built-in table.</summary>
    public bool IsBuiltIn { get; private init; }

    public IReadOnlyList<ShaderPass> Passes { get; }

    public int PassCount => Math.Max(1, Passes.Count);

    public ShaderCompileState CompileState { get; private set; }

    /// <summary>The compiler's message when the shader failed, else none.</summary>
    public string? CompileError { get; private set; }

    /// <summary>False once the shader failed to compile; a shader not compiled yet counts as supported.</summary>
    public bool IsSupported => CompileState != ShaderCompileState.Failed;

    /// <summary>
    /// The shader of that name: one registered with <see cref="Register"/>, else a built-in one, else none.
    /// </summary>
    public static Shader? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Registered.TryGetValue(name, out var shader) && IsAlive(shader))
            return shader;
        return FindBuiltIn(name);
    }

    /// <summary>Makes a shader findable by its name; a later shader of the same name replaces the earlier one.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Registered[shader.Name] = shader;
    }

    /// <summary>The built-in shader of that exact name, or none.</summary>
    public static Shader? FindBuiltIn(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        EnsureBuiltIns();
        return BuiltIns.TryGetValue(name, out var shader) && IsAlive(shader) ? shader : null;
    }

    /// <summary>Adds a shader to the built-in table (the host's own shaders); a name already there is kept.</summary>
    public static Shader RegisterBuiltIn(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        EnsureBuiltIns();
        if (BuiltIns.TryGetValue(name, out var existing) && IsAlive(existing))
            return existing;
        var shader = new Shader(name) { IsBuiltIn = true };
        BuiltIns[name] = shader;
        return shader;
    }

    /// <summary>
    /// Adds a shader with its own passes to the built-in table, for shaders that ship with the code rather than with
    /// the content; a name already there is kept and returned.
    /// </summary>
    public static Shader RegisterBuiltIn(string name, params ShaderPass[] passes)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        EnsureBuiltIns();
        if (BuiltIns.TryGetValue(name, out var existing) && IsAlive(existing))
            return existing;
        var shader = new Shader(name, passes) { IsBuiltIn = true };
        BuiltIns[name] = shader;
        return shader;
    }

    /// <summary>The host reports the outcome of compiling; a failure is logged once and raised.</summary>
    public void ReportCompiled(bool succeeded, string? error = null)
    {
        if (succeeded)
        {
            CompileState = ShaderCompileState.Compiled;
            CompileError = null;
            return;
        }

        var first = CompileState != ShaderCompileState.Failed;
        CompileState = ShaderCompileState.Failed;
        CompileError = string.IsNullOrEmpty(error) ? "the program could not be compiled" : error;
        if (!first)
            return;
        Log.Error($"The shader '{Name}' failed to compile and is not drawn: {CompileError}");
        CompileFailed?.Invoke(this);
    }

    internal static void ResetBuiltIns()
    {
        BuiltIns.Clear();
        Registered.Clear();
        CompileFailed = null;
    }

    private static void EnsureBuiltIns()
    {
        if (BuiltIns.Count > 0)
            return;
        var lit = new ShaderPass(BuiltinShaderSources.LitVertex, BuiltinShaderSources.LitFragment);
        var unlit = new ShaderPass(BuiltinShaderSources.LitVertex, BuiltinShaderSources.UnlitFragment);
        Add(new Shader("Default", lit) { IsBuiltIn = true });
        Add(new Shader(Standard, lit) { IsBuiltIn = true });
        Add(new Shader(UnlitColor, unlit) { IsBuiltIn = true });
        Add(new Shader(UnlitTexture, unlit) { IsBuiltIn = true });
        Add(new Shader(BlitCopy, new ShaderPass(BuiltinShaderSources.BlitVertex, BuiltinShaderSources.BlitCopyFragment)) { IsBuiltIn = true });
        foreach (var name in NameOnlyBuiltIns)
            Add(new Shader(name) { IsBuiltIn = true });
    }

    private static void Add(Shader shader) => BuiltIns[shader.Name] = shader;
}
