/*
 * Checks a word puzzle that deals the characters of a word over a row of five cells and reads the
 * answer back from them. The constructor builds the row, its letters and the hint line under a
 * ListScene, then activates the puzzle. Tests call SetQuestion to deal, and then look at Question
 * for the deal, at the cells for what is shown, and at CheckResult for the verdict. Tests that
 * depend on the shuffle seed the engine's random generator first.
 */
using Client.Tests.UI.Widgets;
using GamePlay;
using Quarnel.UI;
using TarnEngine;
using TarnEngine.UI;
using VeskFramework.EffectSystem;
using Rand = TarnEngine.Random;

namespace Client.Tests.Games;

public sealed class WordPuzzleTests : IDisposable
{
    private readonly ListScene ui = new();
    private readonly WordPuzzleLogic puzzle;
    private readonly DragAndDropCell[] cells = new DragAndDropCell[5];
    private readonly Text hint;
    private readonly HorizontalLayoutGroup row;

    /// <summary>A row of five cells, each holding a letter, under a layout group, and a hint line.</summary>
    public WordPuzzleTests()
    {
        var so = new SceneObject("row", typeof(RectTransform));
        so.transform.SetParent(ui.Root.transform, false);
        // The row stays inactive until cells, letters and hint are in place, so the puzzle first
        // goes active with a complete row.
        so.SetActive(false);
        row = so.AddComponent<HorizontalLayoutGroup>();
        for (int i = 0; i < cells.Length; i++)
        {
            var cell = new SceneObject("cell" + i, typeof(RectTransform));
            cell.transform.SetParent(so.transform, false);
            cells[i] = cell.AddComponent<DragAndDropCell>();
            var letter = new SceneObject("letter", typeof(RectTransform));
            letter.transform.SetParent(cell.transform, false);
            letter.AddComponent<Text>();
            letter.AddComponent<DragAndDropItem>();
        }
        hint = new SceneObject("hint", typeof(RectTransform)).AddComponent<Text>();
        puzzle = so.AddComponent<WordPuzzleLogic>();
        puzzle.hintText = hint;
        so.SetActive(true);
        ui.Step();
    }

    public void Dispose() => ui.Dispose();

    private string Dealt() => string.Concat(puzzle.Question);

    /// <summary>
    /// Reads each cell's own active flag in row order; a word shorter than five leaves the last
    /// cells off.
    /// </summary>
    private bool[] Shown() => cells.Select(c => c.sceneObject.activeSelf).ToArray();

    [Fact]
    public void A_four_character_word_is_dealt_shuffled_with_its_hint_and_row_spacing()
    {
        // Many seeds are tried because one lucky shuffle would prove little. The word holds 一
        // twice, so swapping positions 0 and 2 would give the word back; the text must differ, not
        // just the order of the cells.
        for (int seed = 0; seed < 20; seed++)
        {
            Rand.InitState(seed);
            Assert.True(puzzle.SetQuestion("一心一意", ""));
            Assert.Equal(["一心一意"], puzzle.Answers);
            Assert.NotEqual("一心一意", Dealt());
            Assert.Equal("一心", puzzle.tipsText);
            Assert.Equal(60f, row.spacing);
            Assert.Equal([true, true, true, true, false], Shown());
            Assert.Equal(Dealt(), puzzle.GetCurrWord());
        }
        Assert.Equal("来点提示吧", hint.text);
        puzzle.onShowTips();
        Assert.Equal("词组的开头为：一心", hint.text);

        // Three characters give a one-character tip and spacing 120, against two characters and 60
        // for four; five narrow the spacing to 20.
        Assert.True(puzzle.SetQuestion("天地人", ""));
        Assert.Equal("天", puzzle.tipsText);
        Assert.Equal(120f, row.spacing);
        Assert.True(puzzle.SetQuestion("五个字词语", ""));
        Assert.Equal(20f, row.spacing);
    }

    [Theory]
    [InlineData("，甲乙丙, 丙乙甲 ,", new[] { "乙甲丙", "甲乙丙", "丙乙甲" })]
    [InlineData("甲乙丙,,丙乙甲", new[] { "乙甲丙", "甲乙丙", "", "丙乙甲" })]
    [InlineData("", new[] { "乙甲丙" })]
    public void Alternative_answers_are_split_at_either_comma_trimmed_and_kept_when_empty(string answer, string[] expected)
    {
        // The word itself comes first in Answers. Commas at the ends are dropped, as in the first
        // case, but an empty piece between two commas stays, as in the second.
        Assert.True(puzzle.SetQuestion("乙甲丙", answer));
        Assert.Equal(expected, puzzle.Answers);
    }

    [Fact]
    public void Without_shuffles_only_the_first_letter_moves_and_a_repeated_letter_may_deal_an_answer()
    {
        puzzle.MaxRandomCount = 0;
        for (int seed = 0; seed < 10; seed++)
        {
            Rand.InitState(seed);
            puzzle.SetQuestion("ABCD", "");
            var dealt = Dealt();
            // One swap of the first letter displaces exactly two: ABCD to CBAD differs at
            // positions 0 and 2.
            int moved = Enumerable.Range(0, 4).Count(i => dealt[i] != "ABCD"[i]);
            Assert.Equal(2, moved);
            Assert.NotEqual('A', dealt[0]);
        }
        puzzle.MaxRandomCount = 3;
        // All orders of 哈哈哈 are the answer, so the deal must still succeed rather than shuffle
        // until it differs.
        Assert.True(puzzle.SetQuestion("哈哈哈", ""));
        Assert.True(puzzle.CheckResult());
    }

    [Fact]
    public void Letters_outside_the_basic_plane_are_dealt_whole()
    {
        const string word = "𠀀𠀁𠀂"; // three characters, six 16-bit units
        // Counted in 16-bit units this word would be six long and refused, as five cells are the
        // limit.
        Assert.True(puzzle.SetQuestion(word, ""));
        Assert.Equal(3, puzzle.Question.Count);
        Assert.All(puzzle.Question, c => Assert.Equal(2, c.Length));
        Assert.Equal("𠀀", puzzle.tipsText);
        Assert.Equal([true, true, true, false, false], Shown());
        Assert.False(puzzle.SetQuestion("𠀀𠀁𠀂𠀃𠀄𠀅", "")); // six characters, though only... twelve units
    }

    [Fact]
    public void Answers_are_checked_from_the_cells_wherever_the_letters_were_moved()
    {
        Rand.InitState(3);
        puzzle.SetQuestion("甲乙丙", "丙乙甲");
        // Keyed by the letter itself, which works only because the three letters differ.
        var letters = new Dictionary<string, Transform>();
        for (int i = 0; i < 3; i++)
            letters[puzzle.Question[i]] = cells[i].GetComponentInChildren<Text>()!.transform;
        // Moves the letter objects between cells. A cell may hold two letters or none midway, so
        // the word is read only after the loop.
        void Arrange(string word)
        {
            for (int i = 0; i < 3; i++)
                letters[word[i].ToString()].SetParent(cells[i].transform, false);
        }
        Arrange("丙乙甲");
        Assert.True(puzzle.CheckResult());
        // This order is neither the word nor its alternative.
        Arrange("乙丙甲");
        Assert.False(puzzle.CheckResult());
        Arrange("甲乙丙");
        Assert.Equal("甲乙丙", puzzle.GetCurrWord());
        Assert.True(puzzle.CheckResult());
    }

    [Fact]
    public void Rejected_words_keep_the_last_deal_and_nothing_dealt_is_an_error()
    {
        Assert.Throws<InvalidOperationException>(() => puzzle.CheckResult());
        puzzle.SetQuestion("天地人", "");
        var dealt = Dealt();
        // A marker text, to show that a refused word still resets the hint although the deal
        // stays.
        hint.text = "x";
        Assert.False(puzzle.SetQuestion("天地", ""));
        Assert.False(puzzle.SetQuestion("一二三四五六", ""));
        Assert.Equal("来点提示吧", hint.text);
        Assert.Equal(dealt, Dealt());
    }

    [Fact]
    public void Dragging_any_letter_plays_the_pick_up_and_put_down_effects_and_lifts_it_meanwhile()
    {
        Assert.All(cells, c => Assert.Equal("UI/Effects/Common/efx_PuzzleOutside_02.prefab", c.SelectedEffect));
        var elsewhere = new SceneObject("elsewhere", typeof(RectTransform));
        elsewhere.transform.SetParent(ui.Root.transform, false);
        // This item sits outside the row, so the effects are shown to reach letters that are not
        // in the puzzle's cells.
        var item = elsewhere.AddComponent<DragAndDropItem>();
        ui.Step();
        item.OnBeginDrag(null!);
        Assert.Equal("UI/Effects/Common/efx_PuzzleOutside_01.prefab", elsewhere.GetComponent<LazyEffectPlayer>()!.EffectPath);
        Assert.Equal(43, elsewhere.GetComponent<Canvas>()!.sortingOrder);
        item.OnEndDrag(null!);
        Assert.Equal("UI/Effects/Common/efx_PuzzleOutside_03.prefab", elsewhere.GetComponent<LazyEffectPlayer>()!.EffectPath);
        Assert.Equal(41, elsewhere.GetComponent<Canvas>()!.sortingOrder);

        // With the puzzle disabled, beginning a drag no longer lifts the letter: the order stays
        // 41 instead of going to 43.
        puzzle.enabled = false;
        item.OnBeginDrag(null!);
        Assert.Equal(41, elsewhere.GetComponent<Canvas>()!.sortingOrder);
        item.OnEndDrag(null!);
    }
}
