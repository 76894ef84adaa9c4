using Engine;

namespace Tessel.R9.Framework;

/// <summary>Marks the instance of an attachment model: an appearance's layer change does not enter it, so attachments keep their own layer.</summary>
public sealed class AttachmentMarker : Component
{
}
