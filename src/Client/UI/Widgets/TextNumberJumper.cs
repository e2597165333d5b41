using Tarn.Platform.Tweening;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.UI;
using VeskFramework;

namespace Quarnel.UI;

/// <summary>A text that counts its number up or down to a new value over <see cref="JumpDuration"/> seconds.</summary>
[LuaClass]
public class TextNumberJumper : ScriptBehaviour
{
    private Text? showText;
    private Tween jumpTweener;
    private Action<float>? onStep;

    [SerializeField]
    public float JumpDuration { get; set; } = 1.5f;

    /// <summary>The ease of the count; linear without one.</summary>
    [SerializeField]
    [LuaIgnore]
    public AnimationCurve? jumpCurve { get; set; }

    [LuaIgnore]
    public int currentValue { get; private set; }

    [LuaIgnore]
    public int targetValue { get; private set; }

    /// <summary>Counts from <see cref="AutoStartValue"/> to the target each time the component is enabled.</summary>
    [SerializeField]
    [LuaIgnore]
    public bool AutoPlay { get; set; }

    [SerializeField]
    [LuaIgnore]
    public int AutoStartValue { get; set; }

    public void SetValue(int value, bool needJump)
    {
        targetValue = value;
        StopTweener();
        if (!needJump || targetValue == currentValue)
        {
            SetCurrentText(value);
            return;
        }
        onStep ??= v => SetCurrentText((int)MathF.Round(v));
        jumpTweener = Tweens.Value(currentValue, targetValue, JumpDuration, onStep);
        if (jumpCurve is { } curve)
            jumpTweener.SetEase(curve.Evaluate);
    }

    public void SetValueBeginToEnd(int beginValue, int endValue, float duration)
    {
        JumpDuration = duration;
        SetCurrentText(beginValue);
        SetValue(endValue, true);
    }

    /// <summary>Ends a running count where it is, without jumping to its end.</summary>
    [LuaIgnore]
    public void StopTweener()
    {
        if (jumpTweener.IsActive())
            jumpTweener.Kill(false);
        jumpTweener = default;
    }

    [LuaIgnore]
    public void SetCurrentText(int value)
    {
        currentValue = value;
        showText ??= GetComponent<Text>();
        if (showText is not null && showText)
            showText.text = IntegerToString.GetStringValue(value);
    }

    [LuaIgnore]
    public void TestChange() => AutoStart();

    protected override void OnEnable() => AutoStart();

    protected override void OnDestroy() => StopTweener();

    private void AutoStart()
    {
        showText ??= GetComponent<Text>();
        if (!AutoPlay || showText is null || !showText)
            return;
        SetCurrentText(AutoStartValue);
        SetValue(targetValue, true);
    }
}
