using Newtonsoft.Json;

namespace Tessel.R9.FirmWare;

/// <summary>A settings record whose BSON document needs converters of its own to be read.</summary>
public interface INeedJConverters
{
    /// <summary>The converters, in the order they are added to the reader's serializer.</summary>
    JsonConverter[] GetJsonConverters();
}
