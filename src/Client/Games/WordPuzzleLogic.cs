using System.Globalization;
using Quarnel.UI;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.UI;

namespace GamePlay;

/// <summary>
/// The word game on a row of drop cells: deals the characters of a three- to five-character word shuffled
/// onto the cells, gives a hint, and checks whether the row spells an accepted answer. A character is one
/// text element, so letters outside the basic plane and combined marks move as one letter.
/// </summary>
[LuaClass]
public class WordPuzzleLogic : ScriptBehaviour
{
    private const string AskForHint = "来点提示吧";
    private const string HintPrefix = "词组的开头为：";
    private static readonly int[] SpacingValues = [120, 60, 20];

    private readonly List<string> question = [];
    private readonly List<string> answers = [];
    private readonly DragAndDropItem.DragEvent onDragStart;
    private readonly DragAndDropItem.DragEvent onDragEnd;
    private DragAndDropCell[] items = [];
    private HorizontalLayoutGroup? hGroup;

    public WordPuzzleLogic()
    {
        onDragStart = item => OnItemDrag(item, ItemSelectedEffect, SelectedSortingOrder);
        onDragEnd = item => OnItemDrag(item, ItemPutDownEffect, NormalSortingOrder);
    }

    /// <summary>How many full shuffles may be tried to avoid dealing an accepted answer.</summary>
    [SerializeField] public int MaxRandomCount { get; set; } = 3;

    /// <summary>Shows the hints; may be none.</summary>
    [SerializeField] public Text? hintText { get; set; }

    [SerializeField, LuaIgnore] public int NormalSortingOrder { get; set; } = 41;

    [SerializeField, LuaIgnore] public int SelectedSortingOrder { get; set; } = 43;

    [SerializeField, LuaIgnore] public string ItemSelectedEffect { get; set; } = "UI/Effects/Common/efx_PuzzleOutside_01.prefab";

    [SerializeField, LuaIgnore] public string ItemPutDownEffect { get; set; } = "UI/Effects/Common/efx_PuzzleOutside_03.prefab";

    [SerializeField, LuaIgnore] public string CellSelectedEffect { get; set; } = "UI/Effects/Common/efx_PuzzleOutside_02.prefab";

    /// <summary>The word's first one or two characters, which the hint shows.</summary>
    [LuaIgnore] public string tipsText { get; private set; } = "";

    /// <summary>The dealt characters in dealing order.</summary>
    [LuaIgnore] public IReadOnlyList<string> Question => question;

    /// <summary>The accepted answers; the first is the word itself.</summary>
    [LuaIgnore] public IReadOnlyList<string> Answers => answers;

    protected override void Awake()
    {
        items = GetComponentsInChildren<DragAndDropCell>(true);
        foreach (var cell in items)
            cell.SelectedEffect = CellSelectedEffect;
        hGroup = GetComponent<HorizontalLayoutGroup>();
    }

    protected override void OnEnable()
    {
        DragAndDropItem.OnItemDragStartEvent += onDragStart;
        DragAndDropItem.OnItemDragEndEvent += onDragEnd;
    }

    protected override void OnDisable()
    {
        DragAndDropItem.OnItemDragStartEvent -= onDragStart;
        DragAndDropItem.OnItemDragEndEvent -= onDragEnd;
    }

    private static void OnItemDrag(DragAndDropItem item, string effect, int order)
    {
        if (!string.IsNullOrEmpty(effect))
            UIModule.PlayUIEffect(item.sceneObject, effect);
        item.SetSortingOrder(order);
    }

    /// <summary>
    /// Deals <paramref name="ques"/> shuffled onto the cells, with <paramref name="answer"/> as comma-separated
    /// alternatives; false, dealing nothing, for a word shorter than 3 or longer than 5 characters.
    /// </summary>
    public bool SetQuestion(string ques, string answer)
    {
        ArgumentNullException.ThrowIfNull(ques);
        if (hintText is not null && hintText)
            hintText.text = AskForHint;
        var letters = TextElements(ques);
        int n = letters.Count;
        if (n is < 3 or > 5)
            return false;

        answers.Clear();
        answers.Add(ques);
        if (!string.IsNullOrEmpty(answer))
        {
            foreach (var piece in answer.Replace('，', ',').Trim(',').Split(','))
                answers.Add(piece.Trim());
        }
        question.Clear();
        question.AddRange(letters);
        tipsText = n == 3 ? letters[0] : letters[0] + letters[1];
        Shuffle();

        for (int i = 0; i < items.Length; i++)
        {
            var cell = items[i];
            bool used = i < n;
            cell.sceneObject.SetActive(used);
            if (used && cell.GetComponentInChildren<Text>(true) is { } label)
                label.text = question[i];
        }
        if (hGroup is not null && hGroup)
            hGroup.spacing = SpacingValues[n - 3];
        return true;
    }

    private void Shuffle()
    {
        int n = question.Count;
        for (int attempt = 0; attempt < MaxRandomCount; attempt++)
        {
            for (int i = 0; i < n; i++)
                Swap(i, TarnEngine.Random.Range(i, n));
            if (!answers.Contains(string.Concat(question)))
                return;
        }
        // Every shuffle gave an answer: move the first letter away, and take what that gives.
        Swap(0, TarnEngine.Random.Range(1, n));
    }

    private void Swap(int i, int j) => (question[i], question[j]) = (question[j], question[i]);

    private static List<string> TextElements(string text)
    {
        var list = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
            list.Add(e.GetTextElement());
        return list;
    }

    public void onShowTips()
    {
        if (hintText is not null && hintText)
            hintText.text = HintPrefix + tipsText;
    }

    /// <summary>The characters now in the first cells, one per dealt character, in cell order.</summary>
    public string GetCurrWord()
    {
        int n = question.Count;
        if (n == 0)
            throw new InvalidOperationException("No word has been dealt.");
        if (items.Length < n)
            throw new InvalidOperationException($"The row has {items.Length} cells for a word of {n} characters.");
        var word = new System.Text.StringBuilder();
        for (int i = 0; i < n; i++)
            word.Append(items[i].GetComponentInChildren<Text>()?.text);
        return word.ToString();
    }

    /// <summary>Whether the row now spells one of the accepted answers exactly.</summary>
    public bool CheckResult() => answers.Contains(GetCurrWord());
}
