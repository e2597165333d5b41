/*
 * Maps the numbers that scripts pass to the control types they stand for. Install hands the table
 * itself, not a copy, to KController, so it has to run before ids are looked up there.
 */
using TarnEngine;
using TarnEngine.UI;
using VeskFramework;

namespace Quarnel.UI;

/// <summary>
/// The control-type ids scripts use to fetch typed controls. The numbers are part of the script interface.
/// </summary>
public static class UITypeDef
{
    /// <summary>
    /// Ids run from 1 to 30 without gaps, and 0 has no entry. The indexer syntax lets a repeated
    /// number silently replace the earlier type instead of throwing, so a new entry needs an unused
    /// number.
    /// </summary>
    public static IReadOnlyDictionary<int, Type> ControlType { get; } = new Dictionary<int, Type>
    {
        [1] = typeof(Text),
        [2] = typeof(Button),
        [3] = typeof(Dropdown),
        [4] = typeof(Image),
        [5] = typeof(InputField),
        [6] = typeof(RawImage),
        [7] = typeof(Scrollbar),
        [8] = typeof(ScrollRect),
        [9] = typeof(ScrollRectUVImage),
        [10] = typeof(Slider),
        [11] = typeof(Toggle),
        [12] = typeof(ScrollRectLoopHorizontal),
        [13] = typeof(ScrollRectLoopVertical),
        [14] = typeof(LayoutElement),
        [15] = typeof(FrameAnimation),
        [16] = typeof(RectMask),
        [17] = typeof(EmojiText),
        [18] = typeof(UIAni),
        [19] = typeof(MsgMovePool),
        [20] = typeof(TextNumberJumper),
        [21] = typeof(ClickUI),
        [22] = typeof(GamePlay.WordPuzzleLogic),
        [23] = typeof(SceneObject),
        [24] = typeof(TouchButton),
        [25] = typeof(VeskFramework.EffectSystem.LazyEffectPlayer),
        [26] = typeof(UIMaterialProgressBase),
        [27] = typeof(NumberKeyboard),
        [28] = typeof(AbilityImageHelper),
        [29] = typeof(UIDragPage),
        [30] = typeof(BulletScreen),
    };

    /// <summary>Makes the controller base look ids up in this table.</summary>
    public static void Install() => KController.ControlType = ControlType;
}
