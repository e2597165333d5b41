// The script members of classes the script host does not own. Engine classes expose what the game's
// scripts need to build windows, move objects and read input; docs/script-api.md lists them.
using KrelSDK;
using Quarnel;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.UI;
using TarnEngine.Web;
using VeskFramework;

[assembly: LuaExternalClass(typeof(TarnEngine.Object), "name", "GetInstanceID", "Destroy", "DestroyImmediate", "DontDestroyOnLoad")]
[assembly: LuaExternalClass(typeof(Component), "sceneObject", "transform", "tag", "CompareTag", "GetComponent")]
[assembly: LuaExternalClass(typeof(Behaviour), "enabled", "isActiveAndEnabled")]
[assembly: LuaExternalClass(typeof(ScriptBehaviour), "StopAllRoutines")]
[assembly: LuaExternalClass(typeof(SceneObject), "New", "transform", "layer", "tag", "activeSelf", "activeInHierarchy", "SetActive", "CompareTag", "AddComponent", "GetComponent", "Find")]
[assembly: LuaExternalClass(typeof(Transform), "parent", "root", "SetParent", "childCount", "GetChild", "Find", "IsChildOf",
    "GetSiblingIndex", "SetSiblingIndex", "SetAsFirstSibling", "SetAsLastSibling", "localPosition", "localRotation", "localScale",
    "localEulerAngles", "position", "rotation", "eulerAngles", "lossyScale", "forward", "right", "up", "TransformPoint",
    "InverseTransformPoint", "TransformDirection", "InverseTransformDirection", "Translate", "Rotate", "LookAt")]
[assembly: LuaExternalClass(typeof(RectTransform), "anchorMin", "anchorMax", "pivot", "anchoredPosition", "anchoredPosition3D", "sizeDelta", "offsetMin", "offsetMax", "rect")]
[assembly: LuaExternalClass(typeof(Space))]
[assembly: LuaExternalClass(typeof(Time), "deltaTime", "unscaledDeltaTime", "time", "unscaledTime", "realtimeSinceStartup", "timeSinceLevelLoad", "frameCount", "timeScale", "fixedDeltaTime")]
[assembly: LuaExternalClass(typeof(Screen), "width", "height", "dpi")]
[assembly: LuaExternalClass(typeof(SystemInfo), "deviceModel", "deviceUniqueIdentifier", "deviceName", "operatingSystem", "processorCount", "systemMemorySize", "graphicsDeviceName")]
[assembly: LuaExternalClass(typeof(Prefs), "GetInt", "GetFloat", "GetString", "SetInt", "SetFloat", "SetString", "HasKey", "DeleteKey", "DeleteAll", "Save")]
[assembly: LuaExternalClass(typeof(Input), "mousePosition", "mouseScrollDelta", "acceleration", "inputString", "touchCount", "anyKey", "anyKeyDown", "GetKey", "GetKeyDown", "GetKeyUp", "GetMouseButton", "GetMouseButtonDown", "GetMouseButtonUp", "GetTouch", "GetAxis")]
[assembly: LuaExternalClass(typeof(KeyCode))]
[assembly: LuaExternalClass(typeof(Rect), "New", "x", "y", "width", "height", "xMin", "yMin", "xMax", "yMax", "center")]
[assembly: LuaExternalClass(typeof(AudioSource), "clip", "volume", "pitch", "loop", "mute", "playOnAwake", "isPlaying", "time", "spatialBlend", "minDistance", "maxDistance",
    "Play", "PlayOneShot", "Stop", "Pause", "UnPause")]
[assembly: LuaExternalClass(typeof(AudioClip), "Create", "samples", "channels", "frequency", "length")]
[assembly: LuaExternalClass(typeof(Collider), "isTrigger", "attachedRigidbody", "bounds", "ClosestPoint")]
[assembly: LuaExternalClass(typeof(BoxCollider), "center", "size")]
[assembly: LuaExternalClass(typeof(Texture), "width", "height", "texelSize")]
[assembly: LuaExternalClass(typeof(Texture2D), "New", "width", "height", "LoadImage", "EncodeToPNG", "Apply", "GetPixel", "SetPixel")]
[assembly: LuaExternalClass(typeof(Sprite), "texture", "rect", "pivot", "pixelsPerUnit", "border")]
[assembly: LuaExternalClass(typeof(AnimationClip), "frameRate", "wrapMode", "legacy", "isLooping", "length")]
[assembly: LuaExternalClass(typeof(TrackedReference))]
[assembly: LuaExternalClass(typeof(AnimationBlendMode))]
[assembly: LuaExternalClass(typeof(QueueMode))]
[assembly: LuaExternalClass(typeof(PlayMode))]
[assembly: LuaExternalClass(typeof(WrapMode))]
[assembly: LuaExternalClass(typeof(ShadowProjection))]
[assembly: LuaExternalClass(typeof(QualitySettings), "GetQualityLevel", "SetQualityLevel", "names", "shadows", "skinWeights")]
[assembly: LuaExternalClass(typeof(RenderSettings), "fog", "haloStrength")]
[assembly: LuaExternalClass(typeof(TarnEngine.Rendering.FrameProfile), "Start", "Stop", "Report", Module = "TarnEngine")]
[assembly: LuaExternalClass(typeof(Resolution), "width", "height", "refreshRate")]
[assembly: LuaExternalClass(typeof(RectOffset), "New", "left", "right", "top", "bottom", "horizontal", "vertical")]
[assembly: LuaExternalClass(typeof(Font), "fontSize", "lineHeight", "ascent", "dynamic", "HasCharacter")]
[assembly: LuaExternalClass(typeof(Material), "New", "shader", "color", "mainTexture", "mainTextureOffset", "mainTextureScale", "renderQueue",
    "HasProperty", "GetFloat", "SetFloat", "GetInt", "SetInt", "GetColor", "SetColor", "GetVector", "SetVector", "GetTexture", "SetTexture",
    "EnableKeyword", "DisableKeyword", "IsKeywordEnabled")]
[assembly: LuaExternalClass(typeof(Shader), "Find", "PropertyToID", "isSupported", "renderQueue")]
[assembly: LuaExternalClass(typeof(Animator), "speed", "isInitialized", "layerCount", "parameterCount", "Play", "CrossFade", "CrossFadeInFixedTime",
    "SetTrigger", "ResetTrigger", "SetBool", "GetBool", "SetFloat", "GetFloat", "SetInteger", "GetInteger", "Rebind", "Update", "StopPlayback", "StringToHash")]
[assembly: LuaExternalClass(typeof(Animation), "clip", "playAutomatically", "wrapMode", "GetClipCount", "AddClip", "RemoveClip", "Play", "Stop", "IsPlaying", "Sample", "Rewind")]
[assembly: LuaExternalClass(typeof(AnimationState), "clip", "name", "enabled", "speed", "weight", "length")]
[assembly: LuaExternalClass(typeof(RenderMode))]
[assembly: LuaExternalClass(typeof(SkinWeights))]
[assembly: LuaExternalClass(typeof(TextAnchor))]
[assembly: LuaExternalClass(typeof(TarnEngine.Navigation.NavMeshAgent), "speed", "angularSpeed", "acceleration", "stoppingDistance", "isStopped",
    "destination", "SetDestination", "ResetPath", "hasPath", "pathPending", "remainingDistance", "velocity", "Warp", "isOnNavMesh", "areaMask", Module = "TarnEngine.AI")]
[assembly: LuaExternalClass(typeof(TarnEngine.Navigation.NavMeshObstacle), "shape", "center", "size", "radius", "height", "carving", Module = "TarnEngine.AI")]
[assembly: LuaExternalClass(typeof(TarnEngine.Navigation.NavMeshObstacleShape), Module = "TarnEngine.AI")]

// The engine's UI: what scripts need to fill windows; listeners are wired by the UI framework.
[assembly: LuaExternalClass(typeof(UIBehaviour), "IsActive", "rectTransform", Module = "TarnEngine.EventSystems")]
[assembly: LuaExternalClass(typeof(Canvas), "renderMode", "sortingOrder", "overrideSorting", "planeDistance", "pixelPerfect", "scaleFactor", "rootCanvas", "isRootCanvas", "worldCamera", Module = "TarnEngine")]
[assembly: LuaExternalClass(typeof(Graphic), "color", "raycastTarget", "material", "canvas", "depth", "mainTexture", "SetAllDirty", "SetVerticesDirty", "SetMaterialDirty",
    "RegisterDirtyLayoutCallback", "UnregisterDirtyLayoutCallback", "RegisterDirtyVerticesCallback", "UnregisterDirtyVerticesCallback",
    "RegisterDirtyMaterialCallback", "UnregisterDirtyMaterialCallback")]
[assembly: LuaExternalClass(typeof(MaskableGraphic), "maskable")]
[assembly: LuaExternalClass(typeof(Image), "sprite", "overrideSprite", "type", "preserveAspect", "fillCenter", "fillMethod", "fillAmount", "fillClockwise", "fillOrigin", "SetNativeSize")]
[assembly: LuaExternalClass(typeof(RawImage), "texture", "SetNativeSize")]
[assembly: LuaExternalClass(typeof(Text), "text", "font", "fontSize", "fontStyle", "lineSpacing", "supportRichText", "alignment", "horizontalOverflow", "verticalOverflow", "preferredWidth", "preferredHeight")]
[assembly: LuaExternalClass(typeof(RectMask), "IsRaycastLocationValid")]
[assembly: LuaExternalClass(typeof(Selectable), "interactable", "targetGraphic", "normalColor", "highlightedColor", "pressedColor", "selectedColor", "disabledColor", "image", "IsInteractable", "Select")]
[assembly: LuaExternalClass(typeof(Button), "OnPointerClick")]
[assembly: LuaExternalClass(typeof(Toggle), "isOn", "graphic", "SetIsOnWithoutNotify")]
[assembly: LuaExternalClass(typeof(Slider), "minValue", "maxValue", "wholeNumbers", "value", "normalizedValue", "fillRect", "handleRect", "SetValueWithoutNotify")]
[assembly: LuaExternalClass(typeof(Scrollbar), "value", "size", "numberOfSteps", "handleRect", "SetValueWithoutNotify")]
[assembly: LuaExternalClass(typeof(Dropdown), "value", "captionText", "captionImage", "isShown", "SetValueWithoutNotify", "ClearOptions", "RefreshShownValue", "Show", "Hide")]
[assembly: LuaExternalClass(typeof(ScrollRect), "content", "viewport", "horizontal", "vertical", "elasticity", "inertia", "decelerationRate", "scrollSensitivity",
    "velocity", "normalizedPosition", "horizontalNormalizedPosition", "verticalNormalizedPosition", "horizontalScrollbar", "verticalScrollbar", "StopMovement")]
[assembly: LuaExternalClass(typeof(InputField), "text", "textComponent", "placeholder", "characterLimit", "readOnly", "isFocused", "caretPosition",
    "SetTextWithoutNotify", "ActivateInputField", "DeactivateInputField")]
[assembly: LuaExternalClass(typeof(LayoutElement), "ignoreLayout", "minWidth", "minHeight", "preferredWidth", "preferredHeight", "flexibleWidth", "flexibleHeight", "layoutPriority")]
[assembly: LuaExternalClass(typeof(LayoutGroup), "padding", "childAlignment")]
[assembly: LuaExternalClass(typeof(HorizontalOrVerticalLayoutGroup), "spacing", "childForceExpandWidth", "childForceExpandHeight", "childControlWidth", "childControlHeight")]
[assembly: LuaExternalClass(typeof(VerticalLayoutGroup))]
[assembly: LuaExternalClass(typeof(GraphicRaycaster), "ignoreReversedGraphics")]
[assembly: LuaExternalClass(typeof(TarnEngine.EventSystems.BaseRaycaster), "sortOrderPriority", "renderOrderPriority")]
[assembly: LuaExternalClass(typeof(BaseMeshEffect), "ModifyMesh")]
[assembly: LuaExternalClass(typeof(WebRequest), "Get", "Delete", "url", "method", "timeout", "isDone", "error", "responseCode", "downloadProgress", "uploadProgress", "SetRequestHeader", "GetResponseHeader", "SendWebRequest", "Abort", "Dispose")]

// The binding runtime's two static libraries, in the global module.
[assembly: LuaExternalClass(typeof(LuaLogger), Module = "")]
[assembly: LuaExternalClass(typeof(LuaProfiler), Module = "")]

// The application core's classes.
[assembly: LuaExternalClass(typeof(KBehaviour), "Delete", "DeleteSelf", "ApplicationQuitEvent", "CachedTransform", "CachedSceneObject", "IsApplicationQuited", "TimeScale", "StaticDestroyEvent", "DestroyEvent")]
[assembly: LuaExternalClass(typeof(TweenInf), "Rotate", "MoveToX", "MoveToXSetActive", "Scale", "UIMoveToX")]
[assembly: LuaExternalClass(typeof(LoaderFactory), "SetForceSyncLoad", "SetBundleForceSyncLoad", "Update", "RefreshMaterialsShaders", "UnloadSceneAsync",
    "LoadingStart", "SetActiveScene", "GetSceneLoadRate", "LoadInfoByWebRequest", "LoadBytes", "LoadAsset", "LoadFile", "LoadObject", "LoadScene",
    "LoadShader", "LoadTexture", "LoadMaterial", "LoadSprite", "LoadAudio", "LoadFont", "LoadAtlas", "LoadAnimClip", "RemoveFromPool", "ReleaseLoader",
    "CacheReleaseLoader", "DoGarbageCollect", "TraverseLocalFilesTxt", "GetSceneFile", "New", "IsLoadAssetBundle", "UnUsesLoaders", "ScenePath",
    "Instance", "GcIntervalTime", "LastGcTime")]
[assembly: LuaExternalClass(typeof(LoaderBase), "Init", "AddCallback", "Load", "GetClone", "Acitve", "Dispose", "ForceDispose", "InitTiming", "FinishTiming",
    "factory", "IsForceNew", "LastUsedTime", "Desc", "FinishUsedTime", "ResultObject", "IsLoadStarted", "IsCompleted", "IsDisposed", "IsError",
    "AsyncMessage", "AsyncResult", "IsSuccess", "Url", "Progress", "RefCount", "IsReadyDisposed", "SetDescEvent", "DisposeEvent")]
[assembly: LuaExternalClass(typeof(LoaderObject), "Load", "New", "Asset")]
[assembly: LuaExternalClass(typeof(LoaderScene), "Init", "UnloadAsync", "New", "Asset", "SceneName")]
[assembly: LuaExternalClass(typeof(LoaderMode))]

// The application core's classes that live in the engine's namespace.
[assembly: LuaExternalClass(typeof(GameSettingHelper), "SetGameQuality", "GetGameQuality", "SetSoundVolume", "SelectQualityProfile", "SetResoluation", "GetOrigResolution", "GetScreenRatio")]
[assembly: LuaExternalClass(typeof(QualityProfileId))]
[assembly: LuaExternalClass(typeof(HardwareInformation), "GetBattery", "GetNetWork", "GetServerDelay")]

// The UI framework's classes that are not script classes of their own.
[assembly: LuaExternalClass(typeof(Quarnel.UI.EmojiText), "SetVerticesDirty", "OnPointerClick", "OnHrefClick", "preferredWidth", "preferredHeight", "EmojiSize", "LiteralText")]
[assembly: LuaExternalClass(typeof(RookieHelper))]
[assembly: LuaExternalClass(typeof(RookieUIHelper), "BindLuaObj", "HookModal", "HookWidget", "setPointerAlignment", "setTipAlignment", "CancelHooking")]
[assembly: LuaExternalClass(typeof(Tarn.Platform.Gestures.Gesture), "fingerIndex", "touchCount", "position", "startPosition", "deltaPosition", "deltaTime",
    "actionTime", "deltaPinch", "twoFingerDistance", "tapCount", "swipeVector", "swipeLength")]
[assembly: LuaExternalClass(typeof(Tarn.Platform.Gestures.VirtualJoystick), "visible", "radius", "axisValue", "fingerIndex", "screenCentre")]
[assembly: LuaExternalClass(typeof(Tarn.Platform.Gestures.TouchControl), "activated", "visible", "fingerIndex", "isPressed", "IsUnder", "Release", Module = "")]
[assembly: LuaExternalClass(typeof(Tarn.Platform.Gestures.Finger), "fingerIndex", "position", "startPosition", "deltaPosition", "actionTime", "moved", "count", "Find")]

// The generic single-component base, once for each derived class the scripts reach, under its closed type's name.
[assembly: LuaExternalClass(typeof(SingletonManagerBehaviour<AOI>), "Instance", Name = "SingletonManagerBehaviour_VeskFramework_AOI")]
[assembly: LuaExternalClass(typeof(SingletonManagerBehaviour<TriggerSystem>), "Instance", Name = "SingletonManagerBehaviour_VeskFramework_TriggerSystem")]
[assembly: LuaExternalClass(typeof(SingletonManagerBehaviour<ShakeMonitor>), "Instance", Name = "SingletonManagerBehaviour_VeskFramework_ShakeMonitor")]
[assembly: LuaExternalClass(typeof(SingletonManagerBehaviour<VeskFramework.Weather.WeatherSystem>), "Instance", Name = "SingletonManagerBehaviour_VeskFramework_Weather_WeatherSystem")]
