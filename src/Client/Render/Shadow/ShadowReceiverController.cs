using LuaEngine;
using Quarnel;
using TarnEngine;
using TarnEngine.Rendering;

namespace VeskFramework.Shadow;

/// <summary>
/// Gives the player's character a cheap projected shadow on the scene geometry under this object: loads
/// the receiver template (a light projector and a mesh shadow receiver), points the projector at the
/// player, and while the shadow is on switches off the engine's own shadow receiving on the scene meshes
/// here, restoring it when the shadow goes off. Main thread only.
/// </summary>
public sealed class ShadowReceiverController : ScriptBehaviour
{
    private const string NoDynamicShadowTag = "NoDynamicShadow";

    private readonly LoaderDelgate onTemplateLoaded;
    private readonly List<MeshRenderer> backup = [];
    private bool backupBuilt;
    private Bounds defaultBounds;

    public ShadowReceiverController() => onTemplateLoaded = OnTemplateLoaded;

    /// <summary>Object-template path of the receiver template; empty disables the shadow.</summary>
    [SerializeField] public string FastReceiverPath { get; set; } = "";

    /// <summary>The scene's directional light, handed to the projector.</summary>
    [SerializeField] public Light? DirLight { get; set; }

    public LoaderBase? frLoader { get; private set; }

    public SceneObject? frRootGo { get; private set; }

    public LightProjector? lightProjector { get; private set; }

    public MeshShadowReceiver? meshShadowReceiver { get; private set; }

    /// <summary>The shadow is switched on, possibly still loading or waiting for a target.</summary>
    public bool isUsingShadowReceiver { get; private set; }

    /// <summary>The active scene meshes under this object that received shadows when first asked, the receiver's own mesh left out.</summary>
    public List<MeshRenderer> ShadowRecBackup
    {
        get
        {
            if (!backupBuilt)
            {
                backupBuilt = true;
                foreach (var renderer in GetComponentsInChildren<MeshRenderer>())
                {
                    if (renderer.enabled && renderer.receiveShadows && renderer.GetComponent<MeshShadowReceiver>() == null)
                        backup.Add(renderer);
                }
            }
            return backup;
        }
    }

    public void StartShadowMapReceiver()
    {
        if (isUsingShadowReceiver || string.IsNullOrEmpty(FastReceiverPath))
            return;
        isUsingShadowReceiver = true;
        if (frLoader is not null)
        {
            ExecStartShadowMapReceiver();
            return;
        }
        var loader = LoaderFactory.LoadObject(FastReceiverPath, LoaderMode.Async, onTemplateLoaded);
        // A load that ended inside the call has already run the callback, which set or cleared the loader.
        if (!loader.IsCompleted)
            frLoader = loader;
    }

    public void StopShadowMapReceiver()
    {
        if (!isUsingShadowReceiver)
            return;
        foreach (var renderer in ShadowRecBackup)
        {
            if (renderer != null)
                renderer.receiveShadows = true;
        }
        if (frRootGo != null)
            frRootGo.SetActive(false);
        isUsingShadowReceiver = false;
    }

    public void SetProjectorTarget(Transform? pTarget)
    {
        if (lightProjector != null)
            lightProjector.target = pTarget;
        if (isUsingShadowReceiver && frRootGo != null && !frRootGo.activeSelf)
            ExecStartShadowMapReceiver();
    }

    /// <summary>The projector's bounds: the template's, moved by the manager's offset and scaled by its factor.</summary>
    public void UpdateProjectBound()
    {
        if (lightProjector == null)
            return;
        lightProjector.targetBounds = new Bounds(defaultBounds.center + ShadowReceiverMgr.porjecterCenterOffset,
            defaultBounds.size * ShadowReceiverMgr.boundScale);
    }

    /// <summary>Switches off shadow receiving on every active renderer under the objects tagged "NoDynamicShadow".</summary>
    public void ApplyNoDynamicShadowTag()
    {
        var tagged = new List<SceneObject>();
        TaggedObjects.All(NoDynamicShadowTag, tagged);
        foreach (var go in tagged)
        {
            foreach (var renderer in go.GetComponentsInChildren<Renderer>())
                renderer.receiveShadows = false;
        }
    }

    protected override void Awake()
    {
        ShadowReceiverMgr.State.Controller = this;
        if (GameQualitySettings.IsQualityMid)
            StartShadowMapReceiver();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ShadowReceiverMgr.currController, this))
            ShadowReceiverMgr.State.Controller = null;
        if (frLoader is not null)
        {
            LoaderFactory.ReleaseLoader(frLoader, false);
            frLoader = null;
        }
        if (frRootGo != null)
            Destroy(frRootGo);
    }

    private void OnTemplateLoaded(bool isOk, LoaderBase loader)
    {
        if (this == null)
            return;
        if (!isOk)
        {
            LoaderFactory.ReleaseLoader(loader, false);
            // Nobody else holds the failed loader: drop it from the pool so the next switch-on loads afresh.
            if (loader.RefCount == 0)
                loader.ForceDispose();
            frLoader = null;
            // A failed load leaves nothing shown; marking the shadow off lets the next switch-on load again.
            isUsingShadowReceiver = false;
            return;
        }
        frLoader = loader;
        frRootGo = loader.GetClone(transform);
        if (frRootGo == null)
            return;
        lightProjector = frRootGo.GetComponentInChildren<LightProjector>();
        meshShadowReceiver = frRootGo.GetComponentInChildren<MeshShadowReceiver>();
        var mesh = frRootGo.GetComponentInChildren<MeshRenderer>();
        if (lightProjector != null)
        {
            lightProjector.nearClipPlane = 0.1f;
            lightProjector.farClipPlane = 3f;
            if (DirLight != null)
                lightProjector.SetDirectionalLight(DirLight);
            if (ShadowReceiverMgr.playerTransform != null)
                lightProjector.target = ShadowReceiverMgr.playerTransform;
            defaultBounds = lightProjector.targetBounds;
            UpdateProjectBound();
        }
        if (mesh != null)
        {
            mesh.receiveShadows = true;
            mesh.shadowCastingMode = ShadowCastingMode.Off;
        }
        if (meshShadowReceiver != null)
        {
            meshShadowReceiver.meshTransform = transform;
            meshShadowReceiver.updateOnlyWhenProjectorMoved = true;
        }
        // Shown only by the activation step, once the shadow has a target.
        frRootGo.SetActive(false);
        if (isUsingShadowReceiver)
            ExecStartShadowMapReceiver();
    }

    private void ExecStartShadowMapReceiver()
    {
        if (frRootGo == null || ShadowReceiverMgr.playerTransform == null || meshShadowReceiver == null || lightProjector == null)
            return;
        foreach (var renderer in ShadowRecBackup)
        {
            if (renderer != null)
                renderer.receiveShadows = false;
        }
        frRootGo.SetActive(true);
    }
}
