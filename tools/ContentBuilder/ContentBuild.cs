/*
 * Builds a package folder from a content folder: it sorts the source files by folder, checks the
 * assets, then writes copies, bundles, the manifest, file lists and signatures. Outputs pass
 * through Produce, which skips those the last build's record shows as current; ProduceSignature
 * may instead keep a signature that still verifies. The order matters: checks come before writes,
 * bundles before the manifest holding their hashes, and lists before the signatures over them.
 * What this build used is gathered in _new, which replaces the old record on disk only at the very
 * end.
 */
using System.Security.Cryptography;
using System.Text;
using Tarn.Patching;
using TarnEngine;

namespace Tarn.ContentBuilder;

/// <summary>
/// Turns a content folder into a package folder. Every output is keyed by the hashes of its inputs;
/// an output whose key and file are unchanged since the last build is left alone, and description
/// files are rewritten only when their bytes change, so a build without changes writes nothing.
/// </summary>
internal sealed class ContentBuild
{
    // Part of every key: a change to what the builder writes must rebuild everything.
    private const string KeyVersion = "tarn-content-1";

    private readonly BuildOptions _o;
    private readonly ECDsa _key;
    private readonly string _publicKeyPem;
    /// <summary>
    /// An absolute path, because Full compares resolved output paths with it.
    /// </summary>
    private readonly string _outRoot;
    /// <summary>
    /// The last build's record, only read here. Whatever should be remembered must be copied into
    /// _new, or the next build will not know it.
    /// </summary>
    private readonly BuildCache _old;
    private readonly BuildCache _new = new();
    /// <summary>
    /// Asset path to source file on disk. CheckAssets fills it and the font is added after that, so
    /// it is complete before bundles are formed.
    /// </summary>
    private readonly SortedDictionary<string, string> _assets = new(StringComparer.Ordinal);
    // Bundle payloads that differ from their source file (a ".gltf" packed with its side files).
    private readonly Dictionary<string, byte[]> _packed = new(StringComparer.Ordinal);
    // Checked images, which bundles hold as decoded pixels; images in bytes folders ship as they are.
    private readonly HashSet<string> _images = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the path as spelled in the content folder, not by the asset path.
    /// </summary>
    private readonly SortedDictionary<string, List<string>> _warnings = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts files whose bytes really changed on disk. An output that was made again with
    /// identical bytes counts as up to date.
    /// </summary>
    private int _written;
    private int _upToDate;

    private ContentBuild(BuildOptions options, ECDsa key)
    {
        _o = options;
        _key = key;
        _publicKeyPem = PatchSignature.ExportPublicKeyPem(key);
        _outRoot = Path.GetFullPath(options.Out);
        _old = BuildCache.Load(options.CachePath);
    }

    /// <summary>Builds the package; <paramref name="overlay"/> is a folder whose files replace or add to the content.</summary>
    public static BuildReport Run(BuildOptions options, ECDsa key, string? overlay = null)
    {
        var build = new ContentBuild(options, key);
        return build.Build(overlay);
    }

    private BuildReport Build(string? overlay)
    {
        var sources = CollectSources(_o.Content, overlay);
        var bundleFolder = PackageLayout.BundlesRelative;

        // The pack list decides which bundle every asset lives in.
        var packListBytes = sources.TryGetValue(PackageLayout.BundlePackInfo, out var packSource) ? File.ReadAllBytes(packSource) : [];
        // Without a pack list the text is empty, and each asset then goes into a bundle of its
        // own.
        var packList = PackageFiles.ParsePackList(new UTF8Encoding(false).GetString(packListBytes));

        var assets = _assets;
        var candidates = new List<(string Rel, string Full)>();
        var copies = new List<(string Target, string Full)>();
        var scripts = new SortedDictionary<string, SortedDictionary<string, string>>(StringComparer.Ordinal);
        foreach (var (rel, full) in sources)
        {
            if (rel == PackageLayout.BundlePackInfo)
                continue;
            // The top folder of the path; "" for a file at the top of the content.
            var slash = rel.IndexOf('/', StringComparison.Ordinal);
            var top = slash < 0 ? "" : rel[..slash];
            if (top == PackageLayout.ScriptsFolder)
            {
                // Other files in the scripts folder are passed over without an error.
                if (!rel.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
                    continue;
                // Scripts are bundled by folder, in lower case. "UI/Main/A.lua" below the scripts
                // folder becomes the member "ui/main/a.lua.bytes" of the bundle "lua_ui_main"; a
                // script directly in the scripts folder goes into plain "lua".
                var inLua = rel[(PackageLayout.ScriptsFolder.Length + 1)..].ToLowerInvariant();
                var folder = inLua.Contains('/', StringComparison.Ordinal) ? inLua[..inLua.LastIndexOf('/')] : "";
                var bundle = PackageLayout.ScriptsFolder + "/lua" + (folder.Length > 0 ? "_" + folder.Replace('/', '_') : "") + PackageLayout.ScriptBundleExtension;
                if (!scripts.TryGetValue(bundle, out var members))
                    scripts[bundle] = members = new SortedDictionary<string, string>(StringComparer.Ordinal);
                members[inLua + ".bytes"] = full;
            }
            else if (top == PackageLayout.PackageFilesFolder)
            {
                // The top folder's name is dropped, so these files land directly in the bundle
                // folder and appear in its lists.
                copies.Add((bundleFolder + rel[(top.Length + 1)..], full));
            }
            else if (top == PackageLayout.SettingFolder)
            {
                // Settings keep their folder below the package root. A ".tsv" file has only its
                // four-character ending replaced; its bytes are copied as they are.
                var target = rel.EndsWith(".tsv", StringComparison.OrdinalIgnoreCase) ? rel[..^4] + PackageLayout.BundleExtension : rel;
                // Copies are only noted here and written after the asset check, so a refused asset
                // leaves the package untouched.
                copies.Add((target, full));
            }
            else if (rel != PackageLayout.BytesFolders)
            {
                // What remains is an asset candidate. The bytes-folder list is left out because it
                // only steers this build.
                candidates.Add((rel, full));
            }
        }
        CheckAssets(candidates, sources, ParseBytesFolders(sources));
        // Nothing is written before every file has passed.
        ProduceBytes(bundleFolder + PackageLayout.BundlePackInfo, packListBytes);
        foreach (var (target, full) in copies)
            ProduceCopy(target, full);
        if (!string.IsNullOrEmpty(_o.Font))
        {
            if (!File.Exists(_o.Font))
                throw new BuildException("The font " + _o.Font + " is missing (scripts/setup.sh installs it).");
            // The font joins after the checks, so AssetCheck does not read it. A content file that
            // already has this path makes the build fail.
            AddAsset(assets, PackageLayout.FontAssetFolder + "/" + Path.GetFileName(_o.Font).ToLowerInvariant(), _o.Font);
        }

        // Asset bundles, each with the bundles its assets refer to.
        var bundles = new SortedDictionary<string, SortedDictionary<string, string>>(StringComparer.Ordinal);
        // Sorted collections keep bundles and members in the same order on each run; the order is
        // part of a bundle's key, so a changing one would cause rebuilds.
        foreach (var (path, full) in assets)
        {
            var bundle = BundleOf(path, packList);
            if (!bundles.TryGetValue(bundle, out var members))
                bundles[bundle] = members = new SortedDictionary<string, string>(StringComparer.Ordinal);
            members[path] = full;
        }
        var manifest = new List<AssetBundleManifestEntry>();
        foreach (var (bundle, members) in bundles)
        {
            // Sorted for the same reason: the joined names go into the bundle's key.
            var deps = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var (path, full) in members)
            {
                foreach (var reference in References(path, full))
                {
                    if (!assets.ContainsKey(reference))
                        throw new BuildException(path + " refers to the asset " + reference + ", which is not in the content.");
                    // An asset in the same bundle is no dependency. If a bundle "x" refers to
                    // assets in "x" and "y", its dependencies are just "y".
                    var other = BundleOf(reference, packList);
                    if (other != bundle)
                        deps.Add(other);
                }
            }
            // The bundle's MD5, 32 hex digits, serves as its 128-bit hash in the manifest.
            var md5 = ProduceBundle(bundleFolder + bundle, bundle, members, string.Join(",", deps));
            manifest.Add(new AssetBundleManifestEntry(bundle, Hash128.Parse(md5), [.. deps]));
        }
        foreach (var (bundle, members) in scripts)
        {
            // Script bundles are not searched for references, so they are listed without
            // dependencies.
            var md5 = ProduceBundle(bundleFolder + bundle, bundle, members, "");
            manifest.Add(new AssetBundleManifestEntry(bundle, Hash128.Parse(md5), []));
        }
        // The manifest can be written only now, as it holds the hash of each bundle made above.
        using (var m = new MemoryStream())
        {
            AssetBundleWriter.WriteManifest(m, PackageLayout.Platform, manifest);
            ProduceBytes(bundleFolder + PackageLayout.ManifestBundle, m.ToArray());
        }

        // The lists describe every file of the bundle folder except the package's own identity files.
        var listed = _new.Outputs.Where(o => o.Key.StartsWith(bundleFolder, StringComparison.Ordinal))
            .Select(o => new PackageFile(o.Key[bundleFolder.Length..], o.Value.Md5, o.Value.Size)).ToList();
        // This list names the files recorded so far and so cannot name itself. Its own entry joins
        // "listed" once it is written and its hash and size are known.
        var curFilesInfo = PackageFiles.CurFilesInfo(listed.Select(f => f.Path));
        ProduceBytes(bundleFolder + PackageLayout.CurFilesInfo, curFilesInfo);
        var curFiles = _new.Outputs[bundleFolder + PackageLayout.CurFilesInfo];
        listed.Add(new PackageFile(PackageLayout.CurFilesInfo, curFiles.Md5, curFiles.Size));
        // The appended entry has to move to its sorted place, because the bytes of the patch info,
        // and the package version hashed from them, depend on the order.
        listed.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));

        var patchInfo = PackageFiles.PatchInfo(listed);
        var record = new PatchVersionRecord
        {
            Rvn = _o.Revision,
            LuaRvn = _o.Revision,
            Download = _o.Download.TrimEnd('/'),
            VersionPath = _o.Revision.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        var patchVersion = PackageFiles.PatchVersion(record);
        // The package identity follows the content, so an unchanged content rebuilds the same package.
        var packageVersion = Encoding.ASCII.GetBytes("r" + _o.Revision + "-" + Convert.ToHexStringLower(SHA256.HashData(patchInfo))[..16]);
        // These files are written after "listed" was taken, which keeps them out of it. For
        // revision 1 the package version reads "r1-" followed by the first 16 hex digits of the
        // patch info's SHA-256.
        ProduceBytes(bundleFolder + PackageLayout.PatchInfo, patchInfo);
        ProduceBytes(bundleFolder + PackageLayout.PatchVersion, patchVersion);
        ProduceBytes(bundleFolder + PackageLayout.PackageVersion, packageVersion);
        ProduceBytes(bundleFolder + PatchSignature.PublicKeyFileName, Encoding.ASCII.GetBytes(_publicKeyPem));
        // Each signature covers the same in-memory bytes that were passed to ProduceBytes,
        // together with a kind and the revision.
        ProduceSignature(bundleFolder + PackageLayout.PatchVersion, PatchSignature.VersionRecord, patchVersion);
        ProduceSignature(bundleFolder + PackageLayout.PatchInfo, PatchSignature.FileList, patchInfo);
        ProduceSignature(bundleFolder + PackageLayout.CurFilesInfo, PatchSignature.InstalledFiles, curFilesInfo);

        // Removal needs the complete set of new outputs, so it follows the last Produce. The
        // record is saved after it: a build that fails earlier keeps the old record, and the next
        // run still knows which files it may remove.
        var removed = RemoveStaleOutputs();
        _new.Save(_o.CachePath);
        return new BuildReport(_outRoot, Full(bundleFolder), _written, _upToDate, removed, listed)
        {
            Built = [.. _assets.Keys],
            Warnings = _warnings,
        };
    }

    /// <summary>A shader's header, passes and render states must parse here rather than when the game loads it.</summary>
    private static void CheckShader(string rel, string full)
    {
        try
        {
            var shader = Shader.Parse(File.ReadAllText(full), Path.GetFileNameWithoutExtension(rel), rel);
            // Only the success of the parse matters here, so the shader object is released at
            // once.
            TarnEngine.Object.DestroyImmediate(shader);
        }
        catch (FormatException e)
        {
            // The refusal list puts the path in front of the reason, so a leading "path: " is cut
            // off; the 2 covers the colon and the space.
            throw new BuildException(e.Message.StartsWith(rel + ": ", StringComparison.Ordinal) ? e.Message[(rel.Length + 2)..] : e.Message);
        }
    }

    /// <summary>
    /// Every asset file is read the way the client reads it; files that cannot be are refused together,
    /// each with its reason, before anything is written. Files of no asset kind ship only from the
    /// folders the bytes-folder list names, or as side files a ".gltf" packs in.
    /// </summary>
    private void CheckAssets(List<(string Rel, string Full)> candidates, SortedDictionary<string, string> sources, List<string> bytesFolders)
    {
        var refused = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // Content paths that models have read as side files. A file of unknown ending is accepted
        // without becoming an asset if it is in here.
        var consumed = new HashSet<string>(StringComparer.Ordinal);
        // Models first: the side files they pack in are theirs, not assets of their own.
        foreach (var (rel, full) in candidates.OrderBy(c => AssetKinds.FromPath(c.Rel) == AssetKind.Model ? 0 : 1))
        {
            // The normalised path names the asset in bundles, while "rel" keeps the spelling of
            // the content folder for messages and for lookups in "sources".
            var path = AssetKinds.NormalizePath(rel);
            var kind = AssetKinds.FromPath(rel);
            // The listed folders end in "/", so "raw/" covers "raw/a.bin" but not "rawer/a.bin".
            var asBytes = bytesFolders.Any(f => rel.StartsWith(f, StringComparison.Ordinal));
            if (!asBytes && !AssetKinds.HasKnownEnding(rel))
            {
                if (!consumed.Contains(rel))
                    refused[rel] = $"no asset reads '{Path.GetExtension(rel)}' files (list its folder in {PackageLayout.BytesFolders} to ship it as bytes)";
                continue;
            }
            try
            {
                if (!asBytes)
                {
                    // Shaders are parsed on each build; the other kinds go through Check, which
                    // remembers a pass.
                    if (kind == AssetKind.Shader)
                        CheckShader(rel, full);
                    else
                        Check(rel, path, full, sources, consumed);
                    // Reached only after the check has passed. An image in a bytes folder skips
                    // this block, so its file is bundled as it is.
                    if (kind == AssetKind.Texture)
                        _images.Add(path);
                }
                // Inside the try, so two files that give one asset path are reported with the
                // other refusals.
                AddAsset(_assets, path, full);
            }
            catch (BuildException e)
            {
                refused[rel] = e.Message;
            }
        }
        if (refused.Count > 0)
        {
            var lines = refused.Select(r => "  " + r.Key + ": " + r.Value);
            throw new BuildException($"{refused.Count} content file{(refused.Count == 1 ? " was" : "s were")} refused:\n" + string.Join("\n", lines));
        }
    }

    /// <summary>
    /// Runs AssetCheck unless the same path and content already passed under the same versions. A
    /// failure leaves as an exception before anything is remembered, so a bad file is read again
    /// next time.
    /// </summary>
    private void Check(string rel, string path, string full, SortedDictionary<string, string> sources, HashSet<string> consumed)
    {
        // Computing the hash also notes the file's size and time stamp in _new.Inputs, which
        // spares the next build from reading it.
        var key = KeyVersion + "|" + AssetCheck.Version + "|" + path + ":" + _old.InputMd5(full, _new.Inputs);
        if (_old.Checked.TryGetValue(key, out var known))
        {
            // The entry is carried over so that it outlasts this build, and its warnings are shown
            // again although the file was not read.
            _new.Checked[key] = known;
            Warn(rel, known);
            return;
        }
        var warnings = new List<string>();
        var dir = rel.Contains('/', StringComparison.Ordinal) ? rel[..(rel.LastIndexOf('/') + 1)] : "";
        byte[]? SideFile(string uri)
        {
            // Resolves a name relative to the model's folder: from "models/hero/", "../tex/a.png"
            // becomes "models/tex/a.png".
            var side = Path.GetRelativePath(".", Path.Combine(dir, uri)).Replace('\\', '/');
            // An exact spelling wins; failing that, the first path in ordinal order that differs
            // only in case is taken.
            var found = sources.ContainsKey(side) ? side : sources.Keys.FirstOrDefault(k => string.Equals(k, side, StringComparison.OrdinalIgnoreCase));
            // Null tells the caller that the content has no such file; a name that climbs out of
            // the content folder counts as that too.
            if (found is null || side.StartsWith("../", StringComparison.Ordinal))
                return null;
            // Records the spelling found in the content, not the model's, because CheckAssets
            // looks the file up by its exact path.
            consumed.Add(found);
            return File.ReadAllBytes(sources[found]);
        }
        var packed = AssetCheck.Check(path, File.ReadAllBytes(full), SideFile, warnings);
        // A model that packs side files in is checked on every build: its own bytes do not say whether they changed.
        if (packed is not null)
            _packed[path] = packed;
        else
            _new.Checked[key] = warnings;
        Warn(rel, warnings);
    }

    private void Warn(string rel, List<string> warnings)
    {
        // A file without warnings gets no entry, so the log has a line only for files with
        // something to say.
        if (warnings.Count > 0)
            _warnings[rel] = warnings;
    }

    /// <summary>The folders (relative to the content, ending in "/") whose files ship as bytes without being read.</summary>
    private static List<string> ParseBytesFolders(SortedDictionary<string, string> sources)
    {
        // Without a list no folder ships as bytes, and each file must have a known ending or
        // belong to a model.
        if (!sources.TryGetValue(PackageLayout.BytesFolders, out var file))
            return [];
        // Blank lines and lines starting with "#" are skipped. Outer slashes are evened out, so
        // "raw" and "/raw/" both become "raw/".
        return [.. File.ReadAllLines(file).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Trim('/') + "/")];
    }

    /// <summary>
    /// Paths that differ only in case meet here: "UI/A.png" and "ui/a.png" are two source files but
    /// one asset path.
    /// </summary>
    private static void AddAsset(SortedDictionary<string, string> assets, string path, string full)
    {
        if (!assets.TryAdd(path, full))
            throw new BuildException("Two content files give the asset path " + path + " (asset paths are lower case).");
    }

    /// <summary>
    /// Takes the bundle from the pack list, in lower case, or else makes one from the asset's own
    /// path and the bundle extension.
    /// </summary>
    private static string BundleOf(string assetPath, Dictionary<string, string> packList)
    {
        var bundle = packList.TryGetValue(assetPath, out var pack) ? pack.ToLowerInvariant() : assetPath + PackageLayout.BundleExtension;
        // The name becomes part of an output path, so empty names, a leading slash and segments
        // such as "..", or the empty one in "a//b", are refused.
        if (bundle.Length == 0 || bundle.StartsWith('/') || bundle.Split('/').Any(s => s is "" or "." or ".."))
            throw new BuildException("The bundle name '" + bundle + "' from " + PackageLayout.BundlePackInfo + " is not a relative file name.");
        return bundle;
    }

    /// <summary>
    /// Lists the assets that one asset names. Kinds that cannot refer to others return at once; for
    /// the rest the file is parsed only when its path and MD5 are not in the old record.
    /// </summary>
    private IReadOnlyList<string> References(string path, string full)
    {
        if (!AssetKinds.MayReference(AssetKinds.FromPath(path)))
            return [];
        var md5 = _old.InputMd5(full, _new.Inputs);
        var key = path + ":" + md5;
        if (!_old.References.TryGetValue(key, out var refs))
        {
            try
            {
                refs = [.. AssetReferences.Extract(path, File.ReadAllBytes(full))];
            }
            catch (FormatException e)
            {
                throw new BuildException(e.Message);
            }
        }
        // Stored on a hit as well, otherwise the next build would have to parse the file again.
        _new.References[key] = refs;
        return refs;
    }

    /// <summary>
    /// Builds the key from names and hashes first, so that an unchanged bundle need not be put
    /// together again. Returns the bundle's MD5 for the manifest.
    /// </summary>
    private string ProduceBundle(string rel, string bundle, SortedDictionary<string, string> members, string deps)
    {
        var key = new StringBuilder(KeyVersion).Append("|bundle|").Append(bundle).Append('|').Append(deps);
        foreach (var (path, full) in members)
        {
            // A packed model is hashed by its packed bytes, since the source file's hash does not
            // show a change in a side file.
            key.Append('|').Append(path).Append('=').Append(_packed.TryGetValue(path, out var packed) ? FileWrites.Md5(packed) : _old.InputMd5(full, _new.Inputs));
            // A new version of the stored texture form changes the key of bundles with images and
            // leaves other bundles alone.
            if (_images.Contains(path))
                key.Append('|').Append(TextureFile.Version);
            if (IsScene(path))
            {
                // A scene's navigation mesh is baked from other assets, so the bake version and
                // the hashes of its models join the key. A model not in the content is written as
                // "missing", so adding it later changes the key.
                key.Append('|').Append(NavMeshBake.Version);
                foreach (var model in NavMeshBake.ModelsOf(File.ReadAllBytes(full)))
                    key.Append('|').Append(model).Append('=').Append(_assets.TryGetValue(model, out var m) ? _old.InputMd5(m, _new.Inputs) : "missing");
            }
        }
        // The function runs only when Produce finds no current output, so reading, baking and
        // converting cost nothing for an unchanged bundle.
        return Produce(rel, Hash(key.ToString()), () =>
        {
            var writer = new AssetBundleWriter(bundle);
            foreach (var (path, full) in members)
            {
                var bytes = _packed.TryGetValue(path, out var packed) ? packed : File.ReadAllBytes(full);
                // At most one of the three conversions applies to a member; other assets go in
                // with the bytes they have.
                if (ControllerPacker.Applies(path))
                    bytes = ControllerPacker.Pack(path, bytes, p => _assets.TryGetValue(p, out var f) ? f : null);
                else if (IsScene(path))
                    bytes = NavMeshBake.Process(path, bytes, ReadAsset);
                else if (_images.Contains(path))
                    bytes = StoredTexture(path, bytes);
                writer.AddSource(path, bytes);
            }
            using var m = new MemoryStream();
            writer.Write(m);
            return m.ToArray();
        });
    }

    /// <summary>The image's pixels in the form the client loads without decoding, read back the way the client reads them.</summary>
    private static byte[] StoredTexture(string path, byte[] image)
    {
        var stored = TextureFile.FromImage(image) ?? throw new BuildException(path + ": not a decodable PNG or JPEG image");
        // Decoded separately from the conversion, so that the comparison below has the image's own
        // pixels to go by. Any difference stops the build before the bundle is written.
        var source = ImageCodec.Decode(image, out _, out _, out _);
        var back = TextureFile.Decode(stored, out _, out _, out _, out var error);
        if (back is null || source is null || !back.AsSpan().SequenceEqual(source))
            throw new BuildException(path + ": its stored pixels do not read back as the image (" + error + ")");
        return stored;
    }

    /// <summary>
    /// Prefers the packed form, so a bake reads a model as its bundle holds it. Null means the
    /// asset is not in the content.
    /// </summary>
    private byte[]? ReadAsset(string assetPath) =>
        _packed.TryGetValue(assetPath, out var packed) ? packed : _assets.TryGetValue(assetPath, out var full) ? File.ReadAllBytes(full) : null;

    /// <summary>
    /// The ordinal match relies on asset paths being lower case.
    /// </summary>
    private static bool IsScene(string path) => path.EndsWith(".scene.json", StringComparison.Ordinal);

    private void ProduceCopy(string rel, string full) =>
        Produce(rel, Hash(KeyVersion + "|copy|" + _old.InputMd5(full, _new.Inputs)), () => File.ReadAllBytes(full));

    /// <summary>
    /// Hashes the finished bytes as the key, which suits outputs that are already in memory and
    /// cheap to make.
    /// </summary>
    private void ProduceBytes(string rel, byte[] bytes) =>
        Produce(rel, Hash(KeyVersion + "|bytes|" + FileWrites.Md5(bytes)), () => bytes);

    /// <summary>
    /// Signatures differ on every signing, so an existing one that still verifies is kept: a build
    /// without changes then leaves the signature files as they are.
    /// </summary>
    private void ProduceSignature(string signedRel, string kind, byte[] signed)
    {
        var rel = PatchSignature.SignatureFileFor(signedRel);
        var full = Full(rel);
        var revision = _o.Revision;
        // The key names what the signature vouches for: kind, revision, the signed bytes and the
        // public key. A change in one of them forces a new signature.
        var key = Hash(KeyVersion + "|sig2|" + kind + "|" + revision.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" + FileWrites.Md5(signed) + "|" + _publicKeyPem);
        var existing = File.Exists(full) ? File.ReadAllBytes(full) : null;
        if (existing is not null && PatchSignature.Verify(_publicKeyPem, kind, revision, signed, existing))
        {
            // Recording the kept file also stops RemoveStaleOutputs from deleting it as left over.
            Record(rel, key, FileWrites.Md5(existing), false);
            return;
        }
        Produce(rel, key, () => PatchSignature.Sign(_key, kind, revision, signed));
    }

    /// <summary>
    /// Returns the MD5 of an output, calling "make" only if the old record does not match in key,
    /// file size and time stamp. Both paths leave an entry in _new.Outputs, from which the file
    /// lists and the stale check work.
    /// </summary>
    private string Produce(string rel, string key, Func<byte[]> make)
    {
        var full = Full(rel);
        var record = _old.UpToDate(rel, full, key);
        if (record is not null)
        {
            _new.Outputs[rel] = record;
            _upToDate++;
            return record.Md5;
        }
        var bytes = make();
        // Even a remade output is written only if its bytes differ, so a changed key alone does
        // not touch the file.
        var wrote = FileWrites.WriteIfChanged(full, bytes);
        return Record(rel, key, FileWrites.Md5(bytes), wrote);
    }

    private string Record(string rel, string key, string md5, bool wrote)
    {
        // Read after the write, so that the recorded size and time stamp are those the next build
        // will find on disk.
        var info = new FileInfo(Full(rel));
        _new.Outputs[rel] = new OutputRecord(key, info.Length, info.LastWriteTimeUtc.Ticks, md5);
        if (wrote)
            _written++;
        else
            _upToDate++;
        return md5;
    }

    // Only files an earlier build wrote are removed, never anything else found in the folder.
    private int RemoveStaleOutputs()
    {
        var removed = 0;
        foreach (var rel in _old.Outputs.Keys)
        {
            // An output that this build also recorded stays. A bundle that was renamed or lost its
            // last asset is in the old record only, and is deleted.
            if (_new.Outputs.ContainsKey(rel))
                continue;
            // Names from the old record pass the same folder test as new ones, so a deletion
            // cannot reach outside the package folder.
            var full = Full(rel);
            if (File.Exists(full))
            {
                File.Delete(full);
                removed++;
            }
        }
        return removed;
    }

    /// <summary>
    /// Turns a path relative to the package into an absolute one and refuses those that leave it.
    /// </summary>
    private string Full(string rel)
    {
        var full = Path.GetFullPath(Path.Combine(_outRoot, rel));
        // The separator is needed: with the root "/out/pkg", the path "../pkg2/a" resolves to
        // "/out/pkg2/a", which begins with the root's text but lies outside it.
        if (!full.StartsWith(_outRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new BuildException("The output " + rel + " would land outside " + _outRoot);
        return full;
    }

    /// <summary>
    /// Brings a key of any length down to 64 hex digits, which keeps the build record short.
    /// </summary>
    private static string Hash(string key) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    /// <summary>Every file below the content folder (then the overlay, which wins), by relative path with "/".</summary>
    internal static SortedDictionary<string, string> CollectSources(string content, string? overlay)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // The overlay comes second, so its files replace entries with the same relative path. The
        // match is case-sensitive: a file spelled differently stays beside the first one.
        foreach (var root in overlay is null ? [content] : new[] { content, overlay })
        {
            var full = Path.GetFullPath(root);
            if (!Directory.Exists(full))
                throw new BuildException("No content folder at " + full);
            foreach (var file in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(full, file).Replace('\\', '/');
                // Skips a file if any part of its path starts with a dot, such as ".git/x" or
                // "a/.tmp/y". A README.md is skipped only at the top of the folder.
                if (rel.Split('/').Any(s => s.StartsWith('.')) || rel.Equals("README.md", StringComparison.OrdinalIgnoreCase))
                    continue;
                files[rel] = file;
            }
        }
        return files;
    }
}
