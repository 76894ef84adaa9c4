using System.Collections;
using Engine;
using Engine.Assets;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

public sealed partial class BakedKinetController
{
    private const float NoTimeout = float.MaxValue;

    /// <summary>
    /// Loads the baked file <paramref name="assetPath"/> (once per path: later loads share the parsed data) and makes
    /// a controller for <paramref name="appearence"/> starting in <paramref name="initState"/> (the file's default
    /// state when empty). <paramref name="onFinishLoaded"/> hears once: 0 with the controller;
    /// <see cref="LocalCode.CANCELED"/> when the character was unloaded or re-skinned meanwhile; another failure
    /// (logged) for a file that cannot be read or played.
    /// </summary>
    public static void LoadAnimatorAysnc(Appearence appearence, string assetPath, string? initState, LoaderMgr.Priority prio, Action<int, BakedKinetController?>? onFinishLoaded)
    {
        ArgumentNullException.ThrowIfNull(appearence);
        ArgumentNullException.ThrowIfNull(assetPath);
        if (DataCache.TryGetValue(assetPath, out var cached))
        {
            if (!EngineObject.IsAlive(appearence))
            {
                onFinishLoaded?.Invoke((int)LocalCode.CANCELED, null);
            }
            else if (cached.DataLoaded)
            {
                var code = TryCreate(appearence, cached, initState, assetPath, out var made);
                onFinishLoaded?.Invoke(code, made);
            }
            else
            {
                CoroutineManager.Instance.StartRoutine(WaitData(cached, appearence, initState, assetPath, null, onFinishLoaded));
            }

            return;
        }

        var skeleton = appearence.SkeletonObj;
        LoaderMgr.LoadAsync(assetPath, LoadReference.AppearenceFrom, prio, true, (code, asset) =>
        {
            var held = LoadReference.Held(code);
            BakedKinetController? controller = null;
            if (code == (int)LocalCode.SUCCESS)
            {
                if (!EngineObject.IsAlive(appearence) || !ReferenceEquals(appearence.SkeletonObj, skeleton))
                {
                    code = (int)LocalCode.CANCELED;
                }
                else if (DataCache.TryGetValue(assetPath, out var data) || TryParse(assetPath, asset, prio, out data, out code))
                {
                    if (!data!.DataLoaded)
                    {
                        // The bytes are with the parser; the routine gives the file back once it is done.
                        CoroutineManager.Instance.StartRoutine(WaitData(data, appearence, initState, assetPath, held ? assetPath : null, onFinishLoaded));
                        return;
                    }

                    code = TryCreate(appearence, data, initState, assetPath, out controller);
                }
            }

            if (code != (int)LocalCode.SUCCESS && code != (int)LocalCode.CANCELED)
                ULogger.Error(0, "Animator [{0}] load failed:{1}", assetPath, (LocalCode)code);
            if (held)
                LoaderMgr.ReleaseAsset(assetPath);
            onFinishLoaded?.Invoke(code, controller);
        }, null, NoTimeout, LoaderMgr.Channel.Generic);
    }

    /// <summary>
    /// Waits for <paramref name="data"/> to be parsed, then makes the controller unless the character went or was
    /// re-skinned; a file that failed to parse reports <see cref="LocalCode.FAILED"/> rather than waiting for ever.
    /// The file's reference (<paramref name="dataPath"/>, when given) goes back in every case.
    /// </summary>
    private static IEnumerator WaitData(BakedKinetData data, Appearence appearence, string? initState, string assetPath, string? dataPath, Action<int, BakedKinetController?>? onFinishLoaded)
    {
        var skeleton = EngineObject.IsAlive(appearence) ? appearence.SkeletonObj : null;
        while (!data.DataLoaded && !data.Failed)
            yield return null;
        try
        {
            BakedKinetController? controller = null;
            int code;
            if (!EngineObject.IsAlive(appearence) || !ReferenceEquals(appearence.SkeletonObj, skeleton))
            {
                code = (int)LocalCode.CANCELED;
            }
            else if (data.Failed)
            {
                code = (int)LocalCode.FAILED;
                ULogger.Error(0, "Animator [{0}] load failed:{1} ({2})", assetPath, LocalCode.FAILED, data.Error);
            }
            else
            {
                code = TryCreate(appearence, data, initState, assetPath, out controller);
            }

            // A damaged file is read again by the next load (a patch may have mended it).
            if (data.Failed && DataCache.TryGetValue(assetPath, out var cached) && ReferenceEquals(cached, data))
                DataCache.Remove(assetPath);
            onFinishLoaded?.Invoke(code, controller);
        }
        finally
        {
            if (!string.IsNullOrEmpty(dataPath))
                LoaderMgr.ReleaseAsset(dataPath);
        }
    }

    /// <summary>Starts the parse of the loaded file and caches it; false with the code when the asset is not a file.</summary>
    private static bool TryParse(string assetPath, EngineObject? asset, LoaderMgr.Priority prio, out BakedKinetData? data, out int code)
    {
        if (asset is not TextAsset text)
        {
            data = null;
            code = (int)LocalCode.OBJECT_CAST_ERR;
            return false;
        }

        data = new BakedKinetData(text.Bytes, prio);
        DataCache[assetPath] = data;
        code = (int)LocalCode.SUCCESS;
        return true;
    }

    /// <summary>A controller over loaded data, or <see cref="LocalCode.FAILED"/> (logged) when the file cannot be played.</summary>
    private static int TryCreate(Appearence appearence, BakedKinetData data, string? initState, string assetPath, out BakedKinetController? controller)
    {
        controller = null;
        if (data.meta is null || data.stateMachine is null || new StateMachineRunner(0).InitialState(data) == 0)
        {
            ULogger.Error(0, "baked file {0} has no state machine whose default state plays", assetPath);
            return (int)LocalCode.FAILED;
        }

        controller = new BakedKinetController(appearence, data, initState);
        return (int)LocalCode.SUCCESS;
    }
}
