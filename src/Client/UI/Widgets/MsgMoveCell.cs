/*
 * The pool calls initControl and then initAni once for a new cell, and Show for each notice. Show
 * restarts the fade-in and the rise; the end of the rise lets the pool start the next notice and
 * begins the delayed automatic hide. ForceHide runs a shorter fade instead. Both hiding fades
 * change the text's alpha, copy it to the background and icon through updateAlpha, and finish by
 * handing the cell back to the pool.
 */
using Tarn.Platform.Tweening;
using TarnEngine;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>
/// One notice of the message tips: it fades in while rising, stays, then fades out and goes back to its pool;
/// pushed out by newer notices it fades faster. Its tweens are built once and restarted for every notice.
/// </summary>
public class MsgMoveCell : ScriptBehaviour
{
    private readonly List<Tween> showAnis = [];
    private readonly List<Tween> autoHideAnis = [];
    private readonly List<Tween> forceHideAnis = [];
    private Image? bg;

    [SerializeField] public float StartShowTime { get; set; } = 1f;
    [SerializeField] public int StartMoveY { get; set; } = 30;
    [SerializeField] public float StartMoveTime { get; set; } = 1f;
    [SerializeField] public Ease StartMoveSytle { get; set; } = Ease.OutQuart;
    [SerializeField] public float AutoHideDelay { get; set; } = 5f;
    [SerializeField] public float AutoHideTime { get; set; } = 1f;
    [SerializeField] public float ForceHideTime { get; set; } = 0.5f;
    [SerializeField] public Text? txt { get; set; }
    [SerializeField] public Image? icon { get; set; }

    /// <summary>
    /// Has to run before initAni, whose background fade captures the bg reference as it is at that
    /// moment.
    /// </summary>
    public void initControl() => bg = GetComponent<Image>();

    public void initAni(MsgMovePool mgr)
    {
        ArgumentNullException.ThrowIfNull(mgr);
        // The tweens are built once, and their callbacks stay bound to the pool given in that
        // first call.
        if (showAnis.Count > 0)
            return;
        showAnis.Add(Fade(bg, 1f, StartShowTime));
        showAnis.Add(Fade(icon, 1f, StartShowTime));
        showAnis.Add(Fade(txt, 1f, StartShowTime));
        var move = Kept(transform.TweenLocalMoveY(StartMoveY, StartMoveTime).SetEase(StartMoveSytle));
        move.OnComplete(() =>
        {
            // The rise, not the fade-in, sets the pace: the next notice waits StartMoveTime,
            // whatever StartShowTime is.
            mgr.CanNext = true;
            foreach (var t in autoHideAnis)
                t.Restart();
        });
        showAnis.Add(move);

        var autoHide = Fade(txt, 0f, AutoHideTime).SetDelay(AutoHideDelay);
        // Starts the fade from full opacity, since the fade-in has its own duration and may not
        // have finished when the rise ends.
        autoHide.OnStart(() => setAlpha(txt, 1f)).OnUpdate(updateAlpha).OnComplete(() => mgr.ReturnCell(this));
        autoHideAnis.Add(autoHide);

        var forceHide = Fade(txt, 0f, ForceHideTime);
        forceHide.OnStart(() =>
        {
            // Holds back the automatic hide, which would otherwise work on the same alpha and
            // return the cell a second time.
            foreach (var t in autoHideAnis)
                t.Pause();
        }).OnUpdate(updateAlpha).OnComplete(() => mgr.ReturnCell(this));
        forceHideAnis.Add(forceHide);
    }

    public void Show(string msg, string iconPath, string spriteName)
    {
        if (txt != null)
            txt.text = msg;
        if (icon != null)
        {
            bool hasIcon = !string.IsNullOrEmpty(iconPath);
            if (hasIcon)
                UIModule.SetImageSprite(icon, iconPath, spriteName, false);
            // A recycled cell may still have the icon state of its last notice, so it is set both
            // ways.
            icon.sceneObject.SetActive(hasIcon);
        }
        sceneObject.SetActive(true);
        // A recycled cell comes back with the alpha its last fade left, so everything is made
        // transparent before the fades restart.
        setAlpha(bg, 0f);
        setAlpha(icon, 0f);
        setAlpha(txt, 0f);
        foreach (var t in showAnis)
            t.Restart();
    }

    public void ForceHide()
    {
        foreach (var t in forceHideAnis)
            t.Restart();
    }

    public void setAlpha(Graphic? graphic, float a)
    {
        if (graphic == null)
            return;
        var c = graphic.color;
        c.a = a;
        graphic.color = c;
    }

    public void updateAlpha()
    {
        if (txt == null)
            return;
        float a = txt.color.a;
        setAlpha(bg, a);
        setAlpha(icon, a);
    }

    protected override void OnDestroy()
    {
        // The tweens do not remove themselves on completion, so they have to be killed along with
        // the cell.
        Kill(showAnis);
        Kill(autoHideAnis);
        Kill(forceHideAnis);
    }

    private static void Kill(List<Tween> tweens)
    {
        foreach (var t in tweens)
            t.Kill();
        tweens.Clear();
    }

    private static Tween Fade(Graphic? graphic, float to, float duration) =>
        Kept(graphic == null
            ? Tweens.DelayedCall(duration, static () => { })
            : Tweens.To(() => graphic.color.a, a =>
            {
                var c = graphic.color;
                c.a = a;
                graphic.color = c;
            }, to, duration).SetTarget(graphic));

    // Paused and kept after completing, so every notice restarts the same tween.
    private static Tween Kept(Tween t)
    {
        t.SetAutoKill(false);
        t.Pause();
        return t;
    }
}
