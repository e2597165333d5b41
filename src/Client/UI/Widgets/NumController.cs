/*
 * Shows a battle number over an entity and returns its object to the pool when the show is over.
 * InitNum stores the callback and entity, and showNum picks the look by type and places it; the
 * caller then starts the clip with PlayAni(true). From there UIAni drives the show: each finished
 * clip reaches OnComplete, which starts the pause, and the end clip's finish leads to clear. A
 * later combo hit is showNum with isNew false, followed by PlayAni(false). The clip names and
 * pause chosen by showNum are shared state that the later steps read.
 */
using System.Collections;
using TarnEngine;
using TarnEngine.UI;
using VeskUtils;
using VeskFramework;

namespace Quarnel.UI;

/// <summary>
/// One pooled battle-number pop-up: a start clip, a pause of the type's wait time, an end clip, then back to
/// the number pool. Everything it looks like per type (fonts, sprites, clips, waits, offsets and jitter in
/// viewport units) is set in the template. Combo numbers (a clear callback given) keep the object: each hit
/// changes the value and plays the change clip, after which the pause begins again.
/// Types: 1/2 heal, 3/4 damage, 5/6 critical, 7/8 miss; odd for the other side, even for the player's own.
/// </summary>
public class NumController : ScriptBehaviour
{
    private const string BattleAtlas = "Atlas/BattleAtlas/BattleMainAtlas02";

    private int numType;
    private SceneObject? entity;
    /// <summary>
    /// Set only for combo numbers: showNum reads it as the combo switch, and clear calls it once
    /// and drops it.
    /// </summary>
    private Action? spClearCallback;
    private UIAni? ani;
    private string? aniStart;
    /// <summary>
    /// Null for a show without a change clip; PlayAni then falls back to the end clip.
    /// </summary>
    private string? aniChange;
    private string? aniEnd;
    private float waitTime = 0.1f;
    /// <summary>
    /// The running pause, or null; at most one runs, because StopWait precedes the only start.
    /// </summary>
    private Routine? waitC;
    // Whether the object is out of the pool: a second clear of one show must not give it back again.
    private bool showing;

    [SerializeField] public Text? numText { get; set; }
    [SerializeField] public Image? numImage { get; set; }

    [SerializeField] public string? ___Tag1___ { get; set; }
    /// <summary>
    /// Offset from the entity's viewport position, used by single hits of both type 4 and type 6.
    /// </summary>
    [SerializeField] public Vector2 posSingleSelfLoseAndCrit { get; set; }
    /// <summary>
    /// Full width and height of the random scatter around the offset: 0.1 moves the number by at
    /// most 0.05 each way.
    /// </summary>
    [SerializeField] public float posSizeSingleSelfLoseAndCrit { get; set; }
    [SerializeField] public Font? fontSelfLose { get; set; }
    [SerializeField] public string? aniSingleSelfLoseStart { get; set; }
    [SerializeField] public string? aniSingleSelfLoseEnd { get; set; }
    [SerializeField] public float timeWaitSingleSelfLose { get; set; }

    [SerializeField] public string? ___Tag2___ { get; set; }
    [SerializeField] public Font? fontSelfCrit { get; set; }
    [SerializeField] public string imageSelfCritAtlas { get; set; } = BattleAtlas;
    [SerializeField] public string imageSelfCritSprite { get; set; } = "TxtCrit";
    [SerializeField] public string? aniSingleSelfCritStart { get; set; }
    [SerializeField] public string? aniSingleSelfCritEnd { get; set; }
    [SerializeField] public float timeWaitSingleSelfCrit { get; set; }

    [SerializeField] public string? ___Tag3___ { get; set; }
    [SerializeField] public Vector2 posMultiSelfLoseAndCrit { get; set; }
    [SerializeField] public float posSizeMultiSelfLoseAndCrit { get; set; }
    [SerializeField] public string? aniMultiSelfLoseStart { get; set; }
    [SerializeField] public string? aniMultiSelfLoseChange { get; set; }
    [SerializeField] public string? aniMultiSelfLoseEnd { get; set; }
    [SerializeField] public string? aniMultiSelfCritStart { get; set; }
    [SerializeField] public string? aniMultiSelfCritChange { get; set; }
    [SerializeField] public string? aniMultiSelfCritEnd { get; set; }
    [SerializeField] public float timeWaitMultiSelf { get; set; }

    [SerializeField] public string? ___Tag4___ { get; set; }
    [SerializeField] public Vector2 posSelfAdd { get; set; }
    [SerializeField] public float posSizeSelfAdd { get; set; }
    [SerializeField] public Font? fontSelfAdd { get; set; }
    [SerializeField] public string? aniSelfAddStart { get; set; }
    [SerializeField] public string? aniSelfAddEnd { get; set; }
    [SerializeField] public float timeWaitSelfAdd { get; set; }

    [SerializeField] public string? ___Tag5___ { get; set; }
    [SerializeField] public Vector2 posSelfMiss { get; set; }
    [SerializeField] public float posSizeSelfMiss { get; set; }
    [SerializeField] public string imageSelfMissAtlas { get; set; } = BattleAtlas;
    [SerializeField] public string imageSelfMissSprite { get; set; } = "TxtBloodMiss";
    [SerializeField] public string? aniSelfMissStart { get; set; }
    [SerializeField] public string? aniSelfMissEnd { get; set; }
    [SerializeField] public float timeWaitSelfMiss { get; set; }

    [SerializeField] public string? ___Tag6___ { get; set; }
    [SerializeField] public Vector2 posSingleOtherLoseAndCrit { get; set; }
    [SerializeField] public float posSizeSingleOtherLoseAndCrit { get; set; }
    [SerializeField] public Font? fontOtherLose { get; set; }
    [SerializeField] public string? aniSingleOtherLoseStart { get; set; }
    [SerializeField] public string? aniSingleOtherLoseEnd { get; set; }
    [SerializeField] public float timeWaitSingleOtherLose { get; set; }

    [SerializeField] public string? ___Tag7___ { get; set; }
    [SerializeField] public Font? fontOtherCrit { get; set; }
    [SerializeField] public string imageOtherCritAtlas { get; set; } = BattleAtlas;
    [SerializeField] public string imageOtherCritSprite { get; set; } = "TxtCritAlly";
    [SerializeField] public string? aniSingleOtherCritStart { get; set; }
    [SerializeField] public string? aniSingleOtherCritEnd { get; set; }
    [SerializeField] public float timeWaitSingleOtherCrit { get; set; }

    [SerializeField] public string? ___Tag8___ { get; set; }
    [SerializeField] public Vector2 posMultiOtherLoseAndCrit { get; set; }
    [SerializeField] public float posSizeMultiOtherLoseAndCrit { get; set; }
    [SerializeField] public string? aniMultiOtherLoseStart { get; set; }
    [SerializeField] public string? aniMultiOtherLoseChange { get; set; }
    [SerializeField] public string? aniMultiOtherLoseEnd { get; set; }
    [SerializeField] public string? aniMultiOtherCritStart { get; set; }
    [SerializeField] public string? aniMultiOtherCritChange { get; set; }
    [SerializeField] public string? aniMultiOtherCritEnd { get; set; }
    [SerializeField] public float timeWaitMultiOther { get; set; }

    [SerializeField] public string? ___Tag9___ { get; set; }
    [SerializeField] public Vector2 posOtherAdd { get; set; }
    [SerializeField] public float posSizeOtherAdd { get; set; }
    [SerializeField] public Font? fontOtherAdd { get; set; }
    [SerializeField] public string? aniOtherAddStart { get; set; }
    [SerializeField] public string? aniOtherAddEnd { get; set; }
    [SerializeField] public float timeWaitOtherAdd { get; set; }

    [SerializeField] public string? ___Tag10___ { get; set; }
    [SerializeField] public Vector2 posOtherMiss { get; set; }
    [SerializeField] public float posSizeOtherMiss { get; set; }
    [SerializeField] public string imageOtherMissAtlas { get; set; } = BattleAtlas;
    [SerializeField] public string imageOtherMissSprite { get; set; } = "TxtBloodMiss";
    [SerializeField] public string? aniOtherMissStart { get; set; }
    [SerializeField] public string? aniOtherMissEnd { get; set; }
    [SerializeField] public float timeWaitOtherMiss { get; set; }

    /// <summary>The type last shown.</summary>
    public int NumType => numType;

    /// <summary>The clips and pause of the current show.</summary>
    public (string? Start, string? Change, string? End, float Wait) Selection => (aniStart, aniChange, aniEnd, waitTime);

    /// <summary>Binds the number to the entity's object and shows it new; <paramref name="spCallback"/> makes it a combo number.</summary>
    public void InitNum(int numType, Component controller, int value, Action? spCallback)
    {
        ArgumentNullException.ThrowIfNull(controller);
        // Must be set before showNum, which picks the combo or the single clips by whether it is
        // null.
        spClearCallback = spCallback;
        entity = controller.sceneObject;
        showing = true;
        showNum(numType, value, true);
        transform.localScale = Vector3.one;
    }

    /// <summary>
    /// Writes the value and picks font, sprite, clips, pause and offset by type. Only a new number
    /// is placed, so a combo hit updates it where it stands. No clip starts here; PlayAni must
    /// follow. A type outside 1 to 8 matches no case and leaves text, sprite and clips as the last
    /// show set them.
    /// </summary>
    public void showNum(int numType, int value, bool isNew)
    {
        this.numType = numType;
        var text = IntegerToString.GetStringValue(value);
        bool combo = spClearCallback != null;
        Vector2 offset = Vector2.zero;
        float size = 0f;
        switch (numType)
        {
            case 1:
                SetText(fontOtherAdd, text);
                Select(aniOtherAddStart, null, aniOtherAddEnd, timeWaitOtherAdd, posOtherAdd, posSizeOtherAdd, ref offset, ref size);
                break;
            case 2:
                SetText(fontSelfAdd, text);
                Select(aniSelfAddStart, null, aniSelfAddEnd, timeWaitSelfAdd, posSelfAdd, posSizeSelfAdd, ref offset, ref size);
                break;
            case 3:
                SetText(fontOtherLose, text);
                // With a callback the hit gets the multi clips, including a change clip, and
                // timeWaitMultiOther; without one it gets the single clips and a null change clip.
                if (combo)
                    Select(aniMultiOtherLoseStart, aniMultiOtherLoseChange, aniMultiOtherLoseEnd, timeWaitMultiOther, posMultiOtherLoseAndCrit, posSizeMultiOtherLoseAndCrit, ref offset, ref size);
                else
                    Select(aniSingleOtherLoseStart, null, aniSingleOtherLoseEnd, timeWaitSingleOtherLose, posSingleOtherLoseAndCrit, posSizeSingleOtherLoseAndCrit, ref offset, ref size);
                break;
            case 4:
                SetText(fontSelfLose, text);
                if (combo)
                    Select(aniMultiSelfLoseStart, aniMultiSelfLoseChange, aniMultiSelfLoseEnd, timeWaitMultiSelf, posMultiSelfLoseAndCrit, posSizeMultiSelfLoseAndCrit, ref offset, ref size);
                else
                    Select(aniSingleSelfLoseStart, null, aniSingleSelfLoseEnd, timeWaitSingleSelfLose, posSingleSelfLoseAndCrit, posSizeSingleSelfLoseAndCrit, ref offset, ref size);
                break;
            case 5:
                SetText(fontOtherCrit, text);
                SetSprite(imageOtherCritAtlas, imageOtherCritSprite);
                // Criticals have their own clips but share offset and scatter with plain damage on
                // the same side, and in a combo the pause too.
                if (combo)
                    Select(aniMultiOtherCritStart, aniMultiOtherCritChange, aniMultiOtherCritEnd, timeWaitMultiOther, posMultiOtherLoseAndCrit, posSizeMultiOtherLoseAndCrit, ref offset, ref size);
                else
                    Select(aniSingleOtherCritStart, null, aniSingleOtherCritEnd, timeWaitSingleOtherCrit, posSingleOtherLoseAndCrit, posSizeSingleOtherLoseAndCrit, ref offset, ref size);
                break;
            case 6:
                SetText(fontSelfCrit, text);
                SetSprite(imageSelfCritAtlas, imageSelfCritSprite);
                if (combo)
                    Select(aniMultiSelfCritStart, aniMultiSelfCritChange, aniMultiSelfCritEnd, timeWaitMultiSelf, posMultiSelfLoseAndCrit, posSizeMultiSelfLoseAndCrit, ref offset, ref size);
                else
                    Select(aniSingleSelfCritStart, null, aniSingleSelfCritEnd, timeWaitSingleSelfCrit, posSingleSelfLoseAndCrit, posSizeSingleSelfLoseAndCrit, ref offset, ref size);
                break;
            case 7:
                SetSprite(imageOtherMissAtlas, imageOtherMissSprite);
                Select(aniOtherMissStart, null, aniOtherMissEnd, timeWaitOtherMiss, Vector2.zero, 0f, ref offset, ref size);
                break;
            case 8:
                SetSprite(imageSelfMissAtlas, imageSelfMissSprite);
                Select(aniSelfMissStart, null, aniSelfMissEnd, timeWaitSelfMiss, Vector2.zero, 0f, ref offset, ref size);
                break;
        }
        if (isNew)
            Place(offset, size);
    }

    /// <summary>
    /// Plays the start clip, or for a later hit the change clip. A show without a change clip goes
    /// straight to its end clip, whose finish clears the number.
    /// </summary>
    public void PlayAni(bool isStart)
    {
        if (ani == null)
        {
            ani = GetComponent<UIAni>();
            // Runs only while ani is unset, so reuse from the pool does not add OnComplete again;
            // a second listener would handle each finish twice.
            ani?.onFinish.AddListener(OnComplete);
        }
        // A pause left from the previous hit would otherwise start the end clip in the middle of
        // this one.
        StopWait();
        var name = isStart ? aniStart : aniChange ?? aniEnd;
        if (ani != null && name != null)
            ani.startAni(name, false);
    }

    /// <summary>
    /// Receives the finished clip's name. The end clip's name ends the show; another name opens a
    /// fresh pause. If the start and end clips share a name, the show therefore ends after the
    /// first clip, without a pause.
    /// </summary>
    public void OnComplete(string aniName)
    {
        if (string.Equals(aniName, aniEnd, StringComparison.Ordinal))
        {
            clear();
            return;
        }
        StopWait();
        waitC = StartRoutine(WaitThenEnd(waitTime));
    }

    /// <summary>
    /// Can end the show at any point, not only after the end clip. Further calls in the same show
    /// find the callback gone and showing false, so the callback and the return to the pool happen
    /// at most once.
    /// </summary>
    public void clear()
    {
        StopWait();
        entity = null;
        if (spClearCallback is { } callback)
        {
            // Dropped before the call, so a callback that leads back into clear does not run
            // again.
            spClearCallback = null;
            callback();
        }
        if (ani != null)
            ani.clear();
        if (!showing)
            return;
        // Lowered before GiveNum: if giving the object back disables it, OnDisable re-enters clear
        // and must stop at the check above.
        showing = false;
        UIModule.GiveNum(sceneObject);
    }

    protected override void OnDisable() => clear();

    private IEnumerator WaitThenEnd(float seconds)
    {
        yield return Yielders.GetWaitForSeconds(seconds);
        // The routine is ending by itself, so a later StopWait must find nothing to stop.
        waitC = null;
        // This clip's finish brings OnComplete back with aniEnd, which clears the number. With no
        // end clip nothing follows the pause, and the number stays until clear is called or the
        // object is disabled.
        if (ani != null && aniEnd != null)
            ani.startAni(aniEnd, false);
    }

    private void StopWait()
    {
        if (waitC != null)
        {
            StopRoutine(waitC);
            waitC = null;
        }
    }

    private void SetText(Font? font, string text)
    {
        if (numText == null)
            return;
        numText.font = font;
        numText.text = text;
    }

    private void SetSprite(string atlas, string sprite)
    {
        if (numImage != null)
            UIModule.SetImageSprite(numImage, atlas, sprite, true);
    }

    /// <summary>
    /// Clips and pause go into fields because PlayAni and OnComplete need them after this call;
    /// offset and size go back by ref, as only Place uses them.
    /// </summary>
    private void Select(string? start, string? change, string? end, float wait, Vector2 rowOffset, float rowSize, ref Vector2 offset, ref float size)
    {
        aniStart = start;
        aniChange = change;
        aniEnd = end;
        waitTime = wait;
        offset = rowOffset;
        size = rowSize;
    }

    /// <summary>
    /// Takes the entity's viewport point in the world camera, shifts it and maps it through the UI
    /// camera. This happens once per show, so the number does not follow a moving entity. Without
    /// an entity or world camera the object keeps its position.
    /// </summary>
    private void Place(Vector2 offset, float size)
    {
        float jx = TarnEngine.Random.Range(0f, size);
        float jy = TarnEngine.Random.Range(0f, size);
        var world = VeskCameraManager.GetCurCamera();
        if (entity == null || world == null)
            return;
        var v = world.WorldToViewportPoint(entity.transform.position);
        var ui = UIModule.Get2DCamera();
        // Taking off half of size centres the scatter: with v.x 0.5, offset.x 0.05, size 0.1 and
        // jx 0.08, x is 0.5 + 0.05 + 0.08 - 0.05 = 0.58.
        transform.position = ui.ViewportToWorldPoint(new Vector3(v.x + offset.x + jx - size / 2f, v.y + offset.y + jy - size / 2f, v.z));
    }
}
