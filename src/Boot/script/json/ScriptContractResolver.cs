/*
 * Builds the JSON description of a member when its declaring type belongs to the script domain,
 * and leaves other members to the base resolver. CreateProperty reads the attributes first, then
 * sets name, handling options and the ignored flag, and last works out whether the member can be
 * read and written. That last step depends on the serialization mode and on whether the member is
 * marked by an attribute. CreateConverter is separate and ties a new ScriptInstanceConverter to
 * the requested type.
 */
using System.ComponentModel;
using System.Reflection;
using Engine.Scripting;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Tessel.R9.Boot;

/// <summary>
/// Describes members of script types from their attributes with defaults of its own (nulls and reference loops
/// ignored, no type names), and makes the converter the table reader asks for. Members of other types follow the
/// library's own rules.
/// </summary>
public sealed class ScriptContractResolver : AdditionTypeResolver
{
    private readonly ScriptDomain _domain;

    public ScriptContractResolver(ScriptDomain domain) => _domain = domain ?? throw new ArgumentNullException(nameof(domain));

    public override JsonConverter CreateConverter(Type type) => new ScriptInstanceConverter(type, _domain);

    protected override JsonProperty CreateProperty(MemberInfo member, MemberSerialization memberSerialization)
    {
        ArgumentNullException.ThrowIfNull(member);
        if (!_domain.IsScriptType(member.DeclaringType))
            return base.CreateProperty(member, memberSerialization);

        var attribute = member.GetCustomAttribute<JsonPropertyAttribute>(inherit: true);
        var required = member.GetCustomAttribute<JsonRequiredAttribute>(inherit: true);
        var ignore = member.GetCustomAttribute<JsonIgnoreAttribute>(inherit: true);
        var extension = member.GetCustomAttribute<JsonExtensionDataAttribute>(inherit: true);
        var defaultValue = member.GetCustomAttribute<DefaultValueAttribute>(inherit: true);
        // Only these two attributes count as marking a member; the mark opts it in under OptIn,
        // opens non-public access and lets a readonly field be written.
        var hasMemberAttribute = attribute is not null || required is not null;

        // A name given by the attribute also passes through ResolvePropertyName, so a naming rule
        // there applies to it as well as to the member's own name.
        var property = new JsonProperty
        {
            PropertyType = member switch
            {
                FieldInfo f => f.FieldType,
                PropertyInfo p => p.PropertyType,
                _ => typeof(object),
            },
            DeclaringType = member.DeclaringType,
            ValueProvider = CreateMemberValueProvider(member),
            AttributeProvider = new ReflectionAttributeProvider(member),
            PropertyName = ResolvePropertyName(attribute?.PropertyName ?? member.Name),
            UnderlyingName = member.Name,
            Converter = null,
            ItemConverter = null,
        };

        if (attribute is not null)
        {
            property.Required = attribute.Required;
            property.Order = attribute.Order;
            property.DefaultValueHandling = attribute.DefaultValueHandling;
        }

        // Runs after the attribute's settings are copied, so the required attribute wins over a
        // Required value given in the property attribute.
        if (required is not null)
            property.Required = Required.Always;
        // Extension data members are left out like ignored ones. Under OptIn an unmarked member is
        // left out too.
        property.Ignored = ignore is not null || extension is not null || (memberSerialization == MemberSerialization.OptIn && !hasMemberAttribute);
        if (defaultValue is not null)
            property.DefaultValue = defaultValue.Value;

        // The fallbacks from here on apply only without a property attribute. The attribute's
        // getters are not nullable, so one that leaves these unset yields Include for nulls and
        // Error for reference loops.
        property.NullValueHandling = attribute?.NullValueHandling ?? NullValueHandling.Ignore;
        property.ReferenceLoopHandling = attribute?.ReferenceLoopHandling ?? ReferenceLoopHandling.Ignore;
        property.ObjectCreationHandling = attribute?.ObjectCreationHandling ?? ObjectCreationHandling.Auto;
        property.TypeNameHandling = attribute?.TypeNameHandling ?? TypeNameHandling.None;
        property.IsReference = attribute?.IsReference ?? false;
        property.ItemIsReference = attribute?.ItemIsReference ?? false;
        property.ItemReferenceLoopHandling = attribute?.ItemReferenceLoopHandling ?? ReferenceLoopHandling.Ignore;
        property.ItemTypeNameHandling = attribute?.ItemTypeNameHandling ?? TypeNameHandling.None;

#pragma warning disable CS0618 // the resolver's member search is the library's own switch for non-public members
        var nonPublic = hasMemberAttribute || memberSerialization == MemberSerialization.Fields || DefaultMembersSearchFlags.HasFlag(BindingFlags.NonPublic);
#pragma warning restore CS0618
        // In Fields mode accessibility is not checked: private and readonly fields are both
        // readable and writable.
        if (memberSerialization == MemberSerialization.Fields)
        {
            property.Readable = true;
            property.Writable = true;
            return property;
        }

        switch (member)
        {
            case PropertyInfo p:
                // The accessor lookup returns null for a non-public accessor unless nonPublic is
                // set, so an unmarked property with a private setter is normally read-only.
                property.Readable = p.GetGetMethod(nonPublic) is not null;
                property.Writable = p.GetSetMethod(nonPublic) is not null;
                break;
            case FieldInfo f:
                property.Readable = nonPublic || f.IsPublic;
                // A const is not writable even when marked. An unmarked public readonly field can
                // be read but not written; marking it makes it writable.
                property.Writable = !f.IsLiteral && !(f.IsInitOnly && !hasMemberAttribute) && (nonPublic || f.IsPublic);
                break;
            default:
                property.Readable = false;
                property.Writable = false;
                break;
        }

        return property;
    }
}
