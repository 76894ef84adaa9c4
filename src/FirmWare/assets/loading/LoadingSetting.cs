using Engine;
using Engine.Assets;
using Tessel.R9.Base;

namespace Tessel.R9.FirmWare;

/// <summary>
/// Where each asset family is loaded from, and whether framework and game code run in the script interpreter. A
/// settings asset built into the package ("Setting/LoadingSetting"); the stored field names are its keys.
/// </summary>
public sealed class LoadingSetting : SettingRecord
{
    public const string AssetPath = "Setting/LoadingSetting";

    private static LoadingSetting? s_instance;

    [AssetField] private bool _runInterpreted = true;
    [AssetField] private AssetFrom _loadTable = AssetFrom.Resource;
    [AssetField] private AssetFrom _loadUi = AssetFrom.Resource;
    [AssetField] private AssetFrom _loadEffect = AssetFrom.Resource;
    [AssetField] private AssetFrom _loadAudio = AssetFrom.Resource;
    [AssetField] private AssetFrom _loadAudioMixer = AssetFrom.Resource;
    [AssetField] private AssetFrom _loadFirmWareCode = AssetFrom.Resource;
    [AssetField] private AssetFrom _loadFrameworkCode = AssetFrom.Resource;
    [AssetField] private AssetFrom _loadGameCode = AssetFrom.Resource;
    [AssetField] private AssetFrom _loadScene = AssetFrom.Resource;
    [AssetField] private AssetFrom _loadAppearence = AssetFrom.Resource;
    [AssetField] private AssetFrom _loadDatas = AssetFrom.Resource;
    [AssetField] private AssetFrom _loadSetting = AssetFrom.Resource;
    [AssetField] private AssetFrom _loadShader = AssetFrom.Resource;

    /// <summary>
    /// The asset built into the package, loaded on first use and kept; loaded again when the held one was destroyed.
    /// None when the package has no such asset.
    /// </summary>
    public static LoadingSetting? Instance
    {
        get
        {
            if (!EngineObject.IsAlive(s_instance))
                s_instance = BuiltinResources.Load<LoadingSetting>(AssetPath);
            return s_instance;
        }
    }

    public bool GetRunInterpreted => _runInterpreted;

    public AssetFrom GetLoadTable => _loadTable;

    public AssetFrom GetLoadUi => _loadUi;

    public AssetFrom GetLoadEffect => _loadEffect;

    public AssetFrom GetLoadAudio => _loadAudio;

    public AssetFrom GetLoadAudioMixer => _loadAudioMixer;

    public AssetFrom GetLoadFirmWareCode => _loadFirmWareCode;

    public AssetFrom GetLoadFrameworkCode => _loadFrameworkCode;

    public AssetFrom GetLoadGameCode => _loadGameCode;

    public AssetFrom GetLoadScene => _loadScene;

    public AssetFrom GetLoadAppearence => _loadAppearence;

    public AssetFrom GetLoadDatas => _loadDatas;

    public AssetFrom GetLoadSetting => _loadSetting;

    public AssetFrom GetLoadShader => _loadShader;

    internal static void ResetInstance() => s_instance = null;
}
