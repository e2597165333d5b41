using TarnEngine;
using TarnEngine.Lua;

namespace Quarnel.UI;

/// <summary>
/// Plays the named clips of the animation component beside it, once or looped, and tells listeners when a
/// clip reports its end (<see cref="onFinish"/>) or is cut off by <see cref="clear"/> (<see cref="onInterrupt"/>).
/// A clip asked for while the object is inactive plays when it is enabled. Only the clips the animation
/// component held when this component was created can be played.
/// </summary>
[LuaClass]
public class UIAni : ScriptBehaviour
{
    private Animation? _ani;
    private string? cachedAniName;
    private readonly List<string> tempName = [];

    public UIAniEvent onFinish { get; set; } = new();

    public UIAniEvent onInterrupt { get; set; } = new();

    protected override void Awake()
    {
        _ani = GetComponent<Animation>();
        if (_ani == null)
            return;
        // The animation may be disabled first when the object goes inactive, and it stops its clips then.
        _ani.disabling += OnAnimationDisabling;
        foreach (var state in _ani)
            tempName.Add(state.name);
    }

    protected override void OnEnable()
    {
        if (cachedAniName is { } name)
        {
            cachedAniName = null;
            startAni(name, false);
        }
    }

    protected override void OnDisable() => clear();

    protected override void OnDestroy()
    {
        if (_ani != null)
            _ani.disabling -= OnAnimationDisabling;
    }

    private void OnAnimationDisabling(Animation _)
    {
        if (!sceneObject.activeInHierarchy && enabled)
            clear();
    }

    public void startAni(string aniName, bool sampleAtStart)
    {
        if (_ani == null)
            return;
        if (_ani.IsPlaying(aniName))
            _ani.Stop(aniName);
        if (!isActiveAndEnabled)
        {
            cachedAniName = aniName;
            return;
        }
        if (!tempName.Contains(aniName))
            return;
        _ani.wrapMode = WrapMode.Default;
        _ani.Play(aniName);
        if (sampleAtStart)
            _ani.Sample();
    }

    public void startAniLoop(string aniName)
    {
        if (_ani == null || !tempName.Contains(aniName))
            return;
        _ani.wrapMode = WrapMode.Loop;
        _ani.Play(aniName);
    }

    public void stopAni(string aniName)
    {
        if (_ani != null && _ani.IsPlaying(aniName))
            _ani.Stop(aniName);
    }

    [LuaIgnore]
    public void clear()
    {
        cachedAniName = null;
        if (_ani == null)
            return;
        foreach (var name in tempName)
        {
            if (_ani.IsPlaying(name))
                onInterrupt.Invoke(name);
        }
        _ani.Stop();
    }

    /// <summary>Called by the event each clip carries at its end.</summary>
    [AnimationEventCallable]
    [LuaIgnore]
    public void finishAniEndCallback(string aniName) => onFinish.Invoke(aniName);

    /// <summary>Hands a clip's named event to the nearest window's script table.</summary>
    [AnimationEventCallable]
    [LuaIgnore]
    public void OnAnimEvent(string evName)
    {
        var controller = GetComponentInParent<UIController>(true);
        if (controller != null)
            controller.OnAnimEvent(evName);
    }
}
