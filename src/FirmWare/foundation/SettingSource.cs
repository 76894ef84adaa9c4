namespace Tessel.R9.FirmWare;

/// <summary>
/// Where the settings records come from on their first read. Until the settings loading rule
/// (bundle BSON or built-in asset) is installed, every record starts from its defaults.
/// </summary>
public static class SettingSource
{
    private static Func<Type, SettingRecord?>? _loader;

    /// <summary>
    /// The loading rule: given a record type, returns the loaded record or none. Installed once by
    /// the asset layer; none means "use a fresh record with its defaults".
    /// </summary>
    public static Func<Type, SettingRecord?>? Loader
    {
        get => _loader;
        set => _loader = value;
    }

    /// <summary>
    /// The record cached in <paramref name="slot"/>; obtained (again) when there is none or it was
    /// destroyed. Every record type keeps its one instance this way.
    /// </summary>
    public static T? Cached<T>(ref T? slot) where T : SettingRecord, new()
    {
        var current = slot;
        if (current is null || current.IsDestroyed)
            slot = current = Obtain<T>();
        return current;
    }

    public static T? Obtain<T>() where T : SettingRecord, new()
    {
        var loader = _loader;
        if (loader is null)
            return new T();
        return loader(typeof(T)) as T;
    }
}
