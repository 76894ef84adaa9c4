using System.Text.Json;

namespace Engine.Assets;

/// <summary>Turns a stored reference, {"$ref": id, "component": type}, into the object it names, for a member of <paramref name="type"/>.</summary>
internal delegate object? ReferenceResolver(JsonElement reference, Type type, string path);
