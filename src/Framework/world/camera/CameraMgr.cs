using System.Collections;
using System.Numerics;
using Engine;
using Engine.CameraRig;
using Engine.Rendering;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// The camera rig of the game world, set up on first use: a root "#CameraControllerRoot" kept across scene loads,
/// under it "VirtualCameraRoot" with the hero-back virtual camera, and the scene's main camera with the rig's brain.
/// After a scene load that leaves no live main camera it waits for the next camera tagged "MainCamera" (at most
/// <see cref="MainCameraWaitSeconds"/>), hands it the audio listener and the brain, and puts the virtual camera where
/// that camera stands so the rig takes over without a jump. It also captures one picture of a camera, optionally
/// blurred, and has the rotation arithmetic of the virtual cameras' follow offsets. Main thread only.
/// </summary>
public static class CameraMgr
{
    public const string CameraCtrlRootName = "#CameraControllerRoot";
    public const string VirtualCameraRootName = "VirtualCameraRoot";
    public const string HeroBackCameraName = "HeroBackVirtualCamera";
    public const int HeroBackPriority = 1000;

    /// <summary>How long the wait for a main camera lasts before it gives up and reports (real seconds).</summary>
    public const double MainCameraWaitSeconds = 30;

    public const string NoMainCameraMessage = "主相机还未初始化,请勿使用主相机获取相机画面功能，并且默认贴图为null";

    private static SceneObject? s_ctrlRoot;
    private static SceneObject? s_virtualRoot;
    private static Dictionary<VirtualCameraType, VirtualCamera>? s_cameras;
    private static VirtualCamera? s_current;
    private static Camera? s_mainCamera;
    private static RigBrain? s_brain;
    private static ulong s_waitId;
    private static double s_waitDeadline;
    private static bool s_subscribed;

    /// <summary>The current virtual camera, the hero-back one.</summary>
    public static VirtualCamera CurVirtualCamera
    {
        get
        {
            SetUp();
            return s_current!;
        }
    }

    /// <summary>The scene's main camera, or none before it was found or after its scene went.</summary>
    public static Camera? MainCamera
    {
        get
        {
            SetUp();
            return EngineObject.IsAlive(s_mainCamera) ? s_mainCamera : null;
        }
    }

    public static RigBrain? MainCameraBrain
    {
        get
        {
            SetUp();
            return EngineObject.IsAlive(s_brain) ? s_brain : null;
        }
    }

    /// <summary>True while a wait for the main camera runs.</summary>
    public static bool IsWaitingForMainCamera => s_waitId != 0;

    internal static SceneObject CameraCtrlRoot
    {
        get
        {
            SetUp();
            return s_ctrlRoot!;
        }
    }

    internal static SceneObject VirtualCameraRoot
    {
        get
        {
            SetUp();
            return s_virtualRoot!;
        }
    }

    internal static IReadOnlyDictionary<VirtualCameraType, VirtualCamera> Cameras
    {
        get
        {
            SetUp();
            return s_cameras!;
        }
    }

    /// <summary>(0, 0, −distance) turned about X by rotation.x, then about Y by rotation.y, then about Z by rotation.z (radians).</summary>
    public static Vector3 SetRotationDistance(Vector3 rotation, float distance)
    {
        var p = new Vector3(0f, 0f, -distance);
        p = TransRotateX(rotation.X, p);
        p = TransRotateY(rotation.Y, p);
        return TransRotateZ(rotation.Z, p);
    }

    public static Vector3 TransRotateX(float r, Vector3 position) => Vector3.Transform(position, Quaternion.CreateFromAxisAngle(Vector3.UnitX, r));

    public static Vector3 TransRotateY(float r, Vector3 position) => Vector3.Transform(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, r));

    public static Vector3 TransRotateZ(float r, Vector3 position) => Vector3.Transform(position, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r));

    /// <summary>The brain's default blend: a cut, or ease-in-out over <paramref name="animSeconds"/>. Nothing before the brain exists.</summary>
    public static void SetMainCameraBrainBlendToCut(bool cut, float animSeconds)
    {
        var brain = MainCameraBrain;
        if (brain is null)
            return;
        brain.DefaultBlend = cut ? RigBlend.Cut : new RigBlend(RigBlendStyle.EaseInOut, animSeconds);
    }

    /// <summary>
    /// One picture of <paramref name="camera"/> (none: the main camera) in a temporary texture the caller gives back
    /// with <see cref="RenderTexture.ReleaseTemporary"/>; with <paramref name="doBlur"/> passed through "UI/R9/Blur".
    /// A <paramref name="layer"/> of 0 or more is the culling mask (one bit per layer) for this picture; a width or
    /// height of 0 or less takes the screen's. The camera's culling mask and target are put back afterwards, also
    /// when drawing fails. None, with the error logged, when there is no camera to draw or the drawing or the blur
    /// fails (no texture is left taken then).
    /// </summary>
    public static RenderTexture? GetCameraFrame(Camera? camera, bool doBlur, int layer, int width, int height)
    {
        camera = EngineObject.IsAlive(camera) ? camera : MainCamera;
        if (camera is null)
        {
            ULogger.Error(0, new ArgumentException(NoMainCameraMessage, nameof(camera)));
            return null;
        }

        if (width <= 0)
            width = Math.Max(1, Application.ScreenWidth);
        if (height <= 0)
            height = Math.Max(1, Application.ScreenHeight);

        var mask = camera.CullingMask;
        var target = camera.TargetTexture;
        var frame = RenderTexture.GetTemporary(width, height, 24, RenderTextureFormat.ARGB32);
        try
        {
            if (layer >= 0)
                camera.CullingMask = layer;
            camera.TargetTexture = frame;
            camera.Render(ReferenceEquals(camera, s_mainCamera));
        }
        catch (Exception e)
        {
            RenderTexture.ReleaseTemporary(frame);
            ULogger.Error(0, e);
            return null;
        }
        finally
        {
            // The capture is one picture: the camera goes on drawing what and where it drew before.
            camera.TargetTexture = target;
            camera.CullingMask = mask;
        }

        if (!doBlur)
            return frame;
        try
        {
            return frame.RenderWithShader(CameraShaders.Blur, -1);
        }
        catch (Exception e)
        {
            ULogger.Error(0, e);
            return null;
        }
        finally
        {
            RenderTexture.ReleaseTemporary(frame);
        }
    }

    /// <summary>Looks for the main camera now unless the one found is still alive; called after every scene load.</summary>
    internal static void CheckMainCamera()
    {
        if (EngineObject.IsAlive(s_mainCamera))
            return;
        s_waitDeadline = Time.RealtimeSinceStartup + MainCameraWaitSeconds;
        // One wait at a time: a second load while it runs only gives it its full time again.
        if (s_waitId != 0 && CoroutineManager.IdWithCoroutines.ContainsKey(s_waitId))
            return;
        _ = CoroutineManager.Instance;
        s_waitId = CoroutineManager.StartNewCoroutine(WaitForMainCamera(), null, "CameraMgr");
    }

    internal static void Reset()
    {
        if (s_subscribed)
            SceneManager.SceneLoaded -= OnSceneLoaded;
        if (s_waitId != 0)
            CoroutineManager.StopOneCoroutine(s_waitId);
        s_current?.Release();
        s_subscribed = false;
        s_waitId = 0;
        s_ctrlRoot = null;
        s_virtualRoot = null;
        s_cameras = null;
        s_current = null;
        s_mainCamera = null;
        s_brain = null;
    }

    private static void SetUp()
    {
        if (s_cameras is not null && EngineObject.IsAlive(s_ctrlRoot))
            return;
        s_current?.Release();
        CameraShaders.Register();
        s_cameras = new Dictionary<VirtualCameraType, VirtualCamera>();
        s_ctrlRoot = new SceneObject(CameraCtrlRootName);
        s_virtualRoot = new SceneObject(VirtualCameraRootName);
        s_virtualRoot.Transform.Attach(s_ctrlRoot.Transform, false);
        s_virtualRoot.Layer = LayerDefine.Scene;
        s_current = new VirtualCamera(HeroBackCameraName, s_virtualRoot, LayerDefine.Scene, HeroBackPriority);
        s_cameras[VirtualCameraType.HUD] = s_current;
        SceneManager.KeepAcrossLoads(s_ctrlRoot);
        if (!s_subscribed)
        {
            SceneManager.SceneLoaded += OnSceneLoaded;
            s_subscribed = true;
        }

        CheckMainCamera();
    }

    private static void OnSceneLoaded(Scene _)
    {
        if (s_cameras is not null)
            CheckMainCamera();
    }

    private static IEnumerator WaitForMainCamera()
    {
        try
        {
            var found = Camera.Main;
            while (found is null)
            {
                if (Time.RealtimeSinceStartup >= s_waitDeadline)
                {
                    ULogger.Error(0, "CameraMgr: no camera tagged {0} appeared within {1} s; the next scene load looks again", Camera.MainCameraTag, MainCameraWaitSeconds);
                    yield break;
                }

                yield return null;
                found = Camera.Main;
            }

            TakeMainCamera(found);
        }
        finally
        {
            s_waitId = 0;
        }
    }

    private static void TakeMainCamera(Camera camera)
    {
        s_mainCamera = camera;
        camera.EventMask = 0;
        AudioManager.ChangeAudioListener(camera.SceneObject);
        s_brain = camera.SceneObject.GetOrAddComponent<RigBrain>();
        s_brain.UpdateMethod = RigUpdateMethod.LateUpdate;
        s_current?.SelfVCamera.ForceCameraPosition(camera.Transform.Position, camera.Transform.Rotation);
    }
}
