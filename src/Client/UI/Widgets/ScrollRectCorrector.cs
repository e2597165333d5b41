using Tarn.Platform.Tweening;
using TarnEngine;
using TarnEngine.EventSystems;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>
/// Beside a standard scroll view: when a drag ends, stops the view's inertia and tweens the content so a
/// whole item starts at the view's leading edge (top, or left for a horizontal view).
/// </summary>
public class ScrollRectCorrector : ScriptBehaviour, IEndDragHandler
{
    private const float Duration = 0.2f;

    [SerializeField]
    public SceneObject? content;

    [SerializeField]
    public ScrollRect? scorllRect;

    [SerializeField]
    public float halfItemLength;

    public LayoutGroup? layoutGroup { get; private set; }

    public RectTransform? contentRectTf { get; private set; }

    /// <summary>The last snap target.</summary>
    public float formalValue { get; private set; }

    /// <summary>The content position when the last drag ended.</summary>
    public float currentValue { get; private set; }

    protected override void Start()
    {
        contentRectTf = content?.transform as RectTransform;
        layoutGroup = content?.GetComponent<LayoutGroup>();
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (scorllRect is null || contentRectTf is null || contentRectTf.childCount == 0)
            return;
        if (scorllRect.vertical)
            SnapVertical(contentRectTf);
        else
            SnapHorizontal(contentRectTf);
    }

    private void SnapVertical(RectTransform rt)
    {
        currentValue = rt.localPosition.y;
        float top = 0f;
        if (layoutGroup is not null)
        {
            // Dragged past its end: the scroll view's own elastic return takes it.
            if (currentValue > rt.rect.height - layoutGroup.padding.bottom)
                return;
            top = layoutGroup.padding.top;
        }
        scorllRect!.StopMovement();
        var chosen = (RectTransform)rt.GetChild(rt.childCount - 1);
        for (int i = 0; i < rt.childCount; i++)
        {
            var child = (RectTransform)rt.GetChild(i);
            if (top + currentValue < child.rect.height * 0.5f - child.localPosition.y)
            {
                chosen = child;
                break;
            }
        }
        formalValue = -chosen.localPosition.y - top;
        rt.TweenLocalMoveY(formalValue, Duration);
    }

    /// <summary>The vertical mode turned on its side: the content moves left, to negative x, as the view scrolls on.</summary>
    private void SnapHorizontal(RectTransform rt)
    {
        currentValue = rt.localPosition.x;
        float scrolled = -currentValue;
        float left = 0f;
        if (layoutGroup is not null)
        {
            if (scrolled > rt.rect.width - layoutGroup.padding.right)
                return;
            left = layoutGroup.padding.left;
        }
        scorllRect!.StopMovement();
        var chosen = (RectTransform)rt.GetChild(rt.childCount - 1);
        for (int i = 0; i < rt.childCount; i++)
        {
            var child = (RectTransform)rt.GetChild(i);
            if (left + scrolled < child.localPosition.x + child.rect.width * 0.5f)
            {
                chosen = child;
                break;
            }
        }
        formalValue = -(chosen.localPosition.x - left);
        rt.TweenLocalMoveX(formalValue, Duration);
    }
}
