/*
 * Turns a build description into the output folders of a package. Build works in a fixed order: it
 * empties its folders, writes the bundles while AddTableEntry collects the asset-to-bundle table,
 * then writes the shader bundle, the table and the manifest, which need the earlier results. Plain
 * files and resources follow, then the public key is put into a built setting, and WriteServer
 * comes last because it lists and hashes what lies in the streaming folder. The BuildResult is
 * passed through these steps and gathers the table and the written paths. Problems found in the
 * description or its sources are raised as BuildException.
 */
using System.Security.Cryptography;
using Engine.Assets;
using Newtonsoft.Json;
using Newtonsoft.Json.Bson;
using Tessel.R9.FirmWare;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// Builds a package's content from a folder of sources and a <see cref="BuildDescription"/>:
/// <list type="bullet">
/// <item>StreamingAssets/{platform}/AssetBundles/: every bundle; "AssetBundles" (the manifest, asset
/// "AssetBundleManifest"); "asset2bundle" (text asset "asset2bundle.bytes", a BSON map from lower-case asset path to
/// bundle path); "shader/shadercollection" (one description per shader and "shadermap.bytes", a BSON map from
/// lower-case shader name to asset name) when shaders are listed;</item>
/// <item>StreamingAssets/: the plain files;</item>
/// <item>Resources/: the built-in resources;</item>
/// <item>Server/ when the description has a server part: Versions/{v}.bson (the version record: every file of the
/// streaming folder with its version, size and SHA-256), OnlineAssets/{v}.bson (the files fetched while playing)
/// and {v}/{path} (the files themselves).</item>
/// </list>
/// The StreamingAssets/, Resources/ and Server/ folders belong to the builder: they are emptied first.
/// </summary>
public static partial class Builder
{
    public const string StreamingFolderName = "StreamingAssets";
    public const string ResourcesFolderName = "Resources";
    public const string ServerFolderName = "Server";
    /// <summary>
    /// Also the name of the folder that holds the bundles, so the manifest ends up at
    /// {platform}/AssetBundles/AssetBundles.
    /// </summary>
    public const string ManifestBundle = "AssetBundles";
    public const string ManifestAsset = "AssetBundleManifest";
    public const string TableBundle = "asset2bundle";
    public const string TableAsset = "asset2bundle.bytes";
    /// <summary>
    /// The slash puts this bundle into a subfolder "shader" of the bundle folder.
    /// </summary>
    public const string ShaderBundle = "shader/shadercollection";
    public const string ShaderMapAsset = "shadermap.bytes";

    /// <summary>
    /// Reads the description at <paramref name="descriptionPath"/> and builds from the sources beside it; with
    /// <paramref name="signingKey"/> every version record is signed.
    /// </summary>
    public static BuildResult BuildFromFile(string descriptionPath, string outputRoot, ECDsa? signingKey = null, string? codeFolder = null)
    {
        var description = BuildDescription.Read(descriptionPath);
        // The full path is taken first because a bare file name has no folder part; sources then
        // resolve against the description's folder and not the current directory.
        return Build(description, Path.GetDirectoryName(Path.GetFullPath(descriptionPath))!, outputRoot, signingKey, codeFolder);
    }

    /// <summary>
    /// Builds <paramref name="d"/>. With <paramref name="signingKey"/> each version record gets its signature file
    /// beside it ("Versions/{v}.bson.sig"), and the settings asset named by the description's "recordKeySetting"
    /// gets the public key.
    /// </summary>
    public static BuildResult Build(BuildDescription d, string sourceRoot, string outputRoot, ECDsa? signingKey = null, string? codeFolder = null)
    {
        ArgumentNullException.ThrowIfNull(d);
        // Both roots are made absolute up front, so the paths built from them below do not depend
        // on the current directory.
        sourceRoot = Path.GetFullPath(sourceRoot);
        outputRoot = Path.GetFullPath(outputRoot);
        var platform = RelativePath.Check(d.Platform, "the platform");
        // The platform is used as one folder level between the streaming folder and the bundles,
        // so a nested path is refused before anything is deleted.
        if (platform.Contains('/'))
            throw new BuildException($"the platform '{platform}' must be a single folder name");

        var result = new BuildResult();
        var streaming = Path.Combine(outputRoot, StreamingFolderName);
        var resources = Path.Combine(outputRoot, ResourcesFolderName);
        var server = Path.Combine(outputRoot, ServerFolderName);
        // Leftovers must go, since WriteServer publishes whatever it finds in the streaming
        // folder: a file from an earlier build would enter the new version record. Other content
        // of the output folder stays. A build that fails later leaves these folders partly filled,
        // and the next run empties them again.
        foreach (var owned in new[] { streaming, resources, server })
        {
            if (Directory.Exists(owned))
                Directory.Delete(owned, recursive: true);
        }

        var bundleRoot = Path.Combine(streaming, platform, "AssetBundles");
        // The manifest list holds what the manifest describes; the written list also takes the
        // manifest bundle itself, so that the result can report it.
        var manifest = new List<(string Bundle, IReadOnlyList<string> Deps)>();
        var written = new List<(string Bundle, string Path)>();

        // Code bundles read their sources from the code folder; without one they are left out.
        var bundles = d.Bundles.Select(p => (Path: p.Key, Bundle: p.Value, Root: sourceRoot));
        if (codeFolder is not null)
            bundles = bundles.Concat(d.CodeBundles.Select(p => (Path: p.Key, Bundle: p.Value, Root: Path.GetFullPath(codeFolder))));
        // Sorted after both sources are joined, so bundles are written and listed in ordinal path
        // order whatever order the description has them in.
        foreach (var (bundlePath, bundle, root) in bundles.OrderBy(p => p.Path, StringComparer.Ordinal))
        {
            // Paths are unique within each dictionary, so this catches one that stands both in the
            // bundles and in the code bundles.
            if (!written.TrueForAll(w => w.Bundle != bundlePath))
                throw new BuildException($"the bundle '{bundlePath}' is listed twice");
            RelativePath.Check(bundlePath, "the bundle path");
            if (IsReserved(bundlePath))
                throw new BuildException($"the bundle path '{bundlePath}' is reserved for the builder's own bundles");
            var items = new List<BundleItem>();
            foreach (var (assetPath, source) in bundle.Assets.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                RelativePath.Check(assetPath, "the asset path");
                // Keeps what follows the last slash: "ui/icons/a.png" gives "a.png". Without a
                // slash LastIndexOf returns -1 and the whole path remains.
                var name = assetPath[(assetPath.LastIndexOf('/') + 1)..];
                var kind = AssetKinds.FromFileName(name);
                // Scenes take the separate loop below because they are stored under their full
                // scene name, not under the last part of a path.
                if (kind == AssetKind.Scene)
                    throw new BuildException($"'{assetPath}' is a scene: list it under \"scenes\"");
                var bytes = ReadSource(root, source);
                // Checked before the item is added, so a source that does not decode stops the
                // build before this bundle is written.
                Validate(kind, assetPath, bytes);
                items.Add(new BundleItem(name, kind, bytes));
                AddTableEntry(result, assetPath, bundlePath);
            }

            foreach (var (assetPath, model) in bundle.Models.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                RelativePath.Check(assetPath, "the asset path");
                var name = assetPath[(assetPath.LastIndexOf('/') + 1)..];
                if (AssetKinds.FromFileName(name) != AssetKind.Model)
                    throw new BuildException($"the model '{assetPath}' needs the ending .glb");
                // Models listed here are generated from a sample description instead of read from
                // a file, yet they go through the same check as a source file.
                var bytes = SampleModels.Build(model);
                Validate(AssetKind.Model, assetPath, bytes);
                items.Add(new BundleItem(name, AssetKind.Model, bytes));
                AddTableEntry(result, assetPath, bundlePath);
            }

            // From here on the helpers and loops fill the same item list; the bundle is written
            // once, after the last of them.
            AddMaps(bundle, bundlePath, items, result);
            AddBaked(bundle, bundlePath, items, result);
            foreach (var (assetPath, sound) in bundle.Sounds.OrderBy(p => p.Key, StringComparer.Ordinal))
                items.Add(Generated(result, bundlePath, assetPath, AssetKind.Audio, SampleSounds.Build(sound)));
            // The atlas takes its inner name from the file name without its ending:
            // "ui/icons.atlas" is packed as "icons".
            foreach (var (assetPath, atlas) in bundle.Atlases.OrderBy(p => p.Key, StringComparer.Ordinal))
                items.Add(Generated(result, bundlePath, assetPath, AssetKind.Atlas, AtlasPacker.Pack(Path.GetFileNameWithoutExtension(assetPath), atlas)));
            foreach (var (assetPath, timeline) in bundle.Timelines.OrderBy(p => p.Key, StringComparer.Ordinal))
                items.Add(Generated(result, bundlePath, assetPath, AssetKind.Timeline, TimelineWriter.Write(timeline)));
            foreach (var (assetPath, controller) in bundle.Controllers.OrderBy(p => p.Key, StringComparer.Ordinal))
                items.Add(Generated(result, bundlePath, assetPath, AssetKind.Controller, SampleControllers.Build(controller)));

            // Stored as a text asset, so the path must have an ending that AssetKinds maps to
            // text; any other ending would be listed as one kind and stored as another.
            foreach (var (assetPath, sample) in bundle.BubbleSettings.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                RelativePath.Check(assetPath, "the asset path");
                var name = assetPath[(assetPath.LastIndexOf('/') + 1)..];
                if (AssetKinds.FromFileName(name) != AssetKind.Text)
                    throw new BuildException($"the floating-word settings '{assetPath}' need an ending of a text asset (such as .bytes)");
                items.Add(new BundleItem(name, AssetKind.Text, SampleBubbles.Build(sample)));
                AddTableEntry(result, assetPath, bundlePath);
            }

            foreach (var (assetPath, source) in bundle.Tables.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                RelativePath.Check(assetPath, "the table path");
                var name = assetPath[(assetPath.LastIndexOf('/') + 1)..];
                if (AssetKinds.FromFileName(name) != AssetKind.Text)
                    throw new BuildException($"the table '{assetPath}' needs an ending of a text asset (such as .bytes)");
                // The readable table is converted to BSON here, so the bundle holds the converted
                // bytes under the asset's name and not the JSON source.
                items.Add(new BundleItem(name, AssetKind.Text, TableSource.ToBson(RelativePath.Under(sourceRoot, source, "the table source"))));
                AddTableEntry(result, assetPath, bundlePath);
            }

            foreach (var (sceneName, source) in bundle.Scenes.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                RelativePath.Check(sceneName, "the scene name");
                var bytes = ReadSource(sourceRoot, source);
                Validate(AssetKind.Scene, sceneName, bytes);
                // The item keeps the full scene name, slashes included, unlike the assets above,
                // which are stored under their last part.
                items.Add(new BundleItem(sceneName, AssetKind.Scene, bytes));
                AddTableEntry(result, sceneName, bundlePath);
            }

            // Only the form of the path is checked here. A dependency may name a bundle that is
            // written later, so whether it exists is settled when the finished manifest is
            // decoded.
            foreach (var dep in bundle.Deps)
                RelativePath.Check(dep, $"a dependency of '{bundlePath}'");
            var path = RelativePath.Under(bundleRoot, bundlePath, "the bundle path");
            WriteBundle(path, bundlePath, items, bundle.Compress);
            // The dependencies are copied into a list of their own, so the manifest entry does not
            // change with the description's collection.
            manifest.Add((bundlePath, bundle.Deps.ToList()));
            written.Add((bundlePath, path));
        }

        if (d.Shaders.Count > 0)
        {
            var items = new List<BundleItem>();
            var map = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var shader in d.Shaders)
            {
                if (string.IsNullOrWhiteSpace(shader))
                    throw new BuildException("a shader has no name");
                // Anything but a letter or digit becomes an underscore: "Unlit/Color" is stored as
                // "unlit_color.shader".
                var asset = string.Concat(shader.Select(c => char.IsLetterOrDigit(c) ? char.ToLowerInvariant(c) : '_')) + ".shader";
                // The map is keyed by the lower-case name, so "Unlit/Color" and "unlit/color"
                // count as the same shader and the second one fails.
                if (!map.TryAdd(shader.ToLowerInvariant(), asset))
                    throw new BuildException($"the shader '{shader}' is listed twice");
                // The description keeps the name as it was written; only the map key and the asset
                // name are changed.
                items.Add(new BundleItem(asset, AssetKind.Shader, JsonBytes(new Dictionary<string, string> { ["name"] = shader })));
            }

            // Added after the loop, when the map is complete, and stored in the same bundle as the
            // shaders it names. Shaders get no entry in the asset-to-bundle table.
            items.Add(new BundleItem(ShaderMapAsset, AssetKind.Text, Bson(map)));
            var path = RelativePath.Under(bundleRoot, ShaderBundle, "the bundle path");
            WriteBundle(path, ShaderBundle, items, compress: false);
            manifest.Add((ShaderBundle, []));
            written.Add((ShaderBundle, path));
        }

        var tablePath = Path.Combine(bundleRoot, TableBundle);
        // Written only now because the loops above fill the table; an asset added to a bundle
        // after this line would be missing from it.
        WriteBundle(tablePath, TableBundle, [new BundleItem(TableAsset, AssetKind.Text, Bson(result.Asset2Bundle))], compress: false);
        manifest.Add((TableBundle, []));
        written.Add((TableBundle, tablePath));

        byte[] manifestBytes;
        try
        {
            // Built after every other bundle has been added, so that dependencies can be checked
            // against the complete list. The manifest bundle does not list itself.
            manifestBytes = ManifestJson(manifest);
            BundleManifest.Decode(ManifestAsset, manifestBytes); // the dependencies must name bundles of this build, without circles
        }
        catch (InvalidDataException e)
        {
            throw new BuildException($"the bundle dependencies are not consistent: {e.Message}", e);
        }

        var manifestPath = Path.Combine(bundleRoot, ManifestBundle);
        WriteBundle(manifestPath, ManifestBundle, [new BundleItem(ManifestAsset, AssetKind.Manifest, manifestBytes)], compress: false);
        written.Add((ManifestBundle, manifestPath));

        // Reported in writing order: the described bundles by path, then the shader collection if
        // there is one, the table and the manifest.
        foreach (var (bundle, path) in written)
        {
            result.Bundles.Add(bundle);
            result.Files.Add(Path.GetRelativePath(outputRoot, path).Replace('\\', '/'));
        }

        foreach (var (rel, source) in d.Files.OrderBy(p => p.Key, StringComparer.Ordinal))
            Copy(sourceRoot, source, RelativePath.Under(streaming, rel, "the streaming file"), outputRoot, result);

        // Copied before the single resources, so that one of them with the same path replaces the
        // folder's file.
        if (d.ResourcesFolder is not null)
        {
            var from = RelativePath.Under(sourceRoot, d.ResourcesFolder, "the resources folder");
            if (!Directory.Exists(from))
                throw new BuildException($"the resources folder {from} does not exist");
            // The file system promises no order of its own, so sorting keeps the reported file
            // list the same on every machine.
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var rel = Path.GetRelativePath(from, file).Replace('\\', '/');
                // Copy expects a source relative to the source root and resolves it again, so the
                // found file is turned back into such a path with forward slashes.
                Copy(sourceRoot, Path.GetRelativePath(sourceRoot, file).Replace('\\', '/'), RelativePath.Under(resources, rel, "the resource"), outputRoot, result);
            }
        }

        foreach (var (rel, source) in d.Resources.OrderBy(p => p.Key, StringComparer.Ordinal))
            Copy(sourceRoot, source, RelativePath.Under(resources, rel, "the resource"), outputRoot, result);

        // Follows the rule of the code bundles: without a code folder the code resources are left
        // out silently, not reported as missing.
        if (codeFolder is not null)
        {
            foreach (var (rel, source) in d.CodeResources.OrderBy(p => p.Key, StringComparer.Ordinal))
                Copy(Path.GetFullPath(codeFolder), source, RelativePath.Under(resources, rel, "the resource"), outputRoot, result);
        }

        foreach (var (rel, source) in d.Tables.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // The ending is checked on the target path, since it decides the kind under which the
            // engine's asset rules see the resource; the source may have another ending.
            if (AssetKinds.FromFileName(rel) != AssetKind.Text)
                throw new BuildException($"the table '{rel}' needs an ending of a text asset (such as .bytes)");
            var bytes = TableSource.ToBson(RelativePath.Under(sourceRoot, source, "the table source"));
            var target = RelativePath.Under(resources, rel, "the resource");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
            result.Files.Add(Path.GetRelativePath(outputRoot, target).Replace('\\', '/'));
        }

        if (d.Languages is not null)
        {
            // One source yields several resources, each as a relative path with its bytes, and
            // each is written like any other generated resource.
            foreach (var (rel, bytes) in LanguageSource.Build(RelativePath.Under(sourceRoot, d.Languages, "the language source")))
                WriteResource(resources, rel, bytes, outputRoot, result);
        }

        foreach (var (rel, sample) in d.BubbleSettings.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (AssetKinds.FromFileName(rel) != AssetKind.Text)
                throw new BuildException($"the floating-word settings '{rel}' need an ending of a text asset (such as .bytes)");
            WriteResource(resources, rel, SampleBubbles.Build(sample), outputRoot, result);
        }

        foreach (var (rel, font) in d.Fonts.OrderBy(p => p.Key, StringComparer.Ordinal))
            WriteResource(resources, rel, SystemFont(rel, font), outputRoot, result);

        // Must follow all the resource steps, because the setting that receives the key has to
        // exist as a built file by now.
        if (d.RecordKeySetting is not null)
            WritePublicKey(RelativePath.Under(resources, d.RecordKeySetting, "the record key setting"), signingKey);
        // Has to stay behind every write to the streaming folder: a file changed afterwards would
        // no longer match the size and hash in the record.
        if (d.Server is not null)
            WriteServer(d.Server, streaming, server, outputRoot, result, signingKey);
        return result;
    }

    /// <summary>
    /// Writes generated bytes to a path under the resources folder, creates missing folders on the
    /// way and reports the file relative to the output folder with forward slashes.
    /// </summary>
    private static void WriteResource(string resources, string rel, byte[] bytes, string outputRoot, BuildResult result)
    {
        var target = RelativePath.Under(resources, rel, "the resource");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, bytes);
        result.Files.Add(Path.GetRelativePath(outputRoot, target).Replace('\\', '/'));
    }

    /// <summary>An installed font file, checked to be one; a missing file names the package that brings it.</summary>
    private static byte[] SystemFont(string rel, FontDescription font)
    {
        if (AssetKinds.FromFileName(rel) != AssetKind.Font)
            throw new BuildException($"the font '{rel}' needs the ending .ttf or .otf");
        // Fonts come from the machine and not from the source folder, so an absolute path is
        // required here, where the other sources must be relative.
        if (!Path.IsPathRooted(font.File))
            throw new BuildException($"the font '{rel}' names '{font.File}', which is not an absolute path of an installed font");
        if (!File.Exists(font.File))
        {
            var install = font.Package is null ? string.Empty : $" (install the package {font.Package}, as scripts/deps.sh does)";
            throw new BuildException($"the font '{rel}' needs {font.File}, which is not installed{install}");
        }

        var bytes = File.ReadAllBytes(font.File);
        // An existing file may still be no font, so it is decoded once before its bytes are handed
        // to WriteResource.
        Validate(AssetKind.Font, rel, bytes);
        return bytes;
    }

    /// <summary>Puts the public half of <paramref name="signingKey"/> into a built settings asset's fields.</summary>
    private static void WritePublicKey(string settingPath, ECDsa? signingKey)
    {
        // Naming a key setting makes a signing key mandatory: without this check the package would
        // expect signed records while the build produced none.
        if (signingKey is null)
            throw new BuildException($"the package's records are to be signed ({settingPath} receives the key), but the build has no signing key: give a key file or set {RecordSigner.KeyVariable}");
        // The resources folder was emptied at the start, so an existing file was written by this
        // build and already stands in the result's file list; it is not added again.
        if (!File.Exists(settingPath))
            throw new BuildException($"the record key setting {settingPath} is not a built resource");
        try
        {
            // A root that is not an object fails in Parse as a JsonException. The BuildException
            // for missing fields passes through the catch below unchanged.
            var setting = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(settingPath));
            if (setting["fields"] is not Newtonsoft.Json.Linq.JObject fields)
                throw new BuildException($"the record key setting {settingPath} has no \"fields\"");
            // Adds the field or replaces the value the source gave it. Only the built copy
            // changes; the source file is left alone.
            fields["VersionRecordKey"] = RecordSigner.PublicKeyText(signingKey);
            File.WriteAllText(settingPath, setting.ToString(Formatting.Indented));
        }
        catch (JsonException e)
        {
            throw new BuildException($"the record key setting {settingPath} is not JSON: {e.Message}", e);
        }
    }

    /// <summary>Lower-case hex SHA-256 of a file, as the version records hold it.</summary>
    public static string Sha256Hex(string path)
    {
        // Hashed from the stream, so a large bundle is not loaded into memory whole. The result
        // has 64 characters, two for each of the 32 bytes.
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>
    /// Case is ignored because on a file system that does not tell cases apart "assetbundles" and
    /// "AssetBundles" are one file, and the builder's own bundle would overwrite the described one.
    /// </summary>
    private static bool IsReserved(string bundlePath) =>
        bundlePath is ManifestBundle or TableBundle or ShaderBundle
        || string.Equals(bundlePath, ManifestBundle, StringComparison.OrdinalIgnoreCase)
        || string.Equals(bundlePath, TableBundle, StringComparison.OrdinalIgnoreCase)
        || string.Equals(bundlePath, ShaderBundle, StringComparison.OrdinalIgnoreCase);

    /// <summary>An asset the builder made, stored under the path's last part with its kind's ending.</summary>
    private static BundleItem Generated(BuildResult result, string bundlePath, string assetPath, AssetKind kind, byte[] bytes)
    {
        RelativePath.Check(assetPath, "the asset path");
        var name = assetPath[(assetPath.LastIndexOf('/') + 1)..];
        var ending = kind switch
        {
            AssetKind.Audio => ".wav",
            AssetKind.Timeline => TimelineWriter.Ending,
            AssetKind.Controller => SampleControllers.Ending,
            _ => ".atlas",
        };
        // The ending may be left out for atlases, timelines and controllers: "ui/icons" is stored
        // as "icons.atlas". A different ending, such as "icons.png", is an error, and sounds must
        // spell out .wav.
        if (!name.EndsWith(ending, StringComparison.OrdinalIgnoreCase))
        {
            if (kind == AssetKind.Audio || Path.HasExtension(name))
                throw new BuildException($"the made asset '{assetPath}' needs the ending {ending}");
            name += ending;
        }

        Validate(kind, assetPath, bytes);
        // The table gets the path as the description has it, without the ending that may have been
        // added to the stored name.
        AddTableEntry(result, assetPath, bundlePath);
        return new BundleItem(name, kind, bytes);
    }

    /// <summary>
    /// Records which bundle holds an asset. The path must be unique in the whole build, not just in
    /// its bundle, because a lookup by path can lead to only one place.
    /// </summary>
    private static void AddTableEntry(BuildResult result, string assetPath, string bundlePath)
    {
        // Lower-cased so that lookups ignore case; "UI/Icon.png" and "ui/icon.png" therefore
        // clash, even within one bundle.
        var key = assetPath.ToLowerInvariant();
        if (result.Asset2Bundle.TryGetValue(key, out var other))
            throw new BuildException($"the asset '{assetPath}' is listed in '{other}' and in '{bundlePath}'");
        result.Asset2Bundle[key] = bundlePath;
    }

    /// <summary>
    /// Resolves the source under its root and reads it whole. A missing file or folder is an
    /// IOException too, so it also ends as a BuildException that names the path.
    /// </summary>
    private static byte[] ReadSource(string sourceRoot, string source)
    {
        var path = RelativePath.Under(sourceRoot, source, "the source file");
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"the source {path} cannot be read: {e.Message}", e);
        }
    }

    /// <summary>A source that the engine could not load is a build error, not a surprise at run time.</summary>
    private static void Validate(AssetKind kind, string what, byte[] bytes)
    {
        // Decodes the bytes and throws the result away; only success matters. Invalid data and
        // malformed JSON become a BuildException naming the asset, while other exceptions pass
        // through unchanged.
        try
        {
            switch (kind)
            {
                case AssetKind.Scene:
                    SceneDescription.Decode(what, bytes);
                    break;
                case AssetKind.Setting:
                    // The settings type lives in the system's assemblies, which the builder does not load: only the shape is checked.
                    using (var doc = System.Text.Json.JsonDocument.Parse(bytes))
                    {
                        if (!doc.RootElement.TryGetProperty("type", out _))
                            throw new InvalidDataException("a settings asset needs a \"type\"");
                    }

                    break;
                case AssetKind.Text:
                    // Text assets can hold any bytes, BSON tables included, so there is no format
                    // to check.
                    break;
                case AssetKind.Timeline:
                case AssetKind.Controller:
                    // Timelines and controllers name the system's own types: its assembly must be loaded to read them.
                    _ = typeof(Tessel.R9.Framework.GenericTrack).Assembly;
                    AssetDecoder.Decode(kind, what, bytes);
                    break;
                default:
                    AssetDecoder.Decode(kind, what, bytes);
                    break;
            }
        }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException)
        {
            throw new BuildException($"'{what}' cannot be loaded as {AssetKinds.NameOf(kind)}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Hands the items to BundleWriter and turns a failed write into a BuildException, which the
    /// command line reports as an error message with exit code 1.
    /// </summary>
    private static void WriteBundle(string path, string name, IReadOnlyList<BundleItem> items, bool compress)
    {
        try
        {
            BundleWriter.Write(path, name, items, compress);
        }
        catch (IOException e)
        {
            throw new BuildException($"the bundle {path} cannot be written: {e.Message}", e);
        }
    }

    /// <summary>
    /// Copies one source file to an already resolved target and reports it. An existing target is
    /// overwritten, so where two steps name the same path, the later one wins.
    /// </summary>
    private static void Copy(string sourceRoot, string source, string target, string outputRoot, BuildResult result)
    {
        var from = RelativePath.Under(sourceRoot, source, "the source file");
        if (!File.Exists(from))
            throw new BuildException($"the source {from} does not exist");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(from, target, overwrite: true);
        result.Files.Add(Path.GetRelativePath(outputRoot, target).Replace('\\', '/'));
    }

    /// <summary>
    /// Serializes a map to BSON in its own order; both callers pass an ordinally sorted dictionary,
    /// so the same entries give the same bytes.
    /// </summary>
    private static byte[] Bson(IDictionary<string, string> map)
    {
        using var ms = new MemoryStream();
        // The writer is disposed before the bytes are taken, so that all its output has reached
        // the stream, and CloseOutput leaves the stream to the outer using.
        using (var writer = new BsonDataWriter(ms) { CloseOutput = false })
            JsonSerializer.Create().Serialize(writer, map);
        return ms.ToArray();
    }

    private static byte[] JsonBytes(object value) => System.Text.Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(value));

    /// <summary>
    /// Writes the bundles in list order, each with its dependencies: a bundle "a" that needs "b"
    /// gives {"bundles":{"a":{"deps":["b"]}}}, followed by the entry of "b". Build decodes the
    /// result at once, so a change to this shape must suit BundleManifest as well.
    /// </summary>
    private static byte[] ManifestJson(List<(string Bundle, IReadOnlyList<string> Deps)> bundles)
    {
        using var sw = new StringWriter();
        using (var w = new JsonTextWriter(sw))
        {
            w.WriteStartObject();
            w.WritePropertyName("bundles");
            w.WriteStartObject();
            foreach (var (bundle, deps) in bundles)
            {
                w.WritePropertyName(bundle);
                w.WriteStartObject();
                w.WritePropertyName("deps");
                w.WriteStartArray();
                foreach (var dep in deps)
                    w.WriteValue(dep);
                w.WriteEndArray();
                w.WriteEndObject();
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetBytes(sw.ToString());
    }

    /// <summary>
    /// The version record keeps the field order "verCode", "launcher", "assets", "loadSequence" and, per file,
    /// "version", "size", "hash"; the file order (ordinal by path) is the download order.
    /// </summary>
    private static void WriteServer(ServerDescription s, string streaming, string server, string outputRoot, BuildResult result, ECDsa? signingKey)
    {
        // Read from the disk and not from the build result, so the record covers exactly what lies
        // in the streaming folder. The paths are relative with forward slashes, such as
        // "Linux/AssetBundles/asset2bundle".
        var files = Directory.Exists(streaming)
            ? Directory.GetFiles(streaming, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(streaming, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList()
            : [];
        // The comparison is ordinal: the load sequence, the launcher list and the online list must
        // spell a path exactly as it is on disk, case included. All three are checked before
        // anything is published.
        var known = new HashSet<string>(files, StringComparer.Ordinal);
        foreach (var rel in files)
        {
            // The client refuses a record with such a name; publishing one would stop every update.
            if (PatcherNames.Clash(rel) is { } clash)
                throw new BuildException($"the streaming file '{rel}' cannot be published: {clash}");
        }

        // A missing load sequence is allowed and has nothing to check; it is later written as
        // null, which stays distinct from an empty list.
        foreach (var l in s.LoadSequence ?? [])
        {
            if (!known.Contains(l))
                throw new BuildException($"the load sequence names '{l}', which is not a file of the streaming folder");
        }
        foreach (var l in s.Launcher)
        {
            if (!known.Contains(l))
                throw new BuildException($"the launcher file '{l}' is not a file of the streaming folder");
        }

        foreach (var o in s.Online)
        {
            if (!known.Contains(o))
                throw new BuildException($"the file '{o}' fetched while playing is not a file of the streaming folder");
        }

        // Formatted without regard to the machine's culture, because the text names a folder and
        // two files: version 7 gives "7/", "Versions/7.bson" and "OnlineAssets/7.bson".
        var version = s.VerCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var sw = new StringWriter();
        using (var w = new JsonTextWriter(sw) { Formatting = Formatting.None })
        {
            // The record is written as compact JSON text, although its file name ends in .bson.
            w.WriteStartObject();
            w.WritePropertyName("verCode");
            w.WriteValue(s.VerCode);
            w.WritePropertyName("launcher");
            w.WriteStartArray();
            foreach (var l in s.Launcher)
                w.WriteValue(l);
            w.WriteEndArray();
            w.WritePropertyName("assets");
            w.WriteStartObject();
            foreach (var rel in files)
            {
                var full = RelativePath.Under(streaming, rel, "the streaming file");
                w.WritePropertyName(rel);
                w.WriteStartObject();
                w.WritePropertyName("version");
                // Every file carries the version of this build, whether or not its content differs
                // from an earlier version.
                w.WriteValue(s.VerCode);
                w.WritePropertyName("size");
                w.WriteValue((uint)new FileInfo(full).Length);
                w.WritePropertyName("hash");
                // Size and hash are taken from the streaming file, and the same file is copied
                // just below, so the published copy matches its entry.
                w.WriteValue(Sha256Hex(full));
                w.WriteEndObject();
                var target = RelativePath.Under(Path.Combine(server, version), rel, "the published file");
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(full, target, overwrite: true);
                result.Files.Add(Path.GetRelativePath(outputRoot, target).Replace('\\', '/'));
            }

            w.WriteEndObject();
            w.WritePropertyName("loadSequence");
            if (s.LoadSequence is null)
            {
                w.WriteNull();
            }
            else
            {
                w.WriteStartArray();
                foreach (var l in s.LoadSequence)
                    w.WriteValue(l);
                w.WriteEndArray();
            }

            w.WriteEndObject();
        }

        var recordPath = Path.Combine(server, "Versions", version + ".bson");
        Directory.CreateDirectory(Path.GetDirectoryName(recordPath)!);
        // Written once the inner using has closed the writer, so the text is complete.
        File.WriteAllText(recordPath, sw.ToString());
        result.Files.Add(Path.GetRelativePath(outputRoot, recordPath).Replace('\\', '/'));
        if (signingKey is not null)
        {
            // Signing works on the file just written, so the record must not be rewritten
            // afterwards or its signature would no longer fit. Without a key the record is
            // published with no signature file.
            var signaturePath = RecordSigner.SignFile(recordPath, signingKey);
            result.Files.Add(Path.GetRelativePath(outputRoot, signaturePath).Replace('\\', '/'));
        }

        var listPath = Path.Combine(server, "OnlineAssets", version + ".bson");
        Directory.CreateDirectory(Path.GetDirectoryName(listPath)!);
        // This list is a plain JSON array of paths, also under a .bson name; an empty list still
        // produces a file, holding [].
        File.WriteAllText(listPath, JsonConvert.SerializeObject(s.Online));
        result.Files.Add(Path.GetRelativePath(outputRoot, listPath).Replace('\\', '/'));
    }
}
