using System.Text.Json;
using Engine;

namespace Tessel.R9.Boot;

/// <summary>
/// The few settings the entry point reads before any code layer runs, taken from the settings assets built into the
/// package only (a downloaded file never decides which code starts): where the boot code comes from, and whether
/// the script debugger may open. Read as plain documents, so that no settings type of the boot layer is loaded.
/// </summary>
public static class BootSettings
{
    public const string LoadingSettingFile = "Setting/LoadingSetting.setting";
    public const string DebugSettingFile = "Setting/Debugsetting.setting";

    /// <summary>Whether the boot code is taken from the bundle "script/firmware" (else the package's own copy).</summary>
    public static bool FirmWareFromBundle() => Field(LoadingSettingFile, "_loadFirmWareCode") is { } value && IsBundle(value);

    /// <summary>Whether the package's debug settings ask for the script debugger ("ScriptDebugService": true).</summary>
    public static bool ScriptDebugRequested() =>
        Field(DebugSettingFile, "ScriptDebugService") is { ValueKind: JsonValueKind.True };

    private static bool IsBundle(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => string.Equals(value.GetString(), "Bundle", StringComparison.Ordinal),
        JsonValueKind.Number => value.TryGetInt32(out var n) && n == 1,
        _ => false,
    };

    private static JsonElement? Field(string file, string name)
    {
        var path = Path.Combine(Application.ResourcesPath, file);
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > 1 << 20)
                return null;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("fields", out var fields)
                && fields.ValueKind == JsonValueKind.Object
                && fields.TryGetProperty(name, out var value))
                return value.Clone();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Engine.Diagnostics.Log.Error($"The package's settings file {file} cannot be read ({e.Message}); its defaults serve.");
        }

        return null;
    }
}
