using Engine;
using Engine.Assets;
using Newtonsoft.Json;
using Newtonsoft.Json.Bson;

namespace Tessel.R9.FirmWare;

public static partial class LoaderMgr
{
    /// <summary>
    /// Serves the asset families whose source is the bundles: the bundle metadata (the manifest of all bundles, the
    /// asset-to-bundle table and, when shaders come from bundles, the shader collection with its shader map), the
    /// synchronous loads and existence tests, the shader lookup, and the release of bundles. Every bundle file is
    /// resolved under <c>PlatformString + "/AssetBundles"</c>, so a patched copy wins. Main thread only.
    /// </summary>
    public static partial class ABundleLoader
    {
        public const string ManifestBundle = "AssetBundles";
        public const string ManifestAsset = "AssetBundleManifest";
        public const string TableBundle = "asset2bundle";
        public const string TableAsset = "asset2bundle.bytes";
        public const string ShaderCollection = "shader/shadercollection";
        public const string ShaderMapAsset = "shadermap.bytes";

        private static string s_relativeRoot = ABundlePath.PlatformString + "/AssetBundles";
        private static Dictionary<string, string>? s_shaderMap;
        private static AssetBundle? s_shaderBundle;
        private static BundleManifest? s_mainfest;
        private static readonly Dictionary<string, string> Asset2bundle = new(StringComparer.Ordinal);

        /// <summary>Batch loads take their assets one by one through asynchronous requests when set.</summary>
        public static bool AsyncAssetFromBundle { get; set; }

        public static bool CheckBundleWaiting { get; set; }

        /// <summary>The manifest of all bundles, once the metadata has been read.</summary>
        internal static BundleManifest? Manifest => s_mainfest;

        internal static string RelativeRoot => s_relativeRoot;

        /// <summary>Loads one asset from its bundle at once. The bundle must not be in the table (a bundle is never opened twice).</summary>
        public static EngineObject? LoadSync(string assetPath, Type type)
        {
            if (!GetAssetInBundle(assetPath, out var bundlePath))
            {
                ULogger.Error(0, "asset2bundle中没有记录路径:{0}", assetPath.ToLowerInvariant());
                return null;
            }

            return WithBundleOnce(bundlePath, bundle => bundle.LoadAsset(ProcessAssetName(assetPath), type));
        }

        /// <summary>Every object of the asset's bundle, or none.</summary>
        public static EngineObject[]? LoadAll(string assetPath)
        {
            if (!GetAssetInBundle(assetPath, out var bundlePath))
                return null;
            return WithBundleOnce(bundlePath, bundle => bundle.LoadAllAssets());
        }

        /// <summary>
        /// Opens a bundle that is not in the table, reads from it and unloads it again, keeping
        /// the objects read. A bundle in the table is refused: a bundle is never opened twice.
        /// </summary>
        private static T? WithBundleOnce<T>(string bundlePath, Func<AssetBundle, T?> read) where T : class
        {
            if (ABundleHolder.Contains(bundlePath))
            {
                ULogger.Error(0, "Cant load bundle {0} calls load it async!", bundlePath);
                return null;
            }

            var path = ABundlePath.GetAbsoluteUrl(bundlePath, s_relativeRoot);
            var bundle = path is null ? null : AssetBundle.LoadFromFile(path);
            if (bundle is null)
                return null;
            try
            {
                return read(bundle);
            }
            finally
            {
                bundle.Unload(false);
            }
        }

        /// <summary>Whether the asset's bundle file (or, for a path the table does not know, the file itself) exists.</summary>
        public static bool AssetExists(string assetPath)
        {
            if (GetAssetInBundle(assetPath, out var bundlePath))
                return ABundlePath.AssetExists(bundlePath, s_relativeRoot);
            return ABundlePath.AssetExists(assetPath, string.Empty);
        }

        /// <summary>
        /// True when every asset's bundle file exists. <paramref name="missAssets"/>: the missing bundle files by
        /// bundle path, then the assets the table does not know by lower-case path.
        /// </summary>
        public static bool AssetExists(string[] assetPaths, out string[] missAssets)
        {
            GetAssetInBundle(assetPaths, out var bundlePaths, out var missBundleAssets);
            var missing = new HashSet<string>(StringComparer.Ordinal);
            foreach (var bundlePath in bundlePaths)
            {
                if (!ABundlePath.AssetExists(bundlePath, s_relativeRoot))
                    missing.Add(bundlePath);
            }

            missAssets = missing.Concat(missBundleAssets).ToArray();
            return missAssets.Length == 0;
        }

        /// <summary>The bundle that holds the asset (the path is looked up in lower case), reading the metadata first when needed.</summary>
        public static bool GetAssetInBundle(string relAssetPath, out string bundlePath)
        {
            CheckInit();
            if (Asset2bundle.TryGetValue(relAssetPath.ToLowerInvariant(), out var found))
            {
                bundlePath = found;
                return true;
            }

            bundlePath = string.Empty;
            return false;
        }

        /// <summary>
        /// The shader of that name: from the shader collection through its shader map, else the engine's built-in
        /// shader of that name; none (logged) when neither has it.
        /// </summary>
        public static Shader? LoadShader(string shaderName)
        {
            if (s_shaderBundle is null)
            {
                var existing = ABundleHolder.Peek(ShaderCollection);
                if (existing is not null)
                {
                    // Taken from the table only once it is loaded; while it loads (or after it failed) this call falls
                    // back to the built-in shaders without taking a reference or opening the file a second time.
                    if (existing.Bundle is not null)
                    {
                        ABundleHolder.Get(ShaderCollection, false);
                        s_shaderBundle = existing.Bundle;
                    }
                }
                else
                {
                    var entry = ABundleHolder.Insert(ShaderCollection, false)!;
                    var opened = AssetBundle.LoadFromFile(ABundlePath.GetAbsoluteUrl(ShaderCollection, s_relativeRoot));
                    if (opened is not null)
                    {
                        s_shaderBundle = opened;
                        entry.Bundle = opened;
                    }
                    else
                    {
                        entry.Failed = true;
                    }

                    entry.Release();
                }

                if (s_shaderBundle is not null)
                {
                    var mapAsset = s_shaderBundle.LoadAsset(ShaderMapAsset, typeof(TextAsset)) as TextAsset;
                    s_shaderMap = mapAsset is null ? null : ReadMap(mapAsset.Bytes);
                }
            }

            Shader? shader = null;
            if (s_shaderMap is not null && s_shaderBundle is not null && s_shaderMap.TryGetValue(shaderName.ToLowerInvariant(), out var assetName))
                shader = s_shaderBundle.LoadAsset(assetName, typeof(Shader)) as Shader;
            shader ??= Shader.FindBuiltIn(shaderName);
            if (shader is null)
                ULogger.Error(0, "Can`t Find Shader {0} In Package,And ShaderMap Is Notfound this Map Info.", shaderName);
            return shader;
        }

        /// <summary>Unloads every idle non-resident bundle.</summary>
        public static void ClearBundleCache() => ABundleHolder.Clear();

        /// <summary>
        /// Unloads the bundle of the path (or the bundle of that path), resident or not, when nothing holds it. True
        /// when it left memory or was a failed entry; false while it is still loading or when it is held.
        /// </summary>
        internal static bool TryUnloadAssetAndObjects(string assetPath)
        {
            var bundlePath = GetAssetInBundle(assetPath, out var found) ? found : assetPath;
            var entry = ABundleHolder.Get(bundlePath, true);
            if (entry is null)
                return false;
            entry.Release();
            if (entry.keepWaiting)
            {
                ULogger.Warn(0, "bundle加载中，不可卸载:{0}", assetPath.ToLowerInvariant());
                return false;
            }

            if (!entry.Failed)
                return entry.TryUnload(true);
            entry.TryUnload(false);
            return true;
        }

        /// <summary>Forgets the metadata so that the next lookup reads the manifest and the table again.</summary>
        internal static void ClearInit()
        {
            ClearBundleCache();
            s_mainfest = null;
            Asset2bundle.Clear();
            s_shaderMap = null;
            if (s_shaderBundle is not null)
            {
                s_shaderBundle.Unload(false);
                s_shaderBundle = null;
            }

            ULogger.Dbg(0, "ABundleLoader已执行ClearInit");
        }

        /// <summary>The asset's name inside its bundle: the last part of the path, ending included.</summary>
        internal static string ProcessAssetName(string assetPath)
        {
            var cut = assetPath.LastIndexOfAny(['/', '\\']);
            return cut < 0 ? assetPath : assetPath[(cut + 1)..];
        }

        /// <summary>Forgets everything and takes the bundle root from the current platform again (tests).</summary>
        internal static void Reset()
        {
            ABundleHolder.Reset();
            s_shaderBundle?.Unload(false);
            s_shaderBundle = null;
            s_shaderMap = null;
            s_mainfest = null;
            Asset2bundle.Clear();
            AsyncAssetFromBundle = false;
            CheckBundleWaiting = false;
            s_relativeRoot = ABundlePath.PlatformString + "/AssetBundles";
        }

        /// <summary>
        /// Reads the manifest and the asset-to-bundle table. Both are stored only when both reads succeed, so a
        /// failed read never leaves an empty table behind for the rest of the process: the next lookup tries again.
        /// </summary>
        private static void CheckInit()
        {
            if (s_mainfest is not null)
                return;
            var manifestPath = ABundlePath.GetAbsoluteUrl(ManifestBundle, s_relativeRoot);
            ULogger.Dbg(0, "mainfestURL的AssetBundle路径:{0}", manifestPath);
            var bundle = AssetBundle.LoadFromFile(manifestPath);
            if (bundle is null)
                throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Main AssetBundles加载失败,File.Exists:{0}", manifestPath is not null && File.Exists(manifestPath)));
            BundleManifest? manifest;
            try
            {
                manifest = bundle.LoadAsset(ManifestAsset, typeof(BundleManifest)) as BundleManifest;
            }
            finally
            {
                bundle.Unload(false);
            }

            if (manifest is null)
                return;
            var table = ReadTable();
            Asset2bundle.Clear();
            foreach (var (key, value) in table)
                Asset2bundle[key] = value;
            s_mainfest = manifest;
        }

        private static Dictionary<string, string> ReadTable()
        {
            var path = ABundlePath.GetAbsoluteUrl(TableBundle, s_relativeRoot);
            var bundle = AssetBundle.LoadFromFile(path);
            Dictionary<string, string>? map = null;
            if (bundle is not null)
            {
                try
                {
                    if (bundle.LoadAsset(TableAsset, typeof(TextAsset)) is TextAsset text)
                        map = ReadMap(text.Bytes);
                }
                finally
                {
                    bundle.Unload(false);
                }
            }

            return map ?? throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "The asset-to-bundle table {0} could not be read from {1},File.Exists:{2}", TableAsset, path, path is not null && File.Exists(path)));
        }

        /// <summary>
        /// A BSON document of text values as a map; none, with one line, when the bytes are not such a document. The
        /// document's structure is checked first, so its length fields never decide an allocation.
        /// </summary>
        internal static Dictionary<string, string>? ReadMap(byte[] bytes)
        {
            try
            {
                BsonCheck.Validate(bytes);
                using var stream = new MemoryStream(bytes, writable: false);
                using var reader = new BsonDataReader(stream);
                var map = JsonSerializer.Create().Deserialize<Dictionary<string, string>>(reader);
                if (map is not null && !map.Values.Contains(null!))
                    return map;
                ULogger.Error(0, "A bundle table is not a readable BSON map: {0}", "a key has no text value");
                return null;
            }
            catch (Exception e) when (e is JsonException || BsonCheck.IsReaderFault(e))
            {
                ULogger.Error(0, "A bundle table is not a readable BSON map: {0}", e.Message);
                return null;
            }
        }

        private static void GetAssetInBundle(string[] relAssetPaths, out HashSet<string> bundlePaths, out HashSet<string> missBundleAssets)
        {
            bundlePaths = new HashSet<string>(StringComparer.Ordinal);
            missBundleAssets = new HashSet<string>(StringComparer.Ordinal);
            foreach (var path in relAssetPaths)
            {
                var lower = path.ToLowerInvariant();
                if (Asset2bundle.TryGetValue(lower, out var bundlePath))
                    bundlePaths.Add(bundlePath);
                else
                    missBundleAssets.Add(lower);
            }
        }
    }
}
