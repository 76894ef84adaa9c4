using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Physics;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework.Tests.core.engine;

namespace Tessel.R9.Framework.Tests.world.camera;

/// <summary>
/// A headless world with the project's layer table, system settings of the test's choosing (the defaults unless
/// changed), scenes written into the resources folder, and the camera manager and audio put back before and after.
/// Frames are 10 ms.
/// </summary>
public sealed class CameraWorld : IDisposable
{
    public const float Dt = 0.01f;

    public CameraWorld()
    {
        W = new EngineWorld();
        LayerTable.Apply();
        AudioManager.Reset();
        CameraMgr.Reset();
        SettingSource.Loader = t => t == typeof(SystemSetting) ? Settings : (SettingRecord?)Activator.CreateInstance(t);
    }

    public EngineWorld W { get; }

    public SystemSetting Settings { get; } = new();

    public int Terrain => LayerMask.NameToLayer("Terrain");

    public void Step(int frames = 1) => W.Host.Step(frames, Dt);

    /// <summary>A scene "name" whose one root is a camera tagged "MainCamera" at <paramref name="at"/>, looking at the origin.</summary>
    public void WriteCameraScene(string name, Vector3 at) =>
        W.Resource($"Scenes/{name}.scene", $$"""
            {"roots":[{"name":"Main Camera","tag":"MainCamera","transform":{"LocalPosition":[{{at.X}},{{at.Y}},{{at.Z}}]},
              "components":[{"type":"Engine.Camera"}]}]}
            """);

    public void WriteEmptyScene(string name) => W.Resource($"Scenes/{name}.scene", """{"roots":[{"name":"Nothing"}]}""");

    public Scene Load(string name)
    {
        var op = SceneLoader.LoadAdditiveAsync(name);
        for (var i = 0; i < 100 && !op.IsDone; i++)
            Step();
        Assert.True(op.IsDone && op.Scene is not null, $"the scene {name} did not load");
        return op.Scene!;
    }

    public void Unload(string name)
    {
        var op = SceneManager.UnloadSceneAsync(name);
        for (var i = 0; i < 100 && !op.IsDone; i++)
            Step();
    }

    public static BoxCollider Box(string name, Vector3 centre, Vector3 size, int layer)
    {
        var o = new SceneObject(name, typeof(BoxCollider)) { Layer = layer };
        o.Transform.Position = centre;
        o.GetComponent<BoxCollider>()!.Size = size;
        return o.GetComponent<BoxCollider>()!;
    }

    public void Dispose()
    {
        CameraMgr.Reset();
        AudioManager.Reset();
        SettingSource.Loader = null;
        W.Dispose();
    }
}
