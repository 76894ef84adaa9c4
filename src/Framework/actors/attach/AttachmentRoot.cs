using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>The parent of attachments that hang on no attach point.</summary>
public sealed class AttachmentRoot : SingletonBehaviour<AttachmentRoot>
{
}
