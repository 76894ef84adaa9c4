using System.Reflection;
using Newtonsoft.Json.Serialization;

namespace Tessel.R9.FirmWare;

/// <summary>
/// Reads a settings document into the record's public fields only: the keys of a settings file are the record's
/// field names. Properties (an engine object's name, among others) are never set from a file.
/// </summary>
public sealed class SettingFieldResolver : DefaultContractResolver
{
    public static readonly SettingFieldResolver Instance = new();

    protected override List<MemberInfo> GetSerializableMembers(Type objectType) =>
        [.. objectType.GetFields(BindingFlags.Public | BindingFlags.Instance)];
}
