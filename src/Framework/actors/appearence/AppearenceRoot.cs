using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>The parent of every appearance made without a parent, and the default root of the area queries.</summary>
public sealed class AppearenceRoot : SingletonBehaviour<AppearenceRoot>
{
}
