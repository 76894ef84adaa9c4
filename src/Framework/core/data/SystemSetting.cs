using System.Numerics;
using Newtonsoft.Json;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// The framework's settings for camera feel, memory thresholds and 3D-sound ranges, loaded once by the settings
/// loading rule (the BSON document "Setting/SystemSetting_bson.bytes" or the built-in asset "Setting/SystemSetting").
/// Public fields are the document's keys and keep their spelling.
/// </summary>
public sealed class SystemSetting : SettingRecord, INeedJConverters
{
    public const string BundleDocument = "Setting/SystemSetting_bson.bytes";

    private static SystemSetting? s_instance;

    public bool isOnlineGame = true;

    /// <summary>When set, the virtual camera applies the camera fields again in every late frame.</summary>
    public bool AutoRefreshSet;

    public float camFieldOfView = 65f;
    public float camDistance = 17f;

    /// <summary>The camera's rotation offset; used as a 3D vector with z 0.</summary>
    public Vector2 camRotationOffset = Vector2.Zero;

    public Vector2 camRotationThreshold = new(5f, 5f);
    public float camRotationProp = 1f;
    public float camZoomDelta = 0.5f;
    public float camMaxDist = 25f;
    public float camMinDist = 1f;
    public bool camReverse;
    public bool camForceDrag;
    public ulong FreeMemoryThreshold = 400;
    public ulong UsedMemoryThreshold = 2048;
    public int GCThreadhold = 400;

    /// <summary>3D blend of positional sound sources.</summary>
    public float SpatialBlend = 1f;

    /// <summary>Distance at which a positional sound starts to fade.</summary>
    public float MinDistance = 3f;

    /// <summary>Distance beyond which a positional sound no longer fades.</summary>
    public float MaxDistance = 10f;

    /// <summary>
    /// The one cached record, loaded on the first read; none when the settings come from the built-in resources and
    /// the asset is missing (tried again at the next read). A document that cannot be read raises an
    /// <see cref="InvalidDataException"/> naming it.
    /// </summary>
    public static SystemSetting? Instance
    {
        get
        {
            try
            {
                return SettingSource.Cached(ref s_instance);
            }
            // A missing document is already an error naming it; every other error comes from reading the document.
            catch (Exception e) when (e is not (InvalidOperationException or InvalidDataException or OutOfMemoryException))
            {
                throw new InvalidDataException($"The settings document {BundleDocument} cannot be read: {e.Message}", e);
            }
        }
    }

    public JsonConverter[] GetJsonConverters() => [new VectorConverter(true, true, true), new AutoUseSkillInfoConverter()];

    internal static void ResetInstance() => s_instance = null;
}
