/*
 * Pools EmojiText objects so that showing a comment seldom has to instantiate one. Fetch takes the
 * object returned last, or clones the template and sets the clone up once; Return hides an object
 * and keeps it for the next Fetch. Objects in use are not tracked here, so the caller holds them
 * until it returns them, and Clear destroys only idle ones.
 */
using Quarnel.UI;
using TarnEngine;

namespace VeskFramework;

/// <summary>Idle comment objects, reused last-in first-out; at most <see cref="MaxCount"/> are kept.</summary>
public sealed class BulletsCache
{
    public const int MaxCount = 10;
    private const string UVAnimationKeyword = "UV_ANI_ENABLE";

    private readonly List<EmojiText> cache = new(MaxCount);
    private readonly SceneObject? goTemplate;

    public BulletsCache(SceneObject? template) => goTemplate = template;

    public int IdleCount => cache.Count;

    /// <summary>
    /// The parent is used only for a new clone; a reused object is not moved under it. Null means
    /// nothing was idle and the template is missing or has no EmojiText.
    /// </summary>
    public EmojiText? Fetch(Transform parent)
    {
        if (cache.Count > 0)
        {
            var idle = cache[^1];
            idle.sceneObject.SetActive(true);
            cache.RemoveAt(cache.Count - 1);
            return idle;
        }
        if (goTemplate == null)
            return null;
        var copy = TarnEngine.Object.Instantiate(goTemplate, parent);
        var text = copy.GetComponent<EmojiText>();
        if (text == null)
        {
            TarnEngine.Object.Destroy(copy);
            return null;
        }
        // Comments are other players' words: shown as written, never as links, emoji or tags.
        text.LiteralText = true;
        var p = text.transform.localPosition;
        text.transform.localPosition = new Vector3(p.x, 0f, p.z);
        // Each comment scrolls by its own start time and speed.
        var own = new Material(text.material!);
        own.EnableKeyword(UVAnimationKeyword);
        text.material = own;
        return text;
    }

    public void Return(EmojiText? obj)
    {
        if (obj == null)
            return;
        // With ten already idle, the eleventh is destroyed instead of kept.
        if (cache.Count >= MaxCount)
        {
            TarnEngine.Object.Destroy(obj.sceneObject);
            return;
        }
        obj.sceneObject.SetActive(false);
        cache.Add(obj);
    }

    public void Clear()
    {
        foreach (var idle in cache)
        {
            if (idle != null)
                TarnEngine.Object.Destroy(idle.sceneObject);
        }
        cache.Clear();
    }
}
