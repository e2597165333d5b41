/*
 * Loads the avatar template, animator controller and parts of one model and builds them into a
 * single scene object. LoadModel and the change methods issue loaders; loader callbacks and a
 * polling routine both test for completion and lead to OnAllLoadersCompleted, which attaches what
 * is new, rebinds the animator and then runs the waiting callbacks. The flag allLoadersIssued
 * holds callbacks back while a batch is being issued. Displaced loaders wait in oldLoaders until
 * the new pieces are in place. ReplaceModel loads a second, hidden state and exchanges contents
 * with it, so the root object survives. After DoDispose, late answers are ignored.
 */
using System.Collections;
using Quarnel.UI;
using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework;
using Object = TarnEngine.Object;

namespace Quarnel.Entity;

/// <summary>
/// The loaders and pieces of one model: issues them, assembles the model once every loader has completed,
/// applies later changes so old pieces stay until new ones are ready, swaps the whole model through a side
/// state and releases everything on disposal. Created only by the model registry; main thread only.
/// </summary>
public sealed class ModelLoadState
{
    private const string OverrideControllerSuffix = ".overridecontroller";
    private const string OverrideControllerBundleSuffix = ".overridecontroller.k";

    /// <summary>
    /// A copy, so later changes to the caller's dictionary do not reach the load.
    /// </summary>
    private readonly Dictionary<string, string> initPartPaths;
    private LoaderFile? avatarLoader;
    private LoaderFile? animLoader;
    /// <summary>
    /// True once the controller of animLoader has been set on the Animator; ChangeAnimator clears
    /// it so that the next completion assigns the new one.
    /// </summary>
    private bool animLoaderApplied;
    private Dictionary<string, PartLoadState>? partLoadStates;
    /// <summary>
    /// Loaders displaced by a change, by slot. They are held until a completion run or disposal,
    /// because the pieces on the model still use their assets.
    /// </summary>
    private Dictionary<string, List<LoaderBase>>? oldLoaders;
    /// <summary>
    /// Loader behind the avatar set by ChangeAvatar or taken over from a replacement. It is kept
    /// beside avatarLoader, whose template the root object was cloned from, and completion does not
    /// wait for it.
    /// </summary>
    private LoaderFile? newAvatarLoader;
    /// <summary>
    /// Asks the next completion run for a rebind even when no part was attached in it.
    /// </summary>
    private bool animNeedRebind;
    private Action<int>? loadCallback;
    private Action? partsLoadCallback;
    private bool loadingStarted;
    /// <summary>
    /// False while a batch is being issued. A loader that answers at once would otherwise finish
    /// the model before the rest of the batch is requested.
    /// </summary>
    private bool allLoadersIssued;
    /// <summary>
    /// Null when no polling runs, also when the first test already succeeded.
    /// </summary>
    private Routine? checkRoutine;
    private bool isReplacingModel;
    private ModelLoadState? sideModelLoadState;
    private SceneObject? modelGO;

    public ModelLoadState(int id, string? templatePath, string? animPath, IReadOnlyDictionary<string, string>? partPaths)
    {
        ID = id;
        TemplatePath = templatePath ?? "";
        AnimPath = animPath ?? "";
        initPartPaths = partPaths is null ? [] : new Dictionary<string, string>(partPaths);
        showOnLoaded = true;
    }

    public int ID { get; }

    /// <summary>Avatar template path without the template suffix; the name of the assembled model object.</summary>
    public string TemplatePath { get; }

    public string AnimPath { get; set; }

    public bool showOnLoaded { get; set; }

    public LoaderMode loaderMode { get; set; }

    /// <summary>The assembled model or the failure placeholder; null while the first load runs.</summary>
    public SceneObject? Obj => modelGO != null ? modelGO : null;

    public bool isDisposed { get; private set; }

    /// <summary>A whole-model replacement is under way.</summary>
    public bool IsReplacing => isReplacingModel;

    /// <summary>The running check routine, if any.</summary>
    internal Routine? CheckRoutine => checkRoutine;

    internal IReadOnlyDictionary<string, PartLoadState>? PartStates => partLoadStates;

    internal IReadOnlyDictionary<string, List<LoaderBase>>? OldLoaders => oldLoaders;

    internal LoaderFile? AnimLoader => animLoader;

    internal LoaderFile? AvatarLoader => avatarLoader;

    internal LoaderFile? NewAvatarLoader => newAvatarLoader;

    // ---- first load ----

    public void LoadModel(LoaderMode mode, Action<int>? callback, bool showOnLoaded)
    {
        // A state runs its first load once; later calls are ignored, and changes go through the
        // other methods.
        if (isDisposed || loadingStarted)
            return;
        loaderMode = mode;
        loadCallback = callback;
        this.showOnLoaded = showOnLoaded;
        loadingStarted = true;
        allLoadersIssued = false;

        if (avatarLoader is null && TemplatePath.Length > 0)
        {
            var issued = LoaderFactory.LoadFile(TemplatePath + ContentPaths.TemplateSuffix, mode, OnFirstAvatarLoaded);
            // The loader may answer inside LoadFile, and the callback has then stored it already;
            // the assignment only fills the field when it is still empty.
            avatarLoader ??= issued;
        }
        if (animLoader is null && AnimPath.Length > 0)
        {
            var issued = LoaderFactory.LoadFile(AnimPath, mode, OnFirstAnimatorLoaded);
            animLoader ??= issued;
        }
        partLoadStates = [];
        foreach (var (slot, path) in initPartPaths)
        {
            if (string.IsNullOrEmpty(path))
                continue;
            var part = new PartLoadState(path, null);
            partLoadStates[slot] = part;
            part.LoadPart(mode, EarlyLoadCheck);
        }
        allLoadersIssued = true;

        // In sync mode the model is normally finished right here, before LoadModel returns; if a
        // loader is still pending, the routine takes over.
        if (mode == LoaderMode.Sync && CheckCompletedAndFinish())
            return;
        StartCheckRoutine();
    }

    /// <summary>
    /// Takes the loader when none is stored yet or when it is the stored one. The result flag is
    /// not read: a failed load shows up in assembly as an asset that is not a SceneObject.
    /// </summary>
    private void OnFirstAvatarLoaded(bool isOk, LoaderBase loader)
    {
        if (isDisposed || (avatarLoader is not null && !ReferenceEquals(avatarLoader, loader)))
            return;
        avatarLoader = (LoaderFile)loader;
        if (allLoadersIssued)
            CheckCompletedAndFinish();
    }

    private void OnFirstAnimatorLoaded(bool isOk, LoaderBase loader)
    {
        // If ChangeAnimator has put another loader in the field during the first load, the late
        // answer of the first one is dropped here.
        if (isDisposed || (animLoader is not null && !ReferenceEquals(animLoader, loader)))
            return;
        animLoader = (LoaderFile)loader;
        if (allLoadersIssued)
            CheckCompletedAndFinish();
    }

    /// <summary>
    /// Needs no disposal test of its own, since OnAllLoadersCompleted returns at once on a disposed
    /// state.
    /// </summary>
    private void EarlyLoadCheck(bool isOk, LoaderBase loader)
    {
        if (allLoadersIssued)
            CheckCompletedAndFinish();
    }

    // ---- completion ----

    private void StartCheckRoutine()
    {
        var host = LoaderFactory.Instance.RequireRoutineHost();
        // The routine's first test runs inside StartRoutine; when it finishes there, no handle is kept.
        var started = host.StartRoutine(CheckLoading());
        if (!started.isDone)
            checkRoutine = started;
    }

    private IEnumerator CheckLoading()
    {
        while (!CheckLoadersCompleted())
            yield return null;
        // Cleared before completion, so OnAllLoadersCompleted does not try to stop the routine it
        // is running in.
        checkRoutine = null;
        OnAllLoadersCompleted();
    }

    /// <summary>
    /// A missing avatar or animator loader counts as done, but a part without a loader counts as
    /// pending. With no animator path and two of three parts completed, the result is false.
    /// </summary>
    private bool CheckLoadersCompleted()
    {
        if (avatarLoader is { IsCompleted: false } || animLoader is { IsCompleted: false })
            return false;
        if (partLoadStates is null)
            return true;
        foreach (var part in partLoadStates.Values)
        {
            if (part.Loader is not { IsCompleted: true })
                return false;
        }
        return true;
    }

    /// <summary>
    /// True means that the completion run was made, so the caller needs no polling routine.
    /// </summary>
    private bool CheckCompletedAndFinish()
    {
        if (!CheckLoadersCompleted())
            return false;
        OnAllLoadersCompleted();
        return true;
    }

    // ---- assembly ----

    private void OnAllLoadersCompleted()
    {
        if (isDisposed)
            return;
        bool firstLoad = false;
        // Without a root object this is the first run; later runs only add to the existing one.
        if (modelGO == null)
        {
            firstLoad = true;
            SceneObject? clone = null;
            if (avatarLoader is not null && avatarLoader.Asset is SceneObject)
                clone = avatarLoader.GetClone(KResourceModule.GetTempLoadRoot().transform);
            if (clone != null)
            {
                clone.name = TemplatePath;
                if (clone.GetComponent<ModelAux>() == null)
                    clone.AddComponent<ModelAux>();
                modelGO = clone;
            }
            else
            {
                // The placeholder has no ModelAux, so parts, animator and Init are skipped below,
                // yet the callbacks still run and the caller hears that loading has ended.
                modelGO = new SceneObject("--LoadFailed--" + TemplatePath);
            }
            modelGO.SetActive(showOnLoaded);
        }

        Dictionary<string, Action<string>>? partCallbacks = null;
        var aux = modelGO.GetComponent<ModelAux>();
        if (aux != null)
        {
            bool handledPart = false;
            if (partLoadStates is not null)
            {
                foreach (var (slot, part) in partLoadStates)
                {
                    // Completion runs again after each change; this flag limits the work to parts
                    // that are new since the last run.
                    if (part.IsLoaded)
                        continue;
                    part.IsLoaded = true;
                    handledPart = true;
                    OnPartLoaded(part, firstLoad, aux);
                    // Collected here and run only after the rebind, so a callback meets the
                    // finished model.
                    if (part.LoadCallback is { } partCallback)
                    {
                        (partCallbacks ??= [])[slot] = partCallback;
                        part.LoadCallback = null;
                    }
                }
            }
            // New parts need a rebind for their bones even when the controller stays. After a
            // change of hair only, handledPart is true and animLoaderApplied is still true, so the
            // controller is kept and the hierarchy is bound anew.
            if ((firstLoad || handledPart || animNeedRebind) && animLoader is not null)
            {
                animNeedRebind = false;
                var animator = modelGO.GetComponent<Animator>() ?? modelGO.AddComponent<Animator>();
                if (!animLoaderApplied)
                {
                    animLoaderApplied = true;
                    animator.runtimeAnimatorController = ChooseController(animLoader);
                }
                RebindAnimator(animator);
            }
            // Comes last, so that Init finds the parts attached and the controller set.
            if (firstLoad)
                aux.Init(ID);
        }

        // A loader callback can finish the model while the routine is still waiting for its next
        // frame; stopping it prevents a second completion run.
        if (checkRoutine is not null)
        {
            KResourceModule.Instance?.StopRoutine(checkRoutine);
            checkRoutine = null;
        }
        // Works on the local collection, because a callback may add or delete parts and so alter
        // partLoadStates.
        if (partCallbacks is not null)
        {
            foreach (var (slot, partCallback) in partCallbacks)
                partCallback(slot);
        }
        if (loadCallback is { } onLoaded)
        {
            loadCallback = null;
            onLoaded(ID);
        }
        // Cleared before the call: the callback may start another ChangeParts, and clearing
        // afterwards would wipe out the callback that it has just set.
        if (partsLoadCallback is { } onParts)
        {
            partsLoadCallback = null;
            onParts();
        }
        // Only now are the new pieces attached, so the assets of the old ones can go.
        ReleaseOldLoaders();
    }

    private void OnPartLoaded(PartLoadState part, bool firstLoad, ModelAux aux)
    {
        // Leaves before DestroyNodes, so a part that failed to load does not take away the nodes
        // already shown in its slot.
        if (part.Loader?.Asset is not SceneObject)
            return;
        part.DestroyNodes(true);
        var clone = part.Loader.GetClone(modelGO!.transform);
        if (clone == null)
            return;
        clone.name = part.PartPath;
        // On the first load, aux.Init follows once all parts are attached, so parts are reported
        // one by one only for later changes.
        if (!firstLoad)
            aux.OnPartLoaded(clone);
        part.NodeList.Add(clone);
        // Skinned meshes sit beside the part under the model so the skeleton's animator binds them by bone name.
        foreach (var skinned in clone.GetComponentsInChildren<SkinnedMeshRenderer>(true))
        {
            var node = skinned.sceneObject;
            if (ReferenceEquals(node, clone))
                continue;
            // Once moved out from under the clone, the node no longer goes away with it, so the
            // list must name it for later removal and scaling.
            part.NodeList.Add(node);
            node.transform.SetParent(modelGO.transform, true);
        }
    }

    /// <summary>The controller of the loader's asset, or none when its kind does not fit the url.</summary>
    internal static RuntimeAnimatorController? ChooseController(LoaderFile loader)
    {
        var url = loader.Url;
        bool wantsOverride = url.EndsWith(OverrideControllerBundleSuffix, StringComparison.OrdinalIgnoreCase)
            || url.EndsWith(OverrideControllerSuffix, StringComparison.OrdinalIgnoreCase);
        // The url decides which kind is accepted: one ending in ".overridecontroller" with a plain
        // controller as its asset gives null, not that controller.
        if (wantsOverride)
            return loader.Asset as AnimatorOverrideController;
        return loader.Asset as RuntimeAnimatorController;
    }

    // ---- rebind ----

    public void RebindAnimator()
    {
        if (isDisposed || modelGO == null)
            return;
        RebindAnimator(modelGO.GetComponent<Animator>());
    }

    /// <summary>
    /// Makes sure the model is active in the hierarchy during the rebind and puts its active flag
    /// and parent back afterwards. An active model is rebound in place, one that is only switched
    /// off itself is switched on briefly, and one under an inactive parent or without a parent is
    /// moved to the temporary load root meanwhile.
    /// </summary>
    private void RebindAnimator(Animator? animator)
    {
        var go = modelGO!;
        if (go.activeInHierarchy)
        {
            RebindAnimatorReal(animator);
            return;
        }
        var parent = go.transform.parent;
        if (parent is not null && parent.sceneObject.activeInHierarchy)
        {
            go.SetActive(true);
            RebindAnimatorReal(animator);
            go.SetActive(false);
            return;
        }
        bool ownActive = go.activeSelf;
        go.transform.SetParent(KResourceModule.GetTempLoadRoot().transform, false);
        go.SetActive(true);
        RebindAnimatorReal(animator);
        go.SetActive(ownActive);
        // Both moves pass false, which keeps the local position, rotation and scale, so the model
        // returns exactly to its place under the parent.
        go.transform.SetParent(parent, false);
    }

    /// <summary>Rebinds to the hierarchy as it is now and resumes the state that was playing on layer 0.</summary>
    public static void RebindAnimatorReal(Animator? animator)
    {
        if (animator == null)
            return;
        // Read before Rebind, which resets the playing state.
        var state = animator.GetCurrentAnimatorStateInfo(0);
        var culling = animator.cullingMode;
        // Culling could otherwise skip the update of a model that is out of view; the former mode
        // is restored at the end.
        animator.cullingMode = AnimatorCullingMode.AlwaysAnimate;
        animator.Rebind();
        // The whole part of normalizedTime counts loops, so 2.25 resumes a quarter into the third
        // pass. At 0 the default state after the rebind is left to run.
        if (state.normalizedTime > 0f)
            animator.Play(state.fullPathHash, 0, state.normalizedTime);
        // A tiny step applies the pose at once instead of on the next frame.
        animator.Update(0.001f);
        animator.cullingMode = culling;
    }

    // ---- changes after the first load ----

    public void ChangeAvatar(string? path)
    {
        // Needs a model that is already assembled, and does nothing during a whole-model
        // replacement. The path goes to the loader as given, whereas LoadModel adds the template
        // suffix itself.
        if (isDisposed || string.IsNullOrEmpty(path) || isReplacingModel || avatarLoader is null || modelGO == null)
            return;
        // The loader of an earlier avatar change is parked, not released, since its avatar may
        // still be on the Animator.
        if (newAvatarLoader is not null)
        {
            AddOldLoader("avatar", newAvatarLoader);
            newAvatarLoader = null;
        }
        LoaderFile? issued = null;
        issued = LoaderFactory.LoadFile(path, LoaderMode.Async, (isOk, loader) =>
        {
            if (isDisposed)
                return;
            newAvatarLoader = (LoaderFile)loader;
            // A template without a usable avatar leaves the Animator as it was, and no rebind is
            // asked for.
            if (!ReplaceAvatar(newAvatarLoader))
                return;
            animNeedRebind = true;
            if (allLoadersIssued)
                CheckCompletedAndFinish();
        });
        newAvatarLoader ??= issued;
    }

    /// <summary>
    /// Takes just the avatar from the template's Animator; the template is not cloned, so the
    /// model's objects and parts stay. Returns false when either Animator or the avatar is missing.
    /// </summary>
    private bool ReplaceAvatar(LoaderFile loader)
    {
        if (modelGO == null || loader.Asset is not SceneObject template)
            return false;
        var source = template.GetComponent<Animator>();
        var target = modelGO.GetComponent<Animator>();
        if (source == null || source.avatar is null || target == null)
            return false;
        target.avatar = source.avatar;
        return true;
    }

    public void ChangeAnimator(string? path)
    {
        if (isDisposed || string.IsNullOrEmpty(path) || isReplacingModel)
            return;
        // Parked because the Animator still plays its controller until the new one is applied.
        AddOldLoader("animator", animLoader);
        animLoaderApplied = false;
        // The empty field lets OnChangedAnimatorLoaded accept an answer that arrives inside
        // LoadFile.
        animLoader = null;
        var issued = LoaderFactory.LoadFile(path, LoaderMode.Async, OnChangedAnimatorLoaded);
        animLoader ??= issued;
    }

    private void OnChangedAnimatorLoaded(bool isOk, LoaderBase loader)
    {
        // When two changes follow each other, only the answer of the loader now in the field
        // counts.
        if (isDisposed || (animLoader is not null && !ReferenceEquals(animLoader, loader)))
            return;
        animNeedRebind = true;
        animLoader = (LoaderFile)loader;
        if (allLoadersIssued)
            CheckCompletedAndFinish();
    }

    /// <summary>Fills or refills a slot; true when the slot was empty. The predecessor's nodes stay until the new part attaches.</summary>
    public bool AddPart(string? slot, string? path, Action<string>? callback)
    {
        if (isDisposed || string.IsNullOrEmpty(slot) || string.IsNullOrEmpty(path) || isReplacingModel)
            return false;
        partLoadStates ??= [];
        var part = new PartLoadState(path, callback);
        partLoadStates.TryGetValue(slot, out var predecessor);
        // The loader that EmplaceFrom hands back is parked until the new part is attached. This
        // has to happen before the predecessor is disposed below.
        if (predecessor is not null)
            AddOldLoader(slot, part.EmplaceFrom(predecessor));
        // Stored before loading starts, so an immediate answer finds the new part in the slot and
        // can attach it.
        partLoadStates[slot] = part;
        part.LoadPart(LoaderMode.Async, EarlyLoadCheck);
        predecessor?.DoDispose();
        return predecessor is null;
    }

    public void DelPart(string? slot)
    {
        if (isDisposed || slot is null || partLoadStates is null)
            return;
        if (partLoadStates.Remove(slot, out var part))
            part.DoDispose();
    }

    public void ChangeParts(IReadOnlyDictionary<string, string> parts, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(parts);
        if (isDisposed)
            return;
        // Holds back completion until every entry is issued, so the callback runs once for the
        // whole batch.
        allLoadersIssued = false;
        // Takes the place of a callback still waiting from an earlier batch, which then does not
        // run.
        partsLoadCallback = callback;
        foreach (var (key, path) in parts)
        {
            switch (key)
            {
                case "avatar":
                    ChangeAvatar(path);
                    break;
                case "animator":
                    ChangeAnimator(path);
                    break;
                default:
                    AddPart(key, path, null);
                    break;
            }
        }
        allLoadersIssued = true;
        // A routine that is already polling will see the new loaders too, so a second one is not
        // started. With nothing to load, for example an empty map, the check succeeds and the
        // callback runs before this method returns.
        if (checkRoutine is null && !CheckCompletedAndFinish())
            StartCheckRoutine();
    }

    public void ChangeAllParts(IReadOnlyDictionary<string, string> parts, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(parts);
        if (isDisposed)
            return;
        // Slots are deleted only in the callback, so the old parts stay visible until the new ones
        // are attached. With body, hair and weapon present and a map of body and hair, weapon is
        // removed at the end.
        ChangeParts(parts, () =>
        {
            if (partLoadStates is not null)
            {
                // Collected first, because DelPart removes from the dictionary and must not do so
                // while its keys are being enumerated.
                var missing = new List<string>();
                foreach (var slot in partLoadStates.Keys)
                {
                    if (!parts.ContainsKey(slot))
                        missing.Add(slot);
                }
                foreach (var slot in missing)
                    DelPart(slot);
            }
            callback?.Invoke();
        });
    }

    /// <summary>
    /// Hands out the part's own list, not a copy, so callers see later changes and must not alter
    /// it.
    /// </summary>
    public List<SceneObject>? GetPartNodes(string? slot) =>
        slot is not null && partLoadStates is not null && partLoadStates.TryGetValue(slot, out var part) ? part.NodeList : null;

    /// <summary>Scales the slot's skinned meshes about their origin through their bind poses; calls multiply.</summary>
    public void ScaleModePart(string? slot, float scale)
    {
        if (GetPartNodes(slot) is not { } nodes)
            return;
        var scaleMatrix = Matrix4x4.Scale(new Vector3(scale, scale, scale));
        foreach (var node in nodes)
        {
            // Destroyed nodes and nodes without a skinned mesh are passed over, so ordinary meshes
            // in the slot keep their size.
            if (node == null || node.GetComponent<SkinnedMeshRenderer>() is not { sharedMesh: { } mesh } skinned)
                continue;
            // The mesh asset can be shared with other models, so the new bind poses go on a copy
            // that this renderer alone is given.
            var copy = CopyMesh(mesh);
            var poses = (Matrix4x4[])mesh.bindposes.Clone();
            // With the scale on the right, a vertex is scaled before the bind pose takes it into
            // bone space. The next call starts from these poses, so 2 and then 1.5 gives 3.
            for (int i = 0; i < poses.Length; i++)
                poses[i] = poses[i] * scaleMatrix;
            copy.bindposes = poses;
            skinned.sharedMesh = copy;
        }
    }

    private static Mesh CopyMesh(Mesh mesh)
    {
        var copy = new Mesh
        {
            name = mesh.name,
            vertices = mesh.vertices,
            normals = mesh.normals,
            tangents = mesh.tangents,
            uv = mesh.uv,
            uv2 = mesh.uv2,
            colors = mesh.colors,
            boneWeights = mesh.boneWeights,
            subMeshCount = mesh.subMeshCount,
        };
        // Triangles are set per submesh, which keeps the assignment of materials; vertices and
        // subMeshCount must be in place before.
        for (int i = 0; i < mesh.subMeshCount; i++)
            copy.SetTriangles(mesh.GetTriangles(i), i);
        copy.bounds = mesh.bounds;
        return copy;
    }

    // ---- whole-model replacement ----

    public void ReplaceModel(string? avatarPath, string? animatorPath, IReadOnlyDictionary<string, string>? parts, Action? callback)
    {
        // Without an avatar path or an assembled model nothing is started, and the callback is not
        // run.
        if (isDisposed || modelGO == null || string.IsNullOrEmpty(avatarPath))
            return;
        // A newer replacement wins: disposing the pending side state also drops its callback, so
        // it cannot finish later.
        if (sideModelLoadState is not null)
        {
            sideModelLoadState.DoDispose();
            sideModelLoadState = null;
        }
        isReplacingModel = true;
        // Id 0 is never handed out by the registry's counter, which starts at 1, and the side
        // state is not registered. It loads with showOnLoaded false, so its object stays hidden.
        var side = new ModelLoadState(0, avatarPath, animatorPath, parts);
        sideModelLoadState = side;
        side.LoadModel(LoaderMode.Async, _ =>
        {
            FinishReplace(side, callback);
            isReplacingModel = false;
        }, false);
    }

    /// <summary>
    /// Exchanges contents rather than root objects, so references to modelGO stay valid. The side
    /// state ends up with the old pieces and releases them when it is disposed.
    /// </summary>
    private void FinishReplace(ModelLoadState side, Action? callback)
    {
        if (isDisposed)
        {
            side.DoDispose();
            return;
        }
        if (!ReferenceEquals(side, sideModelLoadState))
            return;

        (side.newAvatarLoader, newAvatarLoader) = (newAvatarLoader, side.avatarLoader);
        // The loader now belongs to this state as newAvatarLoader; left in the side state as well,
        // it would be released by the disposal below while its avatar is in use.
        side.avatarLoader = null;
        (animLoader, side.animLoader) = (side.animLoader, animLoader);
        (animLoaderApplied, side.animLoaderApplied) = (side.animLoaderApplied, animLoaderApplied);
        (partLoadStates, side.partLoadStates) = (side.partLoadStates, partLoadStates);
        (oldLoaders, side.oldLoaders) = (side.oldLoaders, oldLoaders);

        var model = modelGO!;
        var sideGo = side.modelGO!;
        sideGo.transform.SetParent(model.transform, true);
        // Puts the side root on the model's origin, so the children keep their offsets from it
        // when they move over with world positions preserved.
        sideGo.transform.localPosition = Vector3.zero;
        // The model's own children are listed before the new ones arrive; afterwards the two
        // groups could not be told apart.
        var ownChildren = new List<Transform>();
        for (int i = 0; i < model.transform.childCount; i++)
        {
            var child = model.transform.GetChild(i);
            if (!ReferenceEquals(child, sideGo.transform))
                ownChildren.Add(child);
        }
        // Each move takes the first child out of the list, so index 0 is read until none is left.
        while (sideGo.transform.childCount > 0)
            sideGo.transform.GetChild(0).SetParent(model.transform, true);
        // The old children move under the side root and are destroyed together with it.
        foreach (var child in ownChildren)
            child.SetParent(sideGo.transform, true);
        // Bones are bound by name, depth first: the old skeleton must not stay inside the model while it rebinds.
        sideGo.transform.SetParent(KResourceModule.GetTempLoadRoot().transform, true);

        // A placeholder on either side has no animator: there is nothing to exchange or rebind then.
        var animator = model.GetComponent<Animator>();
        var sideAnimator = sideGo.GetComponent<Animator>();
        if (animator != null && sideAnimator != null)
        {
            (animator.avatar, sideAnimator.avatar) = (sideAnimator.avatar, animator.avatar);
            (animator.runtimeAnimatorController, sideAnimator.runtimeAnimatorController) =
                (sideAnimator.runtimeAnimatorController, animator.runtimeAnimatorController);
            RebindAnimator(animator);
        }
        model.GetComponent<ModelAux>()?.ReInitAfterReplace();

        // Releases the old parts, loaders and objects that the exchange has put into the side
        // state.
        side.DoDispose();
        sideModelLoadState = null;
        callback?.Invoke();
    }

    // ---- old loaders and disposal ----

    private void AddOldLoader(string slot, LoaderBase? loader)
    {
        if (loader is null)
            return;
        oldLoaders ??= [];
        if (!oldLoaders.TryGetValue(slot, out var list))
            oldLoaders[slot] = list = [];
        // A loader is listed once per slot, so that it is not released twice from the same list.
        if (!list.Contains(loader))
            list.Add(loader);
    }

    private void ReleaseOldLoaders()
    {
        if (oldLoaders is null)
            return;
        // Detached before the loop, so a loader parked during the release goes into a new
        // dictionary and does not disturb the enumeration.
        var lists = oldLoaders;
        oldLoaders = null;
        foreach (var list in lists.Values)
        {
            foreach (var loader in list)
                LoaderFactory.ReleaseLoader(loader);
        }
    }

    /// <summary>
    /// Releases the object, the loaders, the parts and any side state; a second call does nothing.
    /// A polling routine that is still running needs no stop: with the loader fields and
    /// partLoadStates null its next test succeeds, and OnAllLoadersCompleted then returns at the
    /// isDisposed test.
    /// </summary>
    public void DoDispose()
    {
        if (isDisposed)
            return;
        // Set first, so that loader callbacks arriving during the release already see a disposed
        // state.
        isDisposed = true;
        if (modelGO != null)
        {
            modelGO.SetActive(false);
            Object.Destroy(modelGO);
        }
        modelGO = null;
        LoaderFactory.ReleaseLoader(avatarLoader);
        avatarLoader = null;
        LoaderFactory.ReleaseLoader(animLoader);
        animLoader = null;
        if (partLoadStates is not null)
        {
            foreach (var part in partLoadStates.Values)
                part.DoDispose();
            partLoadStates = null;
        }
        ReleaseOldLoaders();
        LoaderFactory.ReleaseLoader(newAvatarLoader);
        newAvatarLoader = null;
        // Waiting callbacks are dropped, not run, so callers hear nothing more from a model
        // released during its load.
        loadCallback = null;
        partsLoadCallback = null;
        // Ends a replacement still under way, whose loaders and hidden object belong to the side
        // state.
        sideModelLoadState?.DoDispose();
        sideModelLoadState = null;
    }
}
