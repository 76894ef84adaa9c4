namespace Engine.Rendering;

/// <summary>One program of a shader: GLSL vertex and fragment sources (version 330).</summary>
public sealed record ShaderPass(string VertexSource, string FragmentSource);
