/*
 * Builds its whole control tree in the constructor, and the properties then hand out the parts a
 * benchmark needs. UiFrameBenchmarks creates it once, after starting the engine, with 500 controls
 * and the grid on. It reads the graphics to check that steady frames rebuild no mesh and to copy
 * their quads, and edits one label to time a changed frame.
 */
using TarnEngine;
using TarnEngine.UI;
using Image = TarnEngine.UI.Image;
using Texture2D = TarnEngine.Texture2D;

namespace Tarn.Benchmarks.UI;

/// <summary>
/// One canvas of <c>count</c> controls, half images (every other one sliced) and half short texts,
/// either in a 25-column grid layout or placed by hand with no layout group above them.
/// </summary>
public sealed class UiBenchScene
{
    public UiBenchScene(int count, bool grid)
    {
        var root = new SceneObject("canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var panel = new SceneObject("panel").AddComponent<RectTransform>();
        panel.SetParent(root.transform, false);
        panel.anchorMin = Vector2.zero;
        panel.anchorMax = Vector2.one;
        panel.sizeDelta = Vector2.zero;
        if (grid)
        {
            var layout = panel.sceneObject.AddComponent<GridLayoutGroup>();
            layout.cellSize = new Vector2(25, 22);
            layout.spacing = new Vector2(1, 2);
            layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            layout.constraintCount = 25;
        }

        var atlas = new Texture2D(64, 64);
        atlas.GetRawTextureData().Fill(200);
        var sprite = Sprite.Create(atlas, new Rect(0, 0, 32, 32), Vector2.zero, 100f, new Vector4(4, 4, 4, 4));
        var font = new BenchFont();
        Graphics = new Graphic[count];
        // Integer division leaves an odd count's extra item to the texts: 5 gives 2 images and 3
        // texts.
        var half = count / 2;
        for (var i = 0; i < count; i++)
        {
            var so = new SceneObject($"item{i}");
            var rt = so.AddComponent<RectTransform>();
            rt.SetParent(panel, false);
            if (!grid)
            {
                // The grid's cells, wrapping over the window again past its last row.
                var cell = i % 500;
                rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
                rt.pivot = new Vector2(0, 1);
                rt.sizeDelta = new Vector2(25, 22);
                // The steps are the grid's cell size plus spacing, 25 + 1 and 22 + 2. Item 530 is
                // cell 30, column 5 of row 1, so it lands at (130, -24).
                rt.anchoredPosition = new Vector2(cell % 25 * 26, -(cell / 25) * 24);
            }
            if (i < half)
            {
                var image = so.AddComponent<Image>();
                image.sprite = sprite;
                image.type = i % 2 == 0 ? Image.Type.Sliced : Image.Type.Simple;
                Graphics[i] = image;
            }
            else
            {
                var text = so.AddComponent<Text>();
                text.font = font;
                text.fontSize = 8;
                text.text = $"T{i}";
                text.horizontalOverflow = HorizontalWrapMode.Overflow;
                Graphics[i] = text;
            }
        }
        // The cast holds because indices from half up are texts; a count of 0 would throw here.
        // For 500 this picks 250 + 50 = item 300, whose "T300" FrameAfterOneChange restores as a
        // literal, so change them together.
        Changing = (Text)Graphics[half + half / 5];
        ChangingOriginal = Changing.text;
    }

    public Graphic[] Graphics { get; }

    /// <summary>The label the change benchmarks edit.</summary>
    public Text Changing { get; }

    public string ChangingOriginal { get; }
}
