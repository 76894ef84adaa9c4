using Engine.Scripting;
using Newtonsoft.Json;

namespace Tessel.R9.Framework.Tests.core.data;

/// <summary>A resolver of the kind the script host installs; records the row types it was asked for.</summary>
public sealed class RowResolver : AdditionTypeResolver
{
    public List<Type> Asked { get; } = [];

    public override JsonConverter CreateConverter(Type type)
    {
        lock (Asked)
            Asked.Add(type);
        return new RowText();
    }
}
