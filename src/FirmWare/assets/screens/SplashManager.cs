using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Tweening;
using Engine.UI;

namespace Tessel.R9.FirmWare;

/// <summary>
/// The start-up splash: the game-start pictures shown one second each on the splash layer of the start scene,
/// kept until the patch view has appeared, then faded out and destroyed; and the loading and login pictures, read
/// once and kept as sprites for the patch view and the game logic. The pictures are plain files of the package
/// (a patched copy wins) read through the file reader, so the splash works before any asset table is read. A picture
/// that cannot be read gets its one line "{0}读取失败" from the file reader, which has already written it when it
/// hands the splash none.
/// </summary>
public static class SplashManager
{
    private const string GameStartPath = "Packge/Splash/gameStart/{0}.jpg";
    private const string LoadingPath = "Packge/Splash/loading/loading.jpg";
    private const string LoginBackgroundPath = "Packge/Splash/login/loginBg.jpg";
    private const string LoginLogoPath = "Packge/Splash/login/loginBgLogo.png";

    private static bool s_found;
    private static SceneObject? s_layerSplash;
    private static Image? s_splashComponent;

    /// <summary>Set by the patch view once it is shown; the sequence waits for it before fading.</summary>
    public static bool CanDestroySplash { get; set; }

    public static Sprite? LoadingSprite { get; set; }

    public static Sprite? LoginBackgroundSprite { get; set; }

    public static Sprite? LoginLogoSprite { get; set; }

    /// <summary>The splash layer "#Layer-Splash" under the UI root; none once destroyed.</summary>
    public static SceneObject? LayerSplash
    {
        get
        {
            FindLayer();
            return s_layerSplash;
        }
        set
        {
            s_found = true;
            s_layerSplash = value;
        }
    }

    /// <summary>The game-start pictures in the order their reads completed.</summary>
    public static List<Sprite> GameStartSplash { get; set; } = new();

    /// <summary>The image of the child "Splash" of the splash layer, where the pictures are shown.</summary>
    public static Image? SplashComponent
    {
        get
        {
            FindLayer();
            return s_splashComponent;
        }
        set
        {
            s_found = true;
            s_splashComponent = value;
        }
    }

    /// <summary>Reads every picture; <paramref name="callback"/> runs once, when all three groups have finished.</summary>
    public static void LoadSplash(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var tasks = new List<Action<Action<int>>> { LoadGameStart, LoadLoading, LoadLogin };
        AsyncHelper.Parallel(tasks, _ => callback(), true);
    }

    /// <summary>Starts the splash sequence on the routine host and returns at once.</summary>
    public static void StartGameStartSplash() => CoroutineManager.Instance.StartRoutine(Sequence());

    /// <summary>Destroys the splash layer; the pictures' sprites stay for the patch view and the game logic.</summary>
    public static void Destroy()
    {
        var count = GameStartSplash.Count;
        for (var i = 0; i < count; i++)
        {
            if (GameStartSplash[i].Texture is { } texture)
                EngineObject.Destroy(texture);
        }

        EngineObject.Destroy(LayerSplash);
        LayerSplash = null;
        SplashComponent = null;
        ULogger.Log(0, "闪屏层已销毁");
    }

    /// <summary>A sprite of the whole texture, pivot in the middle, 100 pixels per unit.</summary>
    public static Sprite Texture2D2Sprite(Texture tex)
    {
        ArgumentNullException.ThrowIfNull(tex);
        return new Sprite(tex.Name, tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100f);
    }

    private static void LoadGameStart(Action<int> done)
    {
        if (PackageSetting.Instance is not { DoSplash: true })
        {
            done(0);
            return;
        }

        var paths = new List<string>();
        for (var i = 0; ; i++)
        {
            var rel = string.Format(CultureInfo.InvariantCulture, GameStartPath, i);
            if (!ABundlePath.AssetExists(rel, string.Empty) || ABundlePath.GetAbsoluteUrl(rel, string.Empty) is not { } full)
                break;
            paths.Add(full);
        }

        if (paths.Count == 0)
        {
            ULogger.Warn(0, "闪屏资源路径数量为0,不播放闪屏");
            done(0);
            return;
        }

        var reads = new List<Action<Action<int>>>(paths.Count);
        foreach (var path in paths)
        {
            reads.Add(readDone => LoaderMgr.FileLoader.ReadTextureAsync(path, texture =>
            {
                if (texture is null)
                {
                    readDone((int)LocalCode.FAILED);
                    return;
                }

                GameStartSplash.Add(Texture2D2Sprite(texture));
                readDone(0);
            }));
        }

        AsyncHelper.Parallel(reads, done, true);
    }

    private static void LoadLoading(Action<int> done)
    {
        if (!ABundlePath.AssetExists(LoadingPath, string.Empty) || ABundlePath.GetAbsoluteUrl(LoadingPath, string.Empty) is not { } path)
        {
            ULogger.Warn(0, "Loading图无法找到,可能影响程序运行");
            done((int)LocalCode.FAILED);
            return;
        }

        LoaderMgr.FileLoader.ReadTextureAsync(path, texture =>
        {
            if (texture is null)
            {
                done((int)LocalCode.FAILED);
                return;
            }

            LoadingSprite = Texture2D2Sprite(texture);
            ULogger.Dbg(0, "Loading资源加载完成");
            done(0);
        });
    }

    private static void LoadLogin(Action<int> done)
    {
        var reads = new List<Action<Action<int>>>
        {
            readDone => ReadInto(LoginBackgroundPath, s => LoginBackgroundSprite = s, readDone),
            readDone => ReadInto(LoginLogoPath, s => LoginLogoSprite = s, readDone),
        };
        AsyncHelper.Parallel(reads, _ =>
        {
            ULogger.Dbg(0, "Login资源加载完成");
            done(0);
        }, true);
    }

    private static void ReadInto(string rel, Action<Sprite> store, Action<int> done)
    {
        var path = ABundlePath.GetAbsoluteUrl(rel, string.Empty);
        if (path is null)
        {
            ULogger.Error(0, "{0}读取失败", rel);
            done((int)LocalCode.FAILED);
            return;
        }

        LoaderMgr.FileLoader.ReadTextureAsync(path, texture =>
        {
            if (texture is null)
            {
                done((int)LocalCode.FAILED);
                return;
            }

            store(Texture2D2Sprite(texture));
            done(0);
        });
    }

    private static IEnumerator Sequence()
    {
        if (PackageSetting.Instance is { DoSplash: true } && GameStartSplash.Count > 0)
        {
            var count = GameStartSplash.Count;
            for (var i = 0; i < count; i++)
            {
                if (SplashComponent is { } image && EngineObject.IsAlive(image))
                    image.Sprite = GameStartSplash[i];
                yield return new WaitForSeconds(1f);
            }
        }

        yield return new WaitUntil(static () => CanDestroySplash);
        var component = SplashComponent;
        if (component is null || !EngineObject.IsAlive(component))
        {
            Destroy();
            yield break;
        }

        Tweener.ToAlpha(() => component.Color, c => component.Color = c, 0f, 0.2f).SetId(component).OnComplete(Destroy);
    }

    private static void FindLayer()
    {
        if (s_found)
            return;
        s_found = true;
        var root = UINode.UiRoot;
        var layer = root?.Find("#Layer-Splash");
        s_layerSplash = layer?.SceneObject;
        s_splashComponent = layer?.Find("Splash")?.SceneObject.GetComponent<Image>();
        if (s_splashComponent is null)
            ULogger.Warn(0, "SplashManager: the UI root has no \"#Layer-Splash\" with an image \"Splash\"; no splash picture is shown");
    }

    internal static void Reset()
    {
        s_found = false;
        s_layerSplash = null;
        s_splashComponent = null;
        CanDestroySplash = false;
        LoadingSprite = null;
        LoginBackgroundSprite = null;
        LoginLogoSprite = null;
        GameStartSplash = new List<Sprite>();
    }
}
