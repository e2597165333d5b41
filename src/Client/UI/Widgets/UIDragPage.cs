using Tarn.Platform.Tweening;
using TarnEngine;
using TarnEngine.EventSystems;
using TarnEngine.Lua;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>
/// A page swiped along one axis: it follows the finger, and at release a swipe of at least
/// <see cref="NextPixel"/> asks the scripts to turn the page (0 forwards along the axis, 1 backwards) while a
/// shorter one springs it back. The scripts answer with <see cref="GoToNext"/>.
/// </summary>
[LuaClass]
public class UIDragPage : ScriptBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private LuaFunctionRef? mOnNextPage;
    // The rest position; pages rest at their anchor.
    private readonly Vector2 mStartGoPos = Vector2.zero;
    private Tween durTweener;
    private Vector2 nowSize;
    private Vector2 mStartFingerPos;

    [SerializeField]
    public bool IsVertical { get; set; }

    [SerializeField]
    public int NextPixel { get; set; } = 60;

    [SerializeField]
    public float BackTime { get; set; } = 0.3f;

    /// <summary>The view the finger is measured in; the page's parent when unset.</summary>
    [SerializeField]
    [LuaIgnore]
    public RectTransform? viewRect { get; set; }

    private RectTransform Page => (RectTransform)transform;

    private RectTransform View => viewRect ?? transform.parent as RectTransform ?? Page;

    protected override void Awake()
    {
        nowSize = Page.rect.size;
        Page.anchoredPosition = mStartGoPos;
    }

    protected override void OnEnable() => Tweens.Kill(this);

    public void SetNextPageFunction(LuaFunctionRef? func)
    {
        mOnNextPage?.Dispose();
        mOnNextPage = func;
    }

    public void ClearNextPageFunc()
    {
        mOnNextPage?.Dispose();
        mOnNextPage = null;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // A drag begun during a slide keeps the previous start point.
        if (durTweener.IsPlaying())
            return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(View, eventData.position, eventData.pressEventCamera, out mStartFingerPos);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(View, eventData.position, eventData.pressEventCamera, out var finger);
        Page.anchoredPosition = IsVertical
            ? new Vector2(mStartGoPos.x, finger.y - mStartFingerPos.y + mStartGoPos.y)
            : new Vector2(finger.x - mStartFingerPos.x + mStartGoPos.x, mStartGoPos.y);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(View, eventData.position, eventData.pressEventCamera, out var finger);
        float d = IsVertical ? finger.y - mStartFingerPos.y : finger.x - mStartFingerPos.x;
        if (MathF.Abs(d) < NextPixel)
        {
            BackToOri();
            return;
        }
        if (mOnNextPage is { IsAlive: true } fn)
        {
            fn.BeginPCall();
            fn.Push(d > 0f ? 0 : 1);
            fn.PCall();
            fn.EndPCall();
        }
    }

    public void BackToOri() => MoveTo(IsVertical ? mStartGoPos.y : mStartGoPos.x);

    /// <summary>Slides the page one length out, on the side it was dragged to.</summary>
    public void GoToNext()
    {
        int axis = IsVertical ? 1 : 0;
        MoveTo(Page.anchoredPosition[axis] > 0f ? nowSize[axis] : -nowSize[axis]);
    }

    private void MoveTo(float end)
    {
        Tweens.Kill(this);
        int axis = IsVertical ? 1 : 0;
        float start = Page.anchoredPosition[axis];
        durTweener = Tweens.To(() => start, v =>
        {
            start = v;
            var p = mStartGoPos;
            p[axis] = MathF.Truncate(v);
            Page.anchoredPosition = p;
        }, end, BackTime).SetEase(Ease.Linear).SetTarget(this);
    }

    protected override void OnDestroy() => ClearNextPageFunc();
}
