using TarnEngine;

namespace Quarnel.Entity;

/// <summary>
/// Loads animation clips by bundle url and clip name, and puts such a clip in place of one clip of an
/// animator's override controller. Keeps one clip loader per url until scripts release them all. Main thread only.
/// </summary>
[TarnEngine.Lua.LuaClass]
public sealed class AnimationFactory
{
    /// <summary>Takes one loaded clip.</summary>
    public delegate void loadAnimDelgate(AnimationClip clip);

    /// <summary>The clip loaders by url exactly as the caller gave it; each entry holds one reference on its pooled loader.</summary>
    public static Dictionary<string, LoaderAnimClip> animLoaderDict
    {
        get => S.animLoaderDict;
        set => S.animLoaderDict = value;
    }

    public static void GetAnimationClip(string url, string animName, LoaderMode mode, loadAnimDelgate? callback)
    {
        ArgumentNullException.ThrowIfNull(url);
        void OnLoaded(bool isOk, LoaderBase loader)
        {
            if (!isOk)
                return;
            if (((LoaderAnimClip)loader).GetAnimClip(animName) is { } clip)
                callback?.Invoke(clip);
        }

        if (!animLoaderDict.TryGetValue(url, out var entry))
        {
            // A loader that completed already calls back inside this call; the entry then counts as completed below.
            bool calledBack = false;
            entry = LoaderFactory.LoadAnimClip(url, mode, (ok, l) =>
            {
                calledBack = true;
                OnLoaded(ok, l);
            });
            animLoaderDict[url] = entry;
            if (calledBack || !entry.IsCompleted)
                return;
        }
        if (!entry.IsCompleted)
        {
            entry.AddCallback(OnLoaded);
            return;
        }
        if (entry.GetAnimClip(animName) is { } found)
            callback?.Invoke(found);
    }

    /// <summary>Loads clip newName of newUrl and overrides the clip replaceClip of the animator's override controller with it.</summary>
    public static void ChangeAnimation(Animator animator, string replaceClip, string newUrl, string newName, LoaderMode mode, Action? changeCallback)
    {
        ArgumentNullException.ThrowIfNull(animator);
        GetAnimationClip(newUrl, newName, mode, clip =>
        {
            if (animator == null)
                return;
            // A controller that is not an override controller has nothing to replace.
            if (animator.runtimeAnimatorController is not AnimatorOverrideController overrides)
                return;
            overrides[replaceClip] = clip;
            animator.runtimeAnimatorController = overrides;
            if (animator.sceneObject.activeSelf)
                animator.Update(0f);
            changeCallback?.Invoke();
        });
    }

    public static void ReleaseRuntimeAnimation()
    {
        foreach (var loader in animLoaderDict.Values)
            LoaderFactory.ReleaseLoader(loader);
        animLoaderDict.Clear();
    }

    private static ClipLoaderState S => Quarnel.ClientWorld.Current.Get(static () => new ClipLoaderState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class ClipLoaderState
    {
        public Dictionary<string, LoaderAnimClip> animLoaderDict = [];
    }
}
