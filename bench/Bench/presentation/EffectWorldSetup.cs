/*
 * Builds the world that the benchmarks here start from and hands it to the caller. Start creates
 * the host and a new temporary resource folder, clears the static state of the framework services
 * so nothing carries over from an earlier setup, then writes the template that Aura names. The
 * caller owns both results and has to delete the folder itself.
 */
using Engine;
using Engine.Hosting;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework;

namespace Bench.presentation;

/// <summary>A headless world with an effect template among the built-in resources and the services reset.</summary>
internal static class EffectWorldSetup
{
    public const string Aura = "Effect/Aura.tpl";

    public static HeadlessHost Start(out string resources)
    {
        var host = new HeadlessHost();
        resources = Directory.CreateTempSubdirectory("tessel-bench-fx-").FullName;
        Application.ResourcesPath = resources;
        SettingSource.Loader = null;
        DebugSetting.ResetInstance();
        SingletonRoot.Reset();
        SingletonBehaviour<GlobalAdaptor>.ResetInstance();
        UINode.Reset();
        TimerMgr.Reset();
        CoroutineManager.ResetTables();
        SingletonBehaviour<CoroutineManager>.ResetInstance();
        AsyncHelper.ResetPools();
        LoadingSetting.ResetInstance();
        LoaderMgr.Reset();
        LayerDefine.Reset();
        EffectManager.Reset();
        new SceneObject("#UICamera", typeof(Camera));
        // The folder has to exist first, because WriteAllText creates the file but not its parent
        // directory.
        Directory.CreateDirectory(Path.Combine(resources, "Effect"));
        File.WriteAllText(Path.Combine(resources, Aura), """
            {"name": "Aura", "children": [{"name": "Glow", "components": [
                {"type": "Engine.Rendering.ParticleSystem", "fields": {"Looping": true, "EmissionRate": 20, "StartLifetime": 1, "MaxParticles": 32}},
                {"type": "Engine.Rendering.ParticleSystemRenderer"}]}]}
            """);
        return host;
    }
}
