using System.Numerics;
using System.Reflection;
using Engine.Scripting;
using Tessel.R9.Boot;

namespace Tessel.R9.Framework.Tests.script;

/// <summary>A second binder of the 3-float vector, listed after the host's: it must be ignored with its replacements.</summary>
public sealed class SecondVector3Binder : StructTypeBinder<Vector3>
{
    public static readonly ConstructorInfo Splat = typeof(Vector3).GetConstructor([typeof(float)])!;

    public override int FieldCount => 3;

    public override void CopyValueTypeToStack(ref Vector3 value, int block, ScriptInterpreter interpreter) => throw new InvalidOperationException();

    public override void AssignFromStack(ref Vector3 value, int block, ScriptInterpreter interpreter) => throw new InvalidOperationException();

    public override void RegisterCLRRedirection(ScriptDomain domain) => domain.RegisterCLRMethodRedirection(Splat, (i, t, m, mb, n) => t);
}
