using System.Text;
using TarnEngine.EventSystems;

namespace TarnEngine.UI;

/// <summary>
/// A one-line text entry. A press (or a submit while selected) focuses it; while focused, typed
/// characters go in at the caret, Backspace and Delete remove, the arrows, Home and End move the
/// caret, Enter ends the edit and Escape ends it with the text from before. The text shows in
/// <see cref="textComponent"/> (as asterisks for passwords) and the placeholder while it is empty.
/// </summary>
public class InputField : Selectable, ISubmitHandler
{
    public enum ContentType
    {
        Standard = 0,
        Password = 7,
    }

    /// <summary>The text-changed event of an input field.</summary>
    public class OnChangeEvent : UIEvent<string>
    {
    }

    /// <summary>The end-of-edit event of an input field.</summary>
    public class SubmitEvent : UIEvent<string>
    {
    }

    /// <summary>
    /// Checks one typed character before it goes in at <paramref name="charIndex"/> of <paramref name="text"/>:
    /// returns the character to insert, or '\0' to drop it.
    /// </summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    private const char AsteriskChar = '*';

    private readonly StringBuilder edit = new();
    private string textField = string.Empty;
    private string originalText = string.Empty;
    private int caret;
    private float blinkStart;
    private int deactivatedFrame = -1;
    private Image? caretImage;

    [SerializeField]
    public Text? textComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    [SerializeField]
    public Graphic? placeholder { get; set; }

    [SerializeField]
    public ContentType contentType { get; set; }

    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    [SerializeField]
    public int characterLimit
    {
        get => limit;
        set
        {
            limit = Math.Max(0, value);
            if (limit > 0 && textField.Length > limit)
                text = textField[..limit];
        }
    }

    private int limit;

    /// <summary>Caret blinks per second.</summary>
    [SerializeField]
    public float caretBlinkRate { get; set; } = 0.85f;

    [SerializeField]
    public int caretWidth { get; set; } = 2;

    [SerializeField]
    public Color caretColor { get; set; } = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);

    [SerializeField]
    public bool readOnly { get; set; }

    public OnChangeEvent onValueChanged { get; set; } = new();

    public SubmitEvent onEndEdit { get; set; } = new();

    /// <summary>Sees every typed character (not text set by code); none accepts them as they are.</summary>
    public OnValidateInput? onValidateInput { get; set; }

    [SerializeField]
    public string text
    {
        get => textField;
        set => SetText(value, true);
    }

    public bool isFocused { get; private set; }

    /// <summary>The caret's index in the text, 0..length.</summary>
    public int caretPosition
    {
        get => caret;
        set
        {
            caret = Math.Clamp(value, 0, textField.Length);
            blinkStart = Time.unscaledTime;
            UpdateCaret();
        }
    }

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (value.Length > 0)
        {
            edit.Clear();
            foreach (var c in value)
            {
                if (Accepts(c, edit.Length))
                    edit.Append(c);
            }
            value = edit.ToString();
        }
        if (value == textField)
            return;
        textField = value;
        caret = Math.Min(caret, textField.Length);
        UpdateLabel();
        if (notify)
            onValueChanged.Invoke(textField);
    }

    private bool Accepts(char c, int lengthSoFar) =>
        c >= ' ' && c != '\u007f' && (limit == 0 || lengthSoFar < limit);

    /// <summary>Focuses the field for keyboard entry, with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (isFocused || !IsActive() || !IsInteractable())
            return;
        isFocused = true;
        originalText = textField;
        caretPosition = textField.Length;
        UpdateLabel();
    }

    /// <summary>Ends keyboard entry and raises <see cref="onEndEdit"/> with the text.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused)
            return;
        isFocused = false;
        deactivatedFrame = Time.frameCount;
        UpdateCaret();
        onEndEdit.Invoke(textField);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        base.OnPointerDown(eventData);
        if (eventData.button != InputButton.Left)
            return;
        bool wasFocused = isFocused;
        ActivateInputField();
        if (wasFocused || isFocused)
            caretPosition = CaretFromScreen(eventData.position, eventData.pressEventCamera);
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        // The Enter that ended the edit reaches the field again as a submit in the same frame.
        if (deactivatedFrame != Time.frameCount)
            ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void Update()
    {
        base.Update();
        if (!isFocused)
            return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            SetText(originalText, true);
            DeactivateInputField();
            return;
        }
        if (!readOnly)
        {
            if (Input.GetKeyDown(KeyCode.Backspace) && caret > 0)
                Replace(caret - 1, 1, ReadOnlySpan<char>.Empty);
            if (Input.GetKeyDown(KeyCode.Delete) && caret < textField.Length)
                Replace(caret, 1, ReadOnlySpan<char>.Empty);
            var typed = Input.inputString;
            if (typed.Length > 0)
                Replace(caret, 0, typed);
        }
        if (Input.GetKeyDown(KeyCode.LeftArrow))
            caretPosition = caret - 1;
        if (Input.GetKeyDown(KeyCode.RightArrow))
            caretPosition = caret + 1;
        if (Input.GetKeyDown(KeyCode.Home))
            caretPosition = 0;
        if (Input.GetKeyDown(KeyCode.End))
            caretPosition = textField.Length;
        BlinkCaret();
    }

    /// <summary>Replaces <paramref name="count"/> characters at <paramref name="at"/> with what of <paramref name="insert"/> the field accepts.</summary>
    private void Replace(int at, int count, ReadOnlySpan<char> insert)
    {
        edit.Clear();
        edit.Append(textField.AsSpan(0, at));
        int inserted = 0;
        foreach (var typed in insert)
        {
            var c = typed;
            if (onValidateInput is { } validate && Accepts(c, textField.Length - count + inserted))
            {
                // The text as it stands before this character goes in.
                var current = string.Concat(edit.ToString(), textField.AsSpan(at + count));
                c = validate(current, at + inserted, c);
            }
            if (c != '\0' && Accepts(c, textField.Length - count + inserted))
            {
                edit.Append(c);
                inserted++;
            }
        }
        if (inserted == 0 && count == 0)
            return;
        edit.Append(textField.AsSpan(at + count));
        var before = textField;
        textField = edit.ToString();
        caret = at + inserted;
        blinkStart = Time.unscaledTime;
        UpdateLabel();
        if (textField != before)
            onValueChanged.Invoke(textField);
    }

    private string Shown => contentType == ContentType.Password ? new string(AsteriskChar, textField.Length) : textField;

    private void UpdateLabel()
    {
        if (textComponent is not null)
            textComponent.text = Shown;
        if (placeholder is not null)
            placeholder.enabled = textField.Length == 0;
        UpdateCaret();
    }

    private void BlinkCaret()
    {
        if (caretImage is null)
            return;
        bool on = caretBlinkRate <= 0f || (Time.unscaledTime - blinkStart) * caretBlinkRate % 1f < 0.5f;
        if (caretImage.enabled != on)
            caretImage.enabled = on;
    }

    /// <summary>Places the caret bar at the caret's character, measured by the text's own layout.</summary>
    private void UpdateCaret()
    {
        if (textComponent is null || textComponent.rectTransform is not { } textRect)
            return;
        if (!isFocused)
        {
            if (caretImage is not null)
                caretImage.enabled = false;
            return;
        }
        if (caretImage is null || caretImage.isDestroyed)
        {
            var so = new SceneObject("Caret", typeof(RectTransform)) { layer = textComponent.sceneObject.layer };
            so.transform.SetParent(textRect, false);
            caretImage = so.AddComponent<Image>();
            caretImage.raycastTarget = false;
        }
        caretImage.color = caretColor;
        caretImage.enabled = true;
        var (x, top, height) = CaretPlace(textComponent, textRect);
        var rt = (RectTransform)caretImage.transform;
        rt.anchorMin = rt.anchorMax = textRect.pivot;
        rt.pivot = new Vector2(0f, 1f);
        rt.sizeDelta = new Vector2(caretWidth, height);
        rt.anchoredPosition = new Vector2(x, top);
    }

    private (float X, float Top, float Height) CaretPlace(Text label, RectTransform textRect)
    {
        var gen = label.cachedTextGenerator;
        var rect = textRect.rect;
        float ppu = label.pixelsPerUnit > 0f ? label.pixelsPerUnit : 1f;
        float lineHeight = label.fontSize * 1.2f;
        if (label.font is not null)
            gen.Populate(Shown, label.GetGenerationSettings(rect.size));
        var chars = gen.characterInfos;
        if (label.font is null || chars.Count == 0)
        {
            var pivot = Text.GetTextAnchorPivot(label.alignment);
            return (Mathf.Lerp(rect.xMin, rect.xMax, pivot.x), Mathf.Lerp(rect.yMin, rect.yMax, pivot.y) + lineHeight * 0.5f, lineHeight);
        }
        if (gen.lineCount > 0)
            lineHeight = gen.lineInfos[0].height / ppu;
        var c = chars[Math.Min(caret, chars.Count - 1)];
        float x = c.cursorPos.x / ppu;
        if (caret >= chars.Count)
            x += c.charWidth / ppu;
        return (x, c.cursorPos.y / ppu, lineHeight);
    }

    private int CaretFromScreen(Vector2 screen, ICanvasCamera? cam)
    {
        if (textComponent?.rectTransform is not { } textRect || textComponent.font is null)
            return textField.Length;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(textRect, screen, cam, out var local))
            return textField.Length;
        var gen = textComponent.cachedTextGenerator;
        gen.Populate(Shown, textComponent.GetGenerationSettings(textRect.rect.size));
        float ppu = textComponent.pixelsPerUnit > 0f ? textComponent.pixelsPerUnit : 1f;
        var chars = gen.characterInfos;
        int n = Math.Min(chars.Count, textField.Length);
        for (int i = 0; i < n; i++)
        {
            var ch = chars[i];
            if (local.x < (ch.cursorPos.x + ch.charWidth * 0.5f) / ppu)
                return i;
        }
        return textField.Length;
    }
}
