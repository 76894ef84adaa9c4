namespace Tessel.R9.FirmWare;

/// <summary>The bridge for the other phone platform; it adds nothing to the default and is never chosen.</summary>
public class iOSPlatformImpl : RuntimePlatformImpl
{
}
