// The script members of classes the script host does not own. Engine classes expose what the game's
// scripts need to build windows, move objects and read input; docs/script-api.md lists them.
using Quarnel;
using TarnEngine;
using TarnEngine.Lua;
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
[assembly: LuaExternalClass(typeof(Application), "platformName", "dataPath", "persistentDataPath", "streamingAssetsPath", "temporaryCachePath", "isPlaying", "targetFrameRate", "runInBackground", "version", "Quit", "OpenURL")]
[assembly: LuaExternalClass(typeof(Input), "mousePosition", "mouseScrollDelta", "acceleration", "inputString", "touchCount", "anyKey", "anyKeyDown", "GetKey", "GetKeyDown", "GetKeyUp", "GetMouseButton", "GetMouseButtonDown", "GetMouseButtonUp")]
[assembly: LuaExternalClass(typeof(KeyCode))]
[assembly: LuaExternalClass(typeof(Rect), "New", "x", "y", "width", "height", "xMin", "yMin", "xMax", "yMax", "center")]
[assembly: LuaExternalClass(typeof(AudioClip), "samples", "channels", "frequency", "length")]
[assembly: LuaExternalClass(typeof(Texture), "width", "height", "texelSize")]
[assembly: LuaExternalClass(typeof(Texture2D), "New", "width", "height", "LoadImage", "EncodeToPNG", "Apply", "GetPixel", "SetPixel")]
[assembly: LuaExternalClass(typeof(Sprite), "texture", "rect", "pivot", "pixelsPerUnit", "border")]
[assembly: LuaExternalClass(typeof(AnimationClip), "frameRate", "wrapMode", "legacy", "isLooping", "length")]
[assembly: LuaExternalClass(typeof(WrapMode))]
[assembly: LuaExternalClass(typeof(TarnEngine.UI.Text), "text", "fontSize", "color")]
[assembly: LuaExternalClass(typeof(TarnEngine.UI.Button), "interactable")]
[assembly: LuaExternalClass(typeof(TarnEngine.UI.Image), "color", "fillAmount", "sprite")]
[assembly: LuaExternalClass(typeof(TarnEngine.UI.RawImage), "color", "texture")]
[assembly: LuaExternalClass(typeof(TarnEngine.UI.Slider), "value", "minValue", "maxValue")]
[assembly: LuaExternalClass(typeof(WebRequest), "Get", "Delete", "url", "method", "timeout", "isDone", "error", "responseCode", "downloadProgress", "uploadProgress", "SetRequestHeader", "GetResponseHeader", "SendWebRequest", "Abort", "Dispose")]

// The binding runtime's two static libraries.
[assembly: LuaExternalClass(typeof(LuaLogger))]
[assembly: LuaExternalClass(typeof(LuaProfiler))]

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
[assembly: LuaExternalClass(typeof(LoaderObject), "Load", "New", "Asset", "Progress")]
[assembly: LuaExternalClass(typeof(LoaderScene), "Init", "Load", "UnloadAsync", "New", "Asset", "Progress", "SceneName")]
[assembly: LuaExternalClass(typeof(LoaderMode))]

// The UI framework's classes that are not script classes of their own.
[assembly: LuaExternalClass(typeof(Quarnel.UI.EmojiText), "SetVerticesDirty", "OnPointerClick", "OnHrefClick", "preferredWidth", "preferredHeight", "EmojiSize", "LiteralText")]
[assembly: LuaExternalClass(typeof(RookieHelper))]
[assembly: LuaExternalClass(typeof(RookieUIHelper), "BindLuaObj", "HookModal", "HookWidget", "setPointerAlignment", "setTipAlignment", "CancelHooking")]
