/*
 * Keeps a model's look in step with quality settings, its owning entity and requests from scripts:
 * shader quality, shadows, X-ray, added materials, hiding and look-at. InitAfterLoaded binds the
 * entity and applies quality and X-ray; OnPartLoaded and ReInitAfterReplace repeat the work for
 * content that arrives later, from the flags remembered here. Paths that would alter a renderer's
 * own materials go through OwnMaterials or OwnFirstMaterial, which record the copies in
 * ownMaterialCopies. Materials added from files belong to their loaders instead. The component's
 * OnDestroy destroys the copies and releases the loaders.
 */
using LuaEngine;
using Quarnel;
using Quarnel.Entity;
using Quarnel.UI;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Rendering;
using Object = TarnEngine.Object;

namespace VeskFramework;

public sealed partial class ModelAux
{
    public const string HairShaderName = "VeskShader/Character/CharacterHair";
    public const string HairLowShaderName = "VeskShader/Character/CharacterHairLow";
    /// <summary>
    /// This name contains "Character", so an X-ray material already on a renderer does not count as
    /// foreign in CheckXRayRenderEffect.
    /// </summary>
    public const string XRayShaderName = "VeskShader/Character/CharacterXRay";
    private const string FakeShadowName = "fakeShadow";

    /// <summary>The fake-shadow template.</summary>
    public static readonly string fakeShadowPath = "Effects/common/shadow" + ContentPaths.TemplateSuffix;

    /// <summary>
    /// Part type to renderer to the material list it had before the first AddMaterial for that
    /// part; RecoverMaterials writes these lists back and empties the map.
    /// </summary>
    private readonly Dictionary<string, Dictionary<Renderer, Material?[]>> originalPartMaterialMap = [];
    /// <summary>
    /// Non-skinned renderers that HideModel switched off itself; ReshowModel turns on these and no
    /// other non-skinned ones.
    /// </summary>
    private readonly List<Renderer> HideRenderer = [];
    // Copies this component made (or adopted), the only materials it destroys with the model.
    private readonly HashSet<Material> ownMaterialCopies = [];
    /// <summary>
    /// One loader per successful AddMaterial, duplicates included, because each load is paired with
    /// its own release.
    /// </summary>
    private readonly List<LoaderBase> addedMaterialLoaders = [];
    private EntityController? _entity;
    /// <summary>
    /// Used while there is no entity; once one is bound, the getter answers from the entity and
    /// this value is only a fallback. _isEnabledXRay works the same way.
    /// </summary>
    private bool _isLocalPlayer;
    private bool _isEnabledXRay;
    private bool _isShaderLODHigh;
    private LoaderBase? fakeShadowLoader;
    /// <summary>
    /// Zero means the shadow is fitted to the model's bounds; a positive value is used as the local
    /// scale directly.
    /// </summary>
    private float fakeShadowScale;
    /// <summary>
    /// Remembered so that parts loaded later receive shadows like the rest of the model; false
    /// until SetShadowReceiveEnabled is called with true.
    /// </summary>
    private bool shadowReceiveEnabled;

    /// <summary>The entity that owns the model; none for models outside the entity system.</summary>
    [LuaIgnore]
    public EntityController? entity => _entity != null ? _entity : null;

    /// <summary>
    /// Gate for DestroyOwnMaterials: while it is false no copy is destroyed, so code that records a
    /// copy must also set it.
    /// </summary>
    [LuaIgnore]
    public bool isMatInstanced { get; set; }

    /// <summary>
    /// The mode last chosen by the quality settings. Temporary switches through SetModelShadowMode
    /// do not write it, which is what lets ResetPlayerShadowType return to it.
    /// </summary>
    [LuaIgnore]
    public ShadowCastingMode shadowMode { get; private set; } = ShadowCastingMode.On;

    [LuaIgnore]
    public bool isLocalPlayer
    {
        get => entity?.isLocalPlayer ?? _isLocalPlayer;
        set
        {
            _isLocalPlayer = value;
            ApplyGameQuality();
        }
    }

    [LuaIgnore]
    public bool isEnabledXRay
    {
        get => entity?.isEnabledXRay ?? _isEnabledXRay;
        set
        {
            _isEnabledXRay = value;
            CheckXRayRenderEffect(sceneObject, true);
        }
    }

    /// <summary>
    /// While true, SetShaderQuality leaves materials alone, so the quality setting cannot undo the
    /// high variant. Setting it to false touches no material by itself, since ApplyShaderLOD
    /// returns at once; the next ApplyGameQuality acts again.
    /// </summary>
    [LuaIgnore]
    public bool isShaderLODHigh
    {
        get => _isShaderLODHigh;
        set
        {
            _isShaderLODHigh = value;
            ApplyShaderLOD(sceneObject);
        }
    }

    [LuaIgnore]
    public void MarkMatInstanced() => isMatInstanced = true;

    /// <summary>Re-applies quality after the owning entity's local-player flag changed.</summary>
    [LuaIgnore]
    public void OnIsLocalPlayerChanged() => ApplyGameQuality();

    [LuaIgnore]
    public void OnIsEnabledXRayChanged() => CheckXRayRenderEffect(sceneObject, true);

    [LuaIgnore]
    public void OnIsShaderLODChanged() => ApplyShaderLOD(sceneObject);

    /// <summary>A material copy made for this model by someone else (the recolouring), destroyed with the model.</summary>
    [LuaIgnore]
    public void AdoptMaterialCopy(Material copy)
    {
        // The set ignores a copy adopted twice, so it is destroyed once. Ownership passes to this
        // component, and the caller must not destroy the material itself.
        ArgumentNullException.ThrowIfNull(copy);
        isMatInstanced = true;
        ownMaterialCopies.Add(copy);
    }

    // ---- joining an entity, later parts, replacement ----

    [LuaIgnore]
    public void InitAfterLoaded(EntityController? entityController)
    {
        // The entity must be stored first, because isLocalPlayer and isEnabledXRay, read by the
        // two calls below, take their values from it.
        _entity = entityController;
        ApplyGameQuality();
        CheckXRayRenderEffect(sceneObject, false);
    }

    [LuaIgnore]
    public void ReInitAfterReplace()
    {
        // These two depend only on flags kept here, so they run for models without an entity too;
        // quality and X-ray below wait for an entity.
        ApplyShaderLOD(sceneObject);
        ApplyShadowReceive();
        if (entity is null)
            return;
        ApplyGameQuality();
        CheckXRayRenderEffect(sceneObject, false);
    }

    [LuaIgnore]
    public void OnPartLoaded(SceneObject part)
    {
        ArgumentNullException.ThrowIfNull(part);
        ApplyShaderLOD(part);
        ApplyShadowReceive(part);
        if (entity is not null)
        {
            ApplyGameQuality(part);
            // Checked over the whole model and not just the new part, because one foreign material
            // in the part removes the X-ray from all skinned renderers.
            CheckXRayRenderEffect(sceneObject, false);
        }
        // A new part takes the root's layer.
        ModelFactory.SetLayerRecursively(part.transform, sceneObject.layer);
    }

    // ---- quality ----

    [LuaIgnore]
    public void ApplyGameQuality() => ApplyGameQuality(sceneObject);

    [LuaIgnore]
    public void ApplyGameQuality(SceneObject part)
    {
        // The shader and shadow settings come from one spec but are independent: high shader
        // detail blocks the first call below and not the second.
        var spec = GameQualitySettings.GetQualitySpec();
        SetShaderQuality(part, spec.shader);
        SetShadowQuality(part, spec.shadow);
    }

    private void SetShaderQuality(SceneObject part, EntityShader shader)
    {
        if (_isShaderLODHigh)
            return;
        foreach (var r in part.GetComponentsInChildren<SkinnedMeshRenderer>(true))
        {
            if (r.sharedMaterial is null)
                continue;
            // Basic gives the local player high quality and everyone else low; PBR gives everyone
            // high. With any other value the materials stay as they are.
            if (shader == EntityShader.Basic)
                SetMatQualityLow(r, !isLocalPlayer);
            else if (shader == EntityShader.PBR)
                SetMatQualityLow(r, false);
        }
    }

    private void SetShadowQuality(SceneObject part, EntityShadow shadow)
    {
        // PlayerShadow lets only the local player cast, AllShadow everyone. The fake-shadow
        // settings fall to the default and cast nothing, as the blob drawn by EnableFakeShadow
        // stands in.
        bool cast = shadow switch
        {
            EntityShadow.PlayerShadow => isLocalPlayer,
            EntityShadow.AllShadow => true,
            _ => false,
        };
        shadowMode = cast ? ShadowCastingMode.On : ShadowCastingMode.Off;
        foreach (var r in part.GetComponentsInChildren<SkinnedMeshRenderer>(true))
            r.shadowCastingMode = shadowMode;
    }

    [LuaIgnore]
    public void SetMatQualityLow(Renderer renderer, bool qualityLow)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        FindHairShaders(ref S.shaderHair, ref S.shaderHairLow);
        // The local player's quality can differ from that of others using the same material, so it
        // edits copies. Other models edit the shared materials unless something has already made
        // them instanced.
        if (isLocalPlayer)
            isMatInstanced = true;
        var materials = isMatInstanced ? OwnMaterials(renderer) : renderer.sharedMaterials;
        foreach (var m in materials)
            ApplyMaterialQuality(m, qualityLow, S.shaderHair, S.shaderHairLow);
    }

    internal static void FindHairShaders(ref Shader? hair, ref Shader? hairLow)
    {
        // Looked up only while the field is null, so a shader that was not found is searched for
        // again on the next call.
        hair ??= Shader.Find(HairShaderName);
        hairLow ??= Shader.Find(HairLowShaderName);
    }

    internal static void ApplyMaterialQuality(Material? m, bool qualityLow, Shader? hair, Shader? hairLow)
    {
        if (m is null)
            return;
        // The keyword and the float are set together: low is QUALITY_LOW with 1, high is 0.
        // Keywords change only when QUALITY_LOW is in the wrong state, so a material with neither
        // keyword gets just the float on the high path.
        if (m.HasProperty("Quality"))
        {
            if (qualityLow)
            {
                if (!m.IsKeywordEnabled("QUALITY_LOW"))
                {
                    m.EnableKeyword("QUALITY_LOW");
                    m.DisableKeyword("QUALITY_HIGH");
                }
                m.SetFloat("Quality", 1f);
            }
            else
            {
                if (m.IsKeywordEnabled("QUALITY_LOW"))
                {
                    m.EnableKeyword("QUALITY_HIGH");
                    m.DisableKeyword("QUALITY_LOW");
                }
                m.SetFloat("Quality", 0f);
            }
        }
        // The hair swap does not depend on the Quality property. It needs both shaders, so a
        // material is never moved to a variant it could not be moved back from.
        if (qualityLow && hairLow is not null && hair is not null && ReferenceEquals(m.shader, hair))
            m.shader = hairLow;
        else if (!qualityLow && hair is not null && hairLow is not null && ReferenceEquals(m.shader, hairLow))
            m.shader = hair;
    }

    // ---- shader level of detail ----

    public void SetShaderLodHigh()
    {
        _isShaderLODHigh = true;
        ApplyShaderLOD(sceneObject);
    }

    [LuaIgnore]
    public void ApplyShaderLOD() => ApplyShaderLOD(sceneObject);

    [LuaIgnore]
    public void ApplyShaderLOD(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (!_isShaderLODHigh)
            return;
        // Set before the copies are made below, so that they are destroyed with the model. Only
        // the first material of each renderer is copied and raised.
        isMatInstanced = true;
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>(true))
            HighLod(OwnFirstMaterial(r));
        foreach (var r in go.GetComponentsInChildren<SkinnedMeshRenderer>(true))
            HighLod(OwnFirstMaterial(r));

        static void HighLod(Material? m)
        {
            if (m is null)
                return;
            m.EnableKeyword("DAYNIGHT_OFF");
            m.EnableKeyword("QUALITY_HIGH");
            m.DisableKeyword("QUALITY_LOW");
        }
    }

    // ---- shadows ----

    public void SetShadowReceiveEnabled(bool enabled) => SetShadowReceiveEnabled(sceneObject, enabled);

    private void SetShadowReceiveEnabled(SceneObject part, bool enabled)
    {
        // Even a call for a single part updates the remembered value; ApplyShadowReceive passes
        // that same value back in, so it changes nothing there.
        shadowReceiveEnabled = enabled;
        foreach (var r in part.GetComponentsInChildren<SkinnedMeshRenderer>(true))
            r.receiveShadows = enabled;
    }

    [LuaIgnore]
    public void ApplyShadowReceive() => SetShadowReceiveEnabled(sceneObject, shadowReceiveEnabled);

    [LuaIgnore]
    public void ApplyShadowReceive(SceneObject part) => SetShadowReceiveEnabled(part, shadowReceiveEnabled);

    [LuaIgnore]
    public void SetPlayerShadowOff()
    {
        // Restricted to models on the player layer, which Init assigns; a model moved to another
        // layer keeps its shadows as they are.
        if (sceneObject.layer == GameConst.PlayerLayer)
            SetModelShadowMode(ShadowCastingMode.Off);
    }

    [LuaIgnore]
    public void SetPlayerShadowOnly()
    {
        // Only a model that casts by its quality setting is switched, otherwise one with shadows
        // off would begin to cast.
        if (sceneObject.layer == GameConst.PlayerLayer && shadowMode == ShadowCastingMode.On)
            SetModelShadowMode(ShadowCastingMode.ShadowsOnly);
    }

    [LuaIgnore]
    public void ResetPlayerShadowType()
    {
        if (sceneObject.layer == GameConst.PlayerLayer)
            SetModelShadowMode(shadowMode);
    }

    private void SetModelShadowMode(ShadowCastingMode mode)
    {
        // Writes to the renderers only and leaves shadowMode untouched, so the quality choice
        // survives the switch.
        foreach (var r in GetComponentsInChildren<SkinnedMeshRenderer>(true))
            r.shadowCastingMode = mode;
    }

    // ---- fake shadow ----

    [LuaIgnore]
    public void SetFakeShadow() => SetFakeShadowScale(0f);

    public void SetFakeShadowScale(float scale)
    {
        // A negative scale becomes 0, which asks for fitting. The scale must be stored before
        // EnableFakeShadow reads it.
        fakeShadowScale = Mathf.Max(0f, scale);
        EnableFakeShadow(IfUseFakeShadow(GameQualitySettings.GetQualitySpec().shadow));
    }

    /// <summary>
    /// Chooses who gets the blob. PlayerShadow gives the local player a real shadow, so here it
    /// gives the blob to everyone else; AllShadow needs none.
    /// </summary>
    private bool IfUseFakeShadow(EntityShadow shadow) => shadow switch
    {
        EntityShadow.PlayerFake => isLocalPlayer,
        EntityShadow.AllFake => true,
        EntityShadow.PlayerShadow => !isLocalPlayer,
        _ => false,
    };

    [LuaIgnore]
    public void EnableFakeShadow(bool on)
    {
        // The child's name is the only record that a shadow exists, so both clone paths below must
        // set it, or a second call would add another shadow.
        var existing = transform.Find(FakeShadowName);
        if (!on)
        {
            if (existing is not null)
            {
                // Hidden first, then destroyed, and the loader that supplied the clone is released
                // last.
                existing.sceneObject.SetActive(false);
                Object.Destroy(existing.sceneObject);
                DestroyFakeShadow();
            }
            return;
        }
        if (existing is not null)
        {
            // An existing shadow is rescaled only for a positive scale; with 0 it keeps the size
            // it already has and is not fitted again.
            existing.sceneObject.SetActive(true);
            if (fakeShadowScale > 0f)
                existing.localScale = Vector3.one * fakeShadowScale;
            return;
        }
        // Kept in the field while the shadow is in use, so later calls reuse it; released by
        // DestroyFakeShadow.
        fakeShadowLoader ??= LoaderFactory.LoadObject(fakeShadowPath, LoaderMode.Sync, null);
        if (fakeShadowLoader is null)
            return;
        if (fakeShadowScale > 0f)
        {
            var clone = fakeShadowLoader.GetClone(transform);
            if (clone == null)
                return;
            clone.name = FakeShadowName;
            clone.transform.localScale = Vector3.one * fakeShadowScale;
            return;
        }
        // Measured before the clone is attached, because the shadow becomes a direct child and
        // would otherwise count towards the model's own bounds.
        var modelBounds = GetSceneObjectBounds(sceneObject);
        float m = (modelBounds.size.x + modelBounds.size.z) * 0.5f;
        var fitted = fakeShadowLoader.GetClone(transform);
        if (fitted == null)
            return;
        fitted.name = FakeShadowName;
        var shadowBounds = GetSceneObjectBounds(fitted);
        // m is the mean of the model's width and depth, s half that mean for the shadow. A model 1
        // by 0.6 gives m = 0.8, a shadow 2 by 2 gives s = 1, so the shadow is scaled by 0.8.
        float s = (shadowBounds.size.x + shadowBounds.size.z) * 0.5f * 0.5f;
        // Without a measurable size on either side there is no ratio, and the shadow stays at its
        // template scale.
        if (m <= 0f || s <= 0f)
            return;
        // Both values are positive here, so only the upper limit takes effect: the shadow is
        // shrunk to fit but never enlarged.
        fitted.transform.localScale *= Mathf.Clamp(m / s, -1f, 1f);
    }

    private void DestroyFakeShadow()
    {
        LoaderFactory.ReleaseLoader(fakeShadowLoader);
        fakeShadowLoader = null;
    }

    /// <summary>The box around the renderers on the object and its direct children (grandchildren not visited), always holding the object's position.</summary>
    [LuaIgnore]
    public static Bounds GetSceneObjectBounds(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        // Starts as a point at the object's position, so an object without usable renderers yields
        // size zero there.
        var bounds = new Bounds(go.transform.position, Vector3.zero);
        Add(go);
        for (int i = 0; i < go.transform.childCount; i++)
            Add(go.transform.GetChild(i).sceneObject);
        return bounds;

        void Add(SceneObject o)
        {
            var r = o.GetComponent<Renderer>();
            if (r is not (SkinnedMeshRenderer or MeshRenderer))
                return;
            var b = r.bounds;
            // Boxes with a diagonal of 0.1 or less are ignored, so a tiny or empty renderer does
            // not stretch the result.
            if (b.size.sqrMagnitude > 0.01f)
                bounds.Encapsulate(b);
        }
    }

    // ---- X-ray ----

    [LuaIgnore]
    public void CheckXRayRenderEffect() => CheckXRayRenderEffect(sceneObject, false);

    /// <summary>One X-ray material at the end of each skinned renderer's list while the flag is on and every material is a character one.</summary>
    [LuaIgnore]
    public void CheckXRayRenderEffect(SceneObject part, bool changed)
    {
        bool x = isEnabledXRay;
        // With the flag off there is work only when it has just changed, namely taking the X-ray
        // materials off again.
        if (!x && !changed)
            return;
        S.shaderXRay ??= Shader.Find(XRayShaderName);
        if (S.shaderXRay is null)
            return;
        isMatInstanced = true;
        var renderers = GetComponentsInChildren<SkinnedMeshRenderer>(true);
        // A single non-character material anywhere on the model's skinned renderers rules out
        // X-ray for all of them.
        bool foreign = false;
        foreach (var r in renderers)
        {
            foreach (var m in r.sharedMaterials)
            {
                if (m is not null && !m.shader.name.Contains("Character", StringComparison.Ordinal))
                    foreign = true;
            }
        }
        bool keep = x && !foreign;
        foreach (var r in renderers)
        {
            var list = new List<Material?>(r.sharedMaterials);
            bool hadXRay = false;
            bool edited = false;
            // Runs backwards so that RemoveAt does not shift entries still to be checked.
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (list[i] is { } m && ReferenceEquals(m.shader, S.shaderXRay))
                {
                    hadXRay = true;
                    if (!keep)
                    {
                        list.RemoveAt(i);
                        edited = true;
                    }
                }
            }
            // An X-ray entry found above stops a second one being added, so repeated calls leave
            // the list unchanged.
            if (keep && !hadXRay)
            {
                var xray = new Material(S.shaderXRay) { name = "CharacterXRay (Instance)" };
                // Stays recorded even if a later call takes it off the renderer; it is destroyed
                // with the model.
                ownMaterialCopies.Add(xray);
                list.Add(xray);
                edited = true;
            }
            // Assigned only after an edit, and through sharedMaterials, so the other materials are
            // not copied.
            if (edited)
                r.sharedMaterials = [.. list];
        }
    }

    // ---- extra materials ----

    public void AddMaterial(int mid, string partType, string materialPath)
    {
        // Checked before loading, so a part without nodes never takes a loader.
        if (ModelFactory.GetModelPartNodes(mid, partType) is not { Count: > 0 } nodes)
            return;
        var loader = LoaderFactory.LoadFile(materialPath, LoaderMode.Sync, null);
        if (loader.Asset is not Material material)
        {
            LoaderFactory.ReleaseLoader(loader);
            return;
        }
        // Held while the material is on the renderers; released by RecoverMaterials or with the model.
        addedMaterialLoaders.Add(loader);
        isMatInstanced = true;
        // Recorded only on the first addition for a part type. After two additions the record
        // still holds the list without either, so one RecoverMaterials removes both.
        if (!originalPartMaterialMap.ContainsKey(partType))
        {
            var record = new Dictionary<Renderer, Material?[]>();
            foreach (var node in nodes)
            {
                if (node != null && node.GetComponent<Renderer>() is { } r)
                    record[r] = r.sharedMaterials;
            }
            originalPartMaterialMap[partType] = record;
        }
        foreach (var node in nodes)
        {
            if (node == null || node.GetComponent<Renderer>() is not { } r)
                continue;
            // The loaded material itself goes on the end of the list, not a copy, so it must not
            // enter ownMaterialCopies: its loader owns it.
            r.sharedMaterials = [.. r.sharedMaterials, material];
        }
    }

    public void RecoverMaterials(int mid)
    {
        foreach (var record in originalPartMaterialMap.Values)
        {
            foreach (var (r, materials) in record)
            {
                if (r == null)
                    continue;
                isMatInstanced = true;
                r.sharedMaterials = materials;
            }
        }
        originalPartMaterialMap.Clear();
        // Comes after the lists are restored, so that no loader is released while its material is
        // still on a recorded renderer.
        ReleaseAddedMaterialLoaders();
    }

    private void ReleaseAddedMaterialLoaders()
    {
        foreach (var loader in addedMaterialLoaders)
            LoaderFactory.ReleaseLoader(loader);
        addedMaterialLoaders.Clear();
    }

    // ---- hiding ----

    public void HideModel(bool includeNoSkinned)
    {
        foreach (var r in GetComponentsInChildren<SkinnedMeshRenderer>(true))
            r.enabled = false;
        if (!includeNoSkinned)
            return;
        foreach (var r in GetComponentsInChildren<Renderer>(true))
        {
            // Renderers already off are not recorded, so ReshowModel does not reveal them, and a
            // second HideModel adds no duplicates.
            if (r is SkinnedMeshRenderer || !r.enabled)
                continue;
            HideRenderer.Add(r);
            r.enabled = false;
        }
    }

    public void ReshowModel()
    {
        // Skinned renderers are not recorded when hidden, so all of them come back on, whatever
        // their state was before HideModel.
        foreach (var r in GetComponentsInChildren<SkinnedMeshRenderer>(true))
            r.enabled = true;
        if (HideRenderer.Count == 0)
            return;
        foreach (var r in HideRenderer)
        {
            if (r != null)
                r.enabled = true;
        }
        HideRenderer.Clear();
    }

    // ---- look-at ----

    public void SetLookAtCamera()
    {
        var main = VeskCameraManager.GetMainCamera();
        if (main == null)
            return;
        var look = GetComponent<HeadLook>() ?? sceneObject.AddComponent<HeadLook>();
        // HeadLook switches itself off once the head is back at the body's facing, so it has to be
        // enabled again for each new target.
        look.enabled = true;
        look.target = main.transform;
    }

    public void CancelLookAtCamera()
    {
        // The component stays enabled: it needs further IK passes to turn the head back, after
        // which it disables itself.
        if (GetComponent<HeadLook>() is { } look)
            look.target = null;
    }

    public void EnableIKLookAt(int enable)
    {
        // Any non-zero value enables. The target is fetched again on each enabling, while
        // disabling leaves the component and its target in place for reuse.
        if (enable != 0)
        {
            var ik = GetComponent<IKLookAt>() ?? sceneObject.AddComponent<IKLookAt>();
            ik.lookTarget = ModelAuxServices.Current.CameraGroupRoot();
            ik.enabled = true;
        }
        else if (GetComponent<IKLookAt>() is { } ik)
        {
            ik.enabled = false;
        }
    }

    // ---- material copies ----

    private Material?[] OwnMaterials(Renderer r)
    {
        // Must be read before r.materials, which replaces shared entries with copies. Comparing
        // the two lists by reference tells new copies from materials that were already this
        // renderer's own.
        var before = r.sharedMaterials;
        var after = r.materials;
        for (int i = 0; i < after.Length; i++)
        {
            if (after[i] is { } m && !ReferenceEquals(m, before[i]))
                ownMaterialCopies.Add(m);
        }
        return after;
    }

    /// <summary>
    /// Like OwnMaterials, but copies only the renderer's first material.
    /// </summary>
    private Material? OwnFirstMaterial(Renderer r)
    {
        var before = r.sharedMaterial;
        var after = r.material;
        if (after is not null && !ReferenceEquals(after, before))
            ownMaterialCopies.Add(after);
        return after;
    }

    private void DestroyOwnMaterials()
    {
        if (!isMatInstanced)
            return;
        foreach (var m in ownMaterialCopies)
        {
            // A copy may already have been destroyed elsewhere, and such entries are skipped.
            if (m != null)
                Object.Destroy(m);
        }
        ownMaterialCopies.Clear();
    }

    /// <summary>
    /// Fetched through the current client world on each use, so the cached shaders belong to that
    /// world and not to the process.
    /// </summary>
    private static AppearanceShaderState S => Quarnel.ClientWorld.Current.Get(static () => new AppearanceShaderState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class AppearanceShaderState
    {
        public Shader? shaderHair;
        public Shader? shaderHairLow;
        public Shader? shaderXRay;
    }
}
