using Engine;

namespace Tessel.R9.FirmWare;

/// <summary>
/// Base of the settings records. A record can be held as a built-in asset, so like every engine
/// asset it can be destroyed; a destroyed record counts as absent and is obtained again.
/// </summary>
public abstract class SettingRecord : EngineObject;
