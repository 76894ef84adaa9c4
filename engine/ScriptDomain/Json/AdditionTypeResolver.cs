using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Engine.Scripting;

/// <summary>
/// A contract resolver that can also make a converter for rows of a given type. When the process-wide default
/// settings carry one (the script host installs its own when the game logic runs interpreted), the table parser
/// adds that converter before it reads a table of such rows.
/// </summary>
public abstract class AdditionTypeResolver : DefaultContractResolver
{
    protected AdditionTypeResolver()
    {
    }

    /// <summary>A converter able to read rows of <paramref name="type"/>.</summary>
    public abstract JsonConverter CreateConverter(Type type);
}
