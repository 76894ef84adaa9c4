using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// The running program: its folders, product name and version, and the flags the host reports.
/// <para>
/// Folders resolve in this order: a value set here, then the environment variable
/// (<c>TESSEL_PACKAGE_PATH</c>, <c>TESSEL_RESOURCES_PATH</c>, <c>TESSEL_DATA_PATH</c>, <c>TESSEL_CACHE_PATH</c>),
/// then the default: "StreamingAssets" and "Resources" beside the program, and for data and cache
/// <c>$XDG_DATA_HOME</c> (else ~/.local/share) and <c>$XDG_CACHE_HOME</c> (else ~/.cache) plus a folder named after
/// <see cref="ProductName"/>. Setting a folder to none goes back to the environment and the default. Relative
/// folders are made absolute against the current directory.
/// </para>
/// </summary>
public static partial class Application
{
    public const string PackagePathVariable = "TESSEL_PACKAGE_PATH";
    public const string ResourcesPathVariable = "TESSEL_RESOURCES_PATH";
    public const string DataPathVariable = "TESSEL_DATA_PATH";
    public const string CachePathVariable = "TESSEL_CACHE_PATH";

    public const string DefaultProductName = "Tessel";
    public const string DefaultVersion = "0.1.0";
    public const int DefaultScreenWidth = 1280;
    public const int DefaultScreenHeight = 720;

    private static string? s_packagePath;
    private static string? s_resourcesPath;
    private static string? s_persistentDataPath;
    private static string? s_temporaryCachePath;
    private static string s_productName = DefaultProductName;
    private static string s_version = DefaultVersion;

    /// <summary>The streaming folder of the installed package.</summary>
    [AllowNull]
    public static string PackagePath
    {
        get => s_packagePath ?? FromEnvironment(PackagePathVariable) ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => s_packagePath = Normalize(value);
    }

    /// <summary>The folder of the built-in resources.</summary>
    [AllowNull]
    public static string ResourcesPath
    {
        get => s_resourcesPath ?? FromEnvironment(ResourcesPathVariable) ?? Path.Combine(AppContext.BaseDirectory, "Resources");
        set => s_resourcesPath = Normalize(value);
    }

    [AllowNull]
    public static string PersistentDataPath
    {
        get => s_persistentDataPath ?? FromEnvironment(DataPathVariable) ?? Path.Combine(XdgBase("XDG_DATA_HOME", ".local/share"), ProductName);
        set => s_persistentDataPath = Normalize(value);
    }

    [AllowNull]
    public static string TemporaryCachePath
    {
        get => s_temporaryCachePath ?? FromEnvironment(CachePathVariable) ?? Path.Combine(XdgBase("XDG_CACHE_HOME", ".cache"), ProductName);
        set => s_temporaryCachePath = Normalize(value);
    }

    /// <summary>Also the name of the product folder under the data and cache folders, so it must be a plain folder name.</summary>
    public static string ProductName
    {
        get => s_productName;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            if (value is "." or ".." || value.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
                throw new ArgumentException($"'{value}' cannot serve as a folder name.", nameof(value));
            s_productName = value;
        }
    }

    public static string Version
    {
        get => s_version;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            s_version = value;
        }
    }

    public static string Platform => "Linux";

    /// <summary>True while a host runs the engine.</summary>
    public static bool IsPlaying { get; internal set; }

    public static bool IsFocused { get; internal set; } = true;

    public static bool IsPaused { get; internal set; }

    /// <summary>The managed id of the thread that runs the engine (the one that made the host).</summary>
    public static int MainThreadId { get; internal set; } = Environment.CurrentManagedThreadId;

    public static int ScreenWidth { get; internal set; } = DefaultScreenWidth;

    public static int ScreenHeight { get; internal set; } = DefaultScreenHeight;

    private static Rect? s_safeArea;

    /// <summary>
    /// The part of the screen free of cut-outs (a notch, rounded corners), in pixels from the lower left. The desktop
    /// has none, so it is the whole screen unless a host or a test sets one with <see cref="SetSafeArea"/>.
    /// </summary>
    public static Rect SafeArea => s_safeArea ?? new Rect(0f, 0f, ScreenWidth, ScreenHeight);

    /// <summary>Sets the safe area (none: the whole screen again).</summary>
    public static void SetSafeArea(Rect? area) => s_safeArea = area;

    /// <summary>Set by <see cref="Quit"/>; the host stops after the current frame.</summary>
    internal static bool QuitRequested { get; set; }

    /// <summary>Asks the host to stop after the current frame; it then destroys every scene object.</summary>
    public static void Quit() => QuitRequested = true;

    internal static void Reset()
    {
        s_packagePath = null;
        s_resourcesPath = null;
        s_persistentDataPath = null;
        s_temporaryCachePath = null;
        s_productName = DefaultProductName;
        s_version = DefaultVersion;
        IsPlaying = false;
        IsFocused = true;
        IsPaused = false;
        QuitRequested = false;
        MainThreadId = Environment.CurrentManagedThreadId;
        ScreenWidth = DefaultScreenWidth;
        s_safeArea = null;
        ScreenHeight = DefaultScreenHeight;
        ResetProcess();
    }

    private static string? Normalize(string? path)
    {
        if (path is null)
            return null;
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        return Path.GetFullPath(path);
    }

    private static string? FromEnvironment(string variable)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>An XDG base folder; a relative value is invalid by the XDG rules and is ignored.</summary>
    private static string XdgBase(string variable, string underHome)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value))
            return value;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
            home = Path.GetTempPath();
        return Path.Combine(home, underHome);
    }
}
