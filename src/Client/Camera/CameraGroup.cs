/*
 * Loads or adopts a rig, then changes how its main camera draws on request. Both constructors lead
 * to Adopt, which fills groupGo, shakeGo, mainCamera and the saved culling mask that later calls
 * work from. A rig may lack any of these parts: the methods test for null and then do nothing or
 * return a fallback. The constructors also subscribe to quality changes and register the camera
 * for gestures, and OnDestroy undoes both before it destroys the rig. Shake set-up and release can
 * be repeated, because ScreenShake sets up again when the animator is gone.
 */
using LuaEngine;
using Quarnel;
using Quarnel.UI;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Rendering;

namespace VeskFramework;

/// <summary>
/// The camera rig: a clone of the rig template holding the main camera under "Cameras", whose animator
/// plays the screen shakes and whose listener hears for the player. The camera manager attaches the rig's
/// root to the active controller node. Main thread only.
/// </summary>
[LuaClass]
public sealed class CameraGroup
{
    /// <summary>The shake states' controller.</summary>
    public const string ShakeControllerPath = "Animations/Camera.controller";

    private readonly string _cameraPath;
    private Camera? mainCamera;
    private bool _isSceneOccluded;
    /// <summary>
    /// The mask the camera had when adopted, put back when occlusion ends. The initial -1 has all
    /// bits set, so it would mean every layer.
    /// </summary>
    private int preMaskValue = -1;
    /// <summary>
    /// The bits are added, which equals OR only while the two layers differ: layers 8 and 10 give
    /// 256 + 1024 = 1280.
    /// </summary>
    private readonly int actorLayers = LayerBit(GameConst.EffectLayer) + LayerBit(GameConst.PlayerLayer);
    private Animator? ac;
    /// <summary>
    /// Held as long as the animator uses the loaded controller, so that ReleaseScreenShake has
    /// something to give back.
    /// </summary>
    private LoaderFile? cameraLoader;
    /// <summary>
    /// The main camera's enabled state when a movie began; EnableMovieCameraRender(false) restores
    /// it.
    /// </summary>
    private bool mainCameraBeforeMovie = true;
    /// <summary>
    /// True while subscribed to gameQualityChanged, which keeps a repeated onInitCamera from adding
    /// the handler twice.
    /// </summary>
    private bool listening;

    [LuaIgnore]
    public CameraGroup(string cameraPath)
    {
        _cameraPath = cameraPath;
        onInitCamera();
        // Relies on the synchronous load having run its callback already; otherwise mainCamera
        // would still be null here.
        RegisterGestureCamera(mainCamera);
    }

    /// <summary>
    /// A rig already in the scene ("Cameras/MainCamera" under <paramref name="rig"/>), taken as it stands:
    /// no shake animator is added to it. It is destroyed with the group.
    /// </summary>
    [LuaIgnore]
    public CameraGroup(SceneObject rig)
    {
        ArgumentNullException.ThrowIfNull(rig);
        _cameraPath = "";
        Adopt(rig, false);
        GameQualitySettings.gameQualityChanged += OnGameQualityChanged;
        listening = true;
        CheckEnableFlare();
        RegisterGestureCamera(mainCamera);
    }

    /// <summary>The template clone, the rig's root; none when the template did not load.</summary>
    public SceneObject? groupGo { get; set; }

    /// <summary>"Cameras": the main camera's parent, with the shake animator and the audio listener.</summary>
    public SceneObject? shakeGo { get; set; }

    [LuaIgnore]
    public Camera? MainCamera => mainCamera;

    [LuaIgnore]
    public string CameraPath => _cameraPath;

    [LuaIgnore]
    public bool IsSceneOccluded => _isSceneOccluded;

    /// <summary>The shake animator; none before the first shake set-up and after <see cref="ReleaseScreenShake"/>.</summary>
    [LuaIgnore]
    public Animator? ShakeAnimator => ac;

    /// <summary>
    /// Loads the template and, through OnTemplateLoaded, adopts its clone. The flare check comes
    /// last because it needs the camera that the load provides.
    /// </summary>
    [LuaIgnore]
    public void onInitCamera()
    {
        LoaderFactory.LoadObject(_cameraPath, LoaderMode.Sync, OnTemplateLoaded);
        if (!listening)
        {
            GameQualitySettings.gameQualityChanged += OnGameQualityChanged;
            listening = true;
        }
        CheckEnableFlare();
    }

    /// <summary>
    /// Judges success by the loader's type and by whether a clone comes back, not by isOk. On
    /// failure the group keeps its null parts.
    /// </summary>
    private void OnTemplateLoaded(bool isOk, LoaderBase loader)
    {
        if (loader is not LoaderObject)
            return;
        if (loader.GetClone() is { } clone && clone != null)
            Adopt(clone, true);
    }

    private void Adopt(SceneObject rig, bool shake)
    {
        groupGo = rig;
        shakeGo = groupGo.transform.Find("Cameras")?.sceneObject;
        var cam = shakeGo?.transform.Find("MainCamera")?.GetComponent<Camera>();
        if (cam != null)
        {
            mainCamera = cam;
            // Taken before any occlusion can narrow the mask. A mask set on the camera later is
            // not seen here, so it is lost once occlusion ends.
            preMaskValue = cam.cullingMask;
        }
        if (shake && shakeGo != null)
            initShakeScreen();
    }

    /// <summary>The flare layer is on above quality level 2; false without one.</summary>
    [LuaIgnore]
    public bool CheckEnableFlare()
    {
        var flare = mainCamera == null ? null : mainCamera.GetComponent<FlareLayer>();
        if (flare == null)
            return false;
        flare.enabled = GameQualitySettings.qualityLevel > GameQualitySettings.QualityMid;
        return flare.enabled;
    }

    /// <summary>
    /// Ignores both levels passed in, as CheckEnableFlare reads the current level from
    /// GameQualitySettings.
    /// </summary>
    [LuaIgnore]
    public void OnGameQualityChanged(int newLevel, int oldLevel) => CheckEnableFlare();

    public void OnDestroy()
    {
        UnregisterGestureCamera(mainCamera);
        if (listening)
        {
            // The event is reached through the type, so a handler left on it would keep this group
            // reachable after its rig is gone.
            GameQualitySettings.gameQualityChanged -= OnGameQualityChanged;
            listening = false;
        }
        EngineUtils.Destroy(groupGo);
    }

    /// <summary>
    /// Narrows the camera to the effect and player layers over a plain colour, or restores the full
    /// view. The flag is stored even without a camera, so IsSceneOccluded reports the last request.
    /// Ending occlusion sets Skybox whatever the clear flags were before, and ignores backColor.
    /// </summary>
    [LuaIgnore]
    public void SetSceneOcclusion(bool isSceneOccluded, Color backColor)
    {
        _isSceneOccluded = isSceneOccluded;
        if (mainCamera == null)
            return;
        if (isSceneOccluded)
        {
            mainCamera.cullingMask = actorLayers;
            mainCamera.clearFlags = CameraClearFlags.SolidColor;
            mainCamera.backgroundColor = backColor;
        }
        else
        {
            mainCamera.cullingMask = preMaskValue;
            mainCamera.clearFlags = CameraClearFlags.Skybox;
        }
    }

    public void initShakeScreen()
    {
        if (shakeGo == null)
            return;
        ac = Util.VeskAddComponent<Animator>(shakeGo);
        cameraLoader = LoaderFactory.LoadFile(ShakeControllerPath, LoaderMode.Sync, null);
        // An asset of another type casts to null, which leaves the animator without a controller.
        ac.runtimeAnimatorController = cameraLoader.Asset as RuntimeAnimatorController;
    }

    /// <summary>
    /// Detaches the controller before its loader is released, so the animator does not hold an
    /// asset being given back. Clearing ac makes the next ScreenShake load it again.
    /// </summary>
    public void ReleaseScreenShake()
    {
        if (ac == null)
            return;
        ac.runtimeAnimatorController = null;
        LoaderFactory.ReleaseLoader(cameraLoader);
        ac = null;
        cameraLoader = null;
    }

    /// <summary>
    /// Sets the animator up on demand, which also covers an adopted scene rig and a call after
    /// release. Without shakeGo, ac stays null and the call does nothing.
    /// </summary>
    public void ScreenShake(string shakeName)
    {
        if (ac == null)
            initShakeScreen();
        ac?.Play(shakeName, -1, 0f);
    }

    public void SetFov(float fov)
    {
        if (mainCamera != null)
            mainCamera.fieldOfView = fov;
    }

    /// <summary>
    /// Returns 60 degrees when there is no camera, so callers get a usable angle.
    /// </summary>
    public float GetFov() => mainCamera != null ? mainCamera.fieldOfView : 60f;

    public void EnableCameraRender(bool enable)
    {
        if (mainCamera == null)
            return;
        mainCamera.enabled = enable;
        // With the main camera off nothing paints behind the UI, so the UI cameras clear to black
        // themselves. With it on they clear depth only and keep the scene beneath them.
        ClearUICameras(enable ? CameraClearFlags.Depth : CameraClearFlags.SolidColor);
    }

    /// <summary>
    /// Leaves the main camera as it is and only stops the UI cameras from painting over the
    /// picture. Ending the movie goes through EnableCameraRender, so the UI clear flags match the
    /// restored state again.
    /// </summary>
    public void EnableMovieCameraRender(bool enable)
    {
        if (mainCamera == null)
            return;
        if (enable)
        {
            mainCameraBeforeMovie = mainCamera.enabled;
            ClearUICameras(CameraClearFlags.Depth);
        }
        else
        {
            EnableCameraRender(mainCameraBeforeMovie);
        }
    }

    /// <summary>
    /// The result tells whether a listener was found, not whether it is now on.
    /// </summary>
    public bool SetAudioListener(bool enable)
    {
        var listener = shakeGo == null ? null : shakeGo.GetComponent<AudioListener>();
        if (listener == null)
            return false;
        listener.enabled = enable;
        return true;
    }

    [LuaIgnore]
    public T? getCameraEffect<T>(bool create) where T : Component
    {
        if (mainCamera == null)
            return null;
        var effect = mainCamera.GetComponent<T>();
        if (effect == null && create)
            effect = Util.VeskAddComponent<T>(mainCamera.sceneObject);
        return effect;
    }

    [LuaIgnore]
    public T? startCameraEffect<T>() where T : Behaviour
    {
        var effect = getCameraEffect<T>(true);
        if (effect != null)
            effect.enabled = true;
        return effect;
    }

    /// <summary>
    /// Looks the effect up without creating it, so stopping one that was never started adds no
    /// component and returns null.
    /// </summary>
    [LuaIgnore]
    public T? stopCameraEffect<T>() where T : Behaviour
    {
        var effect = getCameraEffect<T>(false);
        if (effect != null)
            effect.enabled = false;
        return effect;
    }

    // A layer the project does not name adds nothing to a mask.
    private static int LayerBit(int layer) => layer >= 0 ? 1 << layer : 0;

    private static void ClearUICameras(CameraClearFlags flags)
    {
        foreach (var ui in (ReadOnlySpan<Camera>)[UIModule.Get2DCamera(), UIModule.Get2DAuxCamera()])
        {
            if (ui == null)
                continue;
            ui.clearFlags = flags;
            ui.backgroundColor = Color.black;
        }
    }

    private static void RegisterGestureCamera(Camera? camera) => TouchDelegate.RegisterGestureCamera(camera);

    private static void UnregisterGestureCamera(Camera? camera) => TouchDelegate.UnregisterGestureCamera(camera);
}
