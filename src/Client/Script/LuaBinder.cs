using TarnEngine.Lua;

namespace Tessaline;

/// <summary>
/// Registers the module tree of every script-visible class and the callback constructors into a state,
/// in the registry's order. Runs on the binding thread before the state is handed to the main thread.
/// Entries whose classes do not exist yet are added at their places as their subsystems arrive.
/// </summary>
public static class LuaBinder
{
    public static void Bind(LuaStateRef L)
    {
        DelegateFactory.Init();
        L.RegisterDelegateOperators();
        L.BeginModule(null);
        KBehaviourWrap.Register(L);
        Notify_Type_CommonWrap.Register(L);
        MevTypeSDKWrap.Register(L);
        AbilityImageHelperWrap.Register(L);
        TarnEngine_Lua_LuaLoggerWrap.Register(L);
        TarnEngine_Lua_LuaProfilerWrap.Register(L);
        PlayControlWrap.Register(L);

        L.BeginModule("TarnEngine");
        TarnEngine_ObjectWrap.Register(L);
        TarnEngine_ComponentWrap.Register(L);
        TarnEngine_TransformWrap.Register(L);
        TarnEngine_BehaviourWrap.Register(L);
        TarnEngine_ScriptBehaviourWrap.Register(L);
        TarnEngine_SceneObjectWrap.Register(L);
        TarnEngine_SpaceWrap.Register(L);
        TarnEngine_AudioSourceWrap.Register(L);
        TarnEngine_AudioClipWrap.Register(L);
        TarnEngine_TimeWrap.Register(L);
        TarnEngine_ScreenWrap.Register(L);
        TarnEngine_SystemInfoWrap.Register(L);
        TarnEngine_QualitySettingsWrap.Register(L);
        TarnEngine_PrefsWrap.Register(L);
        TarnEngine_RenderSettingsWrap.Register(L);
        TarnEngine_ApplicationWrap.Register(L);
        TarnEngine_InputWrap.Register(L);
        TarnEngine_KeyCodeWrap.Register(L);
        TarnEngine_ResolutionWrap.Register(L);
        TarnEngine_RectWrap.Register(L);
        TarnEngine_RectOffsetWrap.Register(L);
        TarnEngine_TextureWrap.Register(L);
        TarnEngine_Texture2DWrap.Register(L);
        TarnEngine_SpriteWrap.Register(L);
        TarnEngine_FontWrap.Register(L);
        TarnEngine_MaterialWrap.Register(L);
        TarnEngine_ShaderWrap.Register(L);
        TarnEngine_AnimatorWrap.Register(L);
        TarnEngine_AnimationWrap.Register(L);
        TarnEngine_AnimationClipWrap.Register(L);
        TarnEngine_AnimationStateWrap.Register(L);
        TarnEngine_WrapModeWrap.Register(L);
        TarnEngine_RenderModeWrap.Register(L);
        TarnEngine_SkinWeightsWrap.Register(L);
        TarnEngine_TextAnchorWrap.Register(L);
        TarnEngine_RectTransformWrap.Register(L);
        TarnEngine_GameSettingHelperWrap.Register(L);
        TarnEngine_QualityProfileIdWrap.Register(L);
        TarnEngine_HardwareInformationWrap.Register(L);
        L.BeginModule("UI");
        TarnEngine_UI_CanvasWrap.Register(L);
        TarnEngine_UI_RectMaskWrap.Register(L);
        TarnEngine_UI_TextWrap.Register(L);
        TarnEngine_UI_ButtonWrap.Register(L);
        TarnEngine_UI_ImageWrap.Register(L);
        TarnEngine_UI_RawImageWrap.Register(L);
        TarnEngine_UI_ToggleWrap.Register(L);
        TarnEngine_UI_InputFieldWrap.Register(L);
        TarnEngine_UI_SliderWrap.Register(L);
        TarnEngine_UI_ScrollbarWrap.Register(L);
        TarnEngine_UI_DropdownWrap.Register(L);
        TarnEngine_UI_ScrollRectWrap.Register(L);
        TarnEngine_UI_VerticalLayoutGroupWrap.Register(L);
        TarnEngine_UI_LayoutElementWrap.Register(L);
        TarnEngine_UI_GraphicRaycasterWrap.Register(L);
        TarnEngine_UI_MaskableGraphicWrap.Register(L);
        TarnEngine_UI_GraphicWrap.Register(L);
        TarnEngine_UI_SelectableWrap.Register(L);
        TarnEngine_UI_HorizontalOrVerticalLayoutGroupWrap.Register(L);
        TarnEngine_UI_LayoutGroupWrap.Register(L);
        TarnEngine_UI_FrameAnimationWrap.Register(L);
        TarnEngine_UI_UIBehaviourWrap.Register(L);
        TarnEngine_UI_ScrollRectUVImageWrap.Register(L);
        TarnEngine_UI_ScrollRectLoopWrap.Register(L);
        TarnEngine_UI_ScrollRectLoopVerticalWrap.Register(L);
        L.EndModule();
        L.BeginModule("Web");
        TarnEngine_Web_WebRequestWrap.Register(L);
        L.EndModule();
        L.BeginModule("UI");
        L.BeginModule("InputField");
        DelegateFactory.RegisterConstructors(L, "TarnEngine.UI.InputField");
        L.EndModule();
        L.EndModule();
        L.EndModule();

        L.BeginModule("VeskFramework");
        VeskFramework_WebResourcesHelperWrap.Register(L);
        VeskFramework_WebLoaderWrap.Register(L);
        VeskFramework_TweenInfWrap.Register(L);
        VeskFramework_LuaComponentWrap.Register(L);
        VeskFramework_RookieHelperWrap.Register(L);
        VeskFramework_RookieUIHelperWrap.Register(L);
        VeskFramework_CharacterAuxWrap.Register(L);
        VeskFramework_ModelAuxWrap.Register(L);
        VeskFramework_RecolorHelperWrap.Register(L);
        VeskFramework_ModelPreviewHelperWrap.Register(L);
        VeskFramework_RolePreviewControlWrap.Register(L);
        VeskFramework_CameraControllerNodeTypeWrap.Register(L);
        VeskFramework_VeskCameraManagerWrap.Register(L);
        VeskFramework_CameraGroupWrap.Register(L);
        VeskFramework_AOIWrap.Register(L);
        VeskFramework_TriggerSystemWrap.Register(L);
        VeskFramework_WatcherSystemWrap.Register(L);
        VeskFramework_ShakeMonitorWrap.Register(L);
        VeskFramework_TouchDelegateWrap.Register(L);
        VeskFramework_SingletonManagerBehaviour_VeskFramework_AOIWrap.Register(L);
        VeskFramework_SingletonManagerBehaviour_VeskFramework_TriggerSystemWrap.Register(L);
        VeskFramework_SingletonManagerBehaviour_VeskFramework_ShakeMonitorWrap.Register(L);
        VeskFramework_SceneCaptureBgWrap.Register(L);
        VeskFramework_DayNightSystemWrap.Register(L);
        VeskFramework_SceneConfigWrap.Register(L);
        VeskFramework_AudioFactoryWrap.Register(L);
        VeskFramework_AudioHubWrap.Register(L);
        VeskFramework_AudioTypeWrap.Register(L);
        VeskFramework_EffectFactoryWrap.Register(L);
        VeskFramework_EffectControllerWrap.Register(L);
        VeskFramework_EffectPrefabPoolWrap.Register(L);
        VeskFramework_EffectSpawnPoolWrap.Register(L);
        VeskFramework_MOUNTTYPEWrap.Register(L);
        VeskFramework_MOUNTPOSWrap.Register(L);
        VeskFramework_BulletScreenWrap.Register(L);
        VeskFramework_ClientDataRecorderWrap.Register(L);
        VeskFramework_ClientProfilerWrap.Register(L);
        L.BeginModule("DynamicWorld");
        VeskFramework_DynamicWorld_DynamicLoaderWrap.Register(L);
        L.EndModule();
        L.BeginModule("EffectSystem");
        VeskFramework_EffectSystem_LazyEffectPlayerWrap.Register(L);
        L.EndModule();
        L.BeginModule("Weather");
        VeskFramework_Weather_WeatherSystemWrap.Register(L);
        L.EndModule();
        DelegateFactory.RegisterConstructors(L, "VeskFramework");
        L.BeginModule("Shadow");
        VeskFramework_Shadow_ShadowReceiverMgrWrap.Register(L);
        L.EndModule();
        L.EndModule();

        L.BeginModule("Tarn");
        L.BeginModule("Platform");
        L.BeginModule("Gestures");
        Tarn_Platform_Gestures_GestureWrap.Register(L);
        Tarn_Platform_Gestures_VirtualJoystickWrap.Register(L);
        L.EndModule();
        L.EndModule();
        L.EndModule();

        L.BeginModule("Quarnel");
        Quarnel_LoaderFactoryWrap.Register(L);
        Quarnel_LoaderObjectWrap.Register(L);
        Quarnel_LoaderModeWrap.Register(L);
        Quarnel_LoaderSceneWrap.Register(L);
        Quarnel_LoaderBaseWrap.Register(L);
        Quarnel_KControllerWrap.Register(L);
        DelegateFactory.RegisterConstructors(L, "Quarnel");
        L.BeginModule("UI");
        Quarnel_UI_EmojiTextWrap.Register(L);
        Quarnel_UI_UIControllerWrap.Register(L);
        Quarnel_UI_UIModuleWrap.Register(L);
        Quarnel_UI_UIAniWrap.Register(L);
        Quarnel_UI_UIDragPageWrap.Register(L);
        Quarnel_UI_UIMaterialProgressBaseWrap.Register(L);
        Quarnel_UI_NumberKeyboardWrap.Register(L);
        Quarnel_UI_MsgMovePoolWrap.Register(L);
        Quarnel_UI_FlyIconPoolWrap.Register(L);
        Quarnel_UI_FlyIconWidgetWrap.Register(L);
        Quarnel_UI_ClickUIWrap.Register(L);
        Quarnel_UI_TextNumberJumperWrap.Register(L);
        Quarnel_UI_UICompassRotatorManagerWrap.Register(L);
        Quarnel_UI_MiniMapHelperWrap.Register(L);
        L.EndModule();
        L.BeginModule("Movie");
        Quarnel_Movie_MovieFactoryWrap.Register(L);
        L.EndModule();
        L.BeginModule("Entity");
        Quarnel_Entity_EntityFactoryWrap.Register(L);
        Quarnel_Entity_EntityControllerWrap.Register(L);
        Quarnel_Entity_ModelFactoryWrap.Register(L);
        Quarnel_Entity_AnimationFactoryWrap.Register(L);
        L.BeginModule("AnimationFactory");
        DelegateFactory.RegisterConstructors(L, "Quarnel.Entity.AnimationFactory");
        L.EndModule();
        L.EndModule();
        L.EndModule();

        L.BeginModule("LuaEngine");
        LuaEngine_UtilWrap.Register(L);
        LuaEngine_LuaHelperWrap.Register(L);
        L.EndModule();

        L.BeginModule("Tessaline");
        Tessaline_LuaModuleWrap.Register(L);
        L.EndModule();

        L.BeginModule("LuaFacade");
        LuaFacade_ImageEffectManagerWrap.Register(L);
        L.EndModule();

        L.BeginModule("System");
        System_SceneAnimationMgrWrap.Register(L);
        DelegateFactory.RegisterConstructors(L, "System");
        L.EndModule();

        L.BeginModule("KrelSDK");
        KrelSDK_HttpUtilsWrap.Register(L);
        KrelSDK_NativeUtilsWrap.Register(L);
        KrelSDK_PermissionManagerWrap.Register(L);
        KrelSDK_CustomerServiceAgentWrap.Register(L);
        KrelSDK_DataAnalysisAgentWrap.Register(L);
        KrelSDK_BugReportAgentWrap.Register(L);
        KrelSDK_GameVoiceAgentWrap.Register(L);
        KrelSDK_LocalNotificationAgentWrap.Register(L);
        KrelSDK_PushNotificationAgentWrap.Register(L);
        KrelSDK_WebViewAgentWrap.Register(L);
        KrelSDK_SocialShareAgentWrap.Register(L);
        KrelSDK_PluginAgentBaseWrap.Register(L);
        KrelSDK_PluginAgentListBaseWrap.Register(L);
        DelegateFactory.RegisterConstructors(L, "KrelSDK");
        L.EndModule();

        L.BeginModule("GamePlay");
        GamePlay_WordPuzzleLogicWrap.Register(L);
        GamePlay_DiceRollerWrap.Register(L);
        GamePlay_DiceRollerMgrWrap.Register(L);
        L.EndModule();

        DelegateFactory.RegisterConstructors(L, "");
        L.EndModule();
    }
}
