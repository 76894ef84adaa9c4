namespace Tessel.R9.FirmWare;

/// <summary>
/// The answer of a platform-kit operation (payment, advertisement), sent as the JSON text of the "SDKCall"
/// message. The public fields are the JSON keys, in this order.
/// </summary>
public sealed class RuntimeCallbackObject
{
    /// <summary>0 is success; anything else is the kit's failure code.</summary>
    public int errorCode;

    /// <summary>A text for people.</summary>
    public string? msg;

    /// <summary>The order id of a payment, the goods id of an advertisement.</summary>
    public string? businessId;

    /// <summary>Extra data of the kit.</summary>
    public string? expandField;
}
