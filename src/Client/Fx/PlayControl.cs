/*
 * Drives particles, animators, renderers, trails and UV scrolls of an effect hierarchy as one
 * unit. Init must run first, since it fills the lists that Play, Stop and ParticleSystemLength
 * walk; a nested PlayControl keeps its own lists and is called recursively. setQuality decides
 * which level children are visible and, through qualityLevel, which of them Play and Stop reach.
 * Play either starts the parts directly or waits in a routine, which Stop and disabling both
 * cancel.
 */
using System.Collections;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Rendering;
using System.Diagnostics.CodeAnalysis;

/// <summary>
/// Plays and stops the parts of one effect together, optionally after a delay, and shows its "Level_1"
/// child by quality. Parts are collected once in <see cref="Init"/>; play and stop walk the cached lists.
/// </summary>
[LuaClass]
public class PlayControl : ScriptBehaviour
{
    /// <summary>The name of the child shown only from quality level 1.</summary>
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static string HIDE_LAYER = "Level_1";

    [SerializeField]
    public float playDelay;

    [SerializeField]
    public bool preInit;

    /// <summary>
    /// At -1 the loops over levels 1 to qualityLevel do not run, so level children are neither
    /// played nor stopped until a quality is set.
    /// </summary>
    public int qualityLevel = -1;

    public readonly List<PlayControl> childDelayControlList = [];
    public readonly List<ParticleSystem> childParticleList = [];
    public readonly List<Animator> childAnimatorList = [];
    public readonly List<Renderer> childMeshList = [];
    public readonly List<TrailRenderer> childTrailList = [];
    public readonly List<UVScroll> childUVScrollList = [];
    /// <summary>
    /// Keyed by the lowest quality level that shows the child; Init fills key 1.
    /// </summary>
    public readonly Dictionary<int, PlayControl> levelDict = [];

    private Routine? delayPlayCoroutine;
    private WaitForSeconds? delayWait;
    private float delayWaitSeconds = -1f;

    /// <summary>
    /// Sorts each direct child into one of three groups: the level child, a nested control, or a
    /// plain child whose whole subtree is collected, inactive objects included. Only direct
    /// children are tested for a control, so one deeper under a plain child has its parts gathered
    /// here instead. The lists are emptied first so that a second call does not enter parts twice.
    /// Animators are taken from this object alone.
    /// </summary>
    public void Init()
    {
        childDelayControlList.Clear();
        childParticleList.Clear();
        childAnimatorList.Clear();
        childMeshList.Clear();
        childTrailList.Clear();
        childUVScrollList.Clear();
        var self = transform;
        for (int i = 0; i < self.childCount; i++)
        {
            var child = self.GetChild(i).sceneObject;
            // Tested before the nested check, so a level child that has its own PlayControl is
            // ruled by quality and is not also played as a nested part.
            if (child.name == HIDE_LAYER)
            {
                var level = child.GetComponent<PlayControl>() ?? child.AddComponent<PlayControl>();
                level.Init();
                levelDict[1] = level;
                continue;
            }
            var nested = child.GetComponent<PlayControl>();
            if (nested is not null)
            {
                childDelayControlList.Add(nested);
                nested.Init();
                continue;
            }
            AppendAll(child, childParticleList);
            AppendAll(child, childMeshList);
            AppendAll(child, childTrailList);
            AppendAll(child, childUVScrollList);
        }
        var ps = GetComponent<ParticleSystem>();
        if (ps is not null)
            childParticleList.Add(ps);
        var animator = GetComponent<Animator>();
        if (animator is not null)
            childAnimatorList.Add(animator);
        var mesh = GetComponent<MeshRenderer>();
        if (mesh is not null)
            childMeshList.Add(mesh);
        var trail = GetComponent<TrailRenderer>();
        if (trail is not null)
            childTrailList.Add(trail);
        var scroll = GetComponent<UVScroll>();
        if (scroll is not null)
            childUVScrollList.Add(scroll);
    }

    private static void AppendAll<T>(SceneObject root, List<T> list) where T : class
    {
        var found = root.GetComponentsInChildren<T>(true);
        list.AddRange(found);
    }

    /// <summary>
    /// Shows a level child when the level reaches its key: for key 1, level 0 hides it and levels 1
    /// and 2 show it. This changes visibility only; it does not start the child's parts.
    /// </summary>
    public void setQuality(int level)
    {
        qualityLevel = level;
        foreach (var (k, child) in levelDict)
        {
            if (child == null)
                continue;
            bool show = level >= k;
            if (child.sceneObject.activeSelf != show)
                child.sceneObject.SetActive(show);
        }
    }

    public void Play()
    {
        if (!sceneObject.activeInHierarchy)
            return;
        if (playDelay > 0.001f)
            delayPlayCoroutine = StartRoutine(DelayPlay());
        else
            StartPlay();
    }

    private IEnumerator DelayPlay()
    {
        // The wait object is reused between plays and rebuilt only when playDelay has changed
        // since it was made.
        if (delayWait is null || delayWaitSeconds != playDelay)
        {
            delayWait = new WaitForSeconds(playDelay);
            delayWaitSeconds = playDelay;
        }
        yield return delayWait;
        // Cleared before starting, so a later Stop does not try to cancel a routine that has
        // already done its waiting.
        delayPlayCoroutine = null;
        StartPlay();
    }

    private void StartPlay()
    {
        if (levelDict.Count > 0)
        {
            for (int k = 1; k <= qualityLevel; k++)
            {
                if (levelDict.TryGetValue(k, out var level) && level != null)
                    level.Play();
            }
        }
        // Nested controls apply their own delay on top of this one: with 0.5 here and 0.3 in the
        // child, the child starts about 0.8 seconds after Play.
        foreach (var nested in childDelayControlList)
        {
            if (nested != null && nested.sceneObject.activeInHierarchy)
                nested.Play();
        }
        foreach (var ps in childParticleList)
        {
            if (ps == null)
                continue;
            // Stop turns the renderer off, so it has to be turned on again for a replay to be
            // seen.
            SwitchParticleRender(ps, true);
            // Each collected system is played on its own; the child walk of Play() would allocate.
            ps.Play(false);
        }
        foreach (var animator in childAnimatorList)
        {
            if (animator == null)
                continue;
            var r = animator.GetComponent<Renderer>();
            if (r is not null)
                r.enabled = true;
            // Rebinding resets the animator, so a replay does not carry on from the point where
            // Stop disabled it.
            animator.Rebind();
            animator.enabled = true;
        }
        foreach (var r in childMeshList)
        {
            if (r != null)
                r.enabled = true;
        }
        foreach (var scroll in childUVScrollList)
        {
            if (scroll != null)
                scroll.TurnOn();
        }
    }

    public void Stop()
    {
        // Cancelled first, otherwise a delayed start still waiting would play the effect after it
        // was stopped.
        _stopDelayCoroutine();
        if (levelDict.Count > 0)
        {
            for (int k = 1; k <= qualityLevel; k++)
            {
                if (levelDict.TryGetValue(k, out var level) && level != null)
                    level.Stop();
            }
        }
        foreach (var nested in childDelayControlList)
        {
            if (nested != null && nested.sceneObject.activeInHierarchy)
                nested.Stop();
        }
        foreach (var ps in childParticleList)
        {
            if (ps == null)
                continue;
            ps.Pause(false);
            ps.Stop(false);
            // Hiding the renderer removes from view any particles still alive when the system
            // stops.
            SwitchParticleRender(ps, false);
        }
        foreach (var animator in childAnimatorList)
        {
            if (animator == null)
                continue;
            var r = animator.GetComponent<Renderer>();
            if (r is not null)
                r.enabled = false;
            animator.enabled = false;
        }
        foreach (var r in childMeshList)
        {
            if (r != null)
                r.enabled = false;
        }
        foreach (var trail in childTrailList)
        {
            if (trail != null)
                trail.Clear();
        }
        foreach (var scroll in childUVScrollList)
        {
            if (scroll != null)
                scroll.TurnOff();
        }
    }

    /// <summary>The effect's length in seconds, or -1 when it never ends by itself.</summary>
    public float ParticleSystemLength()
    {
        float nestedPart = 0f;
        foreach (var nested in childDelayControlList)
        {
            if (nested == null)
                continue;
            float l = nested.ParticleSystemLength();
            // The negated test also catches 0, so a nested control with nothing timed and no delay
            // makes the whole length -1, just as an endless one does.
            if (!(l > 0f))
            {
                nestedPart = -1f;
                break;
            }
            nestedPart = Math.Max(nestedPart, l);
        }
        float particlePart = 0f;
        foreach (var ps in childParticleList)
        {
            if (ps == null)
                continue;
            if (ps.loop)
            {
                particlePart = -1f;
                break;
            }
            // Counts until the last particle can be gone: a start delay of 0.5, a lifetime of 2
            // with multiplier 1 and a duration of 3 give 5.5 seconds.
            particlePart = Math.Max(particlePart, ps.startDelay + ps.startLifetime * ps.startLifetimeMultiplier + ps.duration);
        }
        float animatorPart = 0f;
        foreach (var animator in childAnimatorList)
        {
            if (animator == null)
                continue;
            // Only the controller's first clip is measured; an animator without clips adds
            // nothing.
            var clips = animator.runtimeAnimatorController?.animationClips;
            if (clips is null || clips.Length == 0 || clips[0] is not { } clip)
                continue;
            animatorPart = clip.isLooping ? -1f : Math.Max(animatorPart, clip.length);
        }
        if (nestedPart < 0f || particlePart < 0f || animatorPart < 0f)
            return -1f;
        // The parts run side by side, so the longest counts and the delay is added once: parts of
        // 0, 5.5 and 4 with a delay of 1 give 6.5. Level children are not included.
        return Math.Max(nestedPart, Math.Max(particlePart, animatorPart)) + Math.Max(playDelay, 0f);
    }

    public void _stopDelayCoroutine()
    {
        if (delayPlayCoroutine is null)
            return;
        StopRoutine(delayPlayCoroutine);
        delayPlayCoroutine = null;
    }

    public static void SwitchParticleRender(ParticleSystem? ps, bool on)
    {
        if (ps == null)
            return;
        var r = ps.GetComponent<Renderer>();
        if (r is not null)
            r.enabled = on;
    }

    /// <summary>
    /// Drops a pending delayed start, so it cannot fire once the object is disabled.
    /// </summary>
    protected override void OnDisable() => _stopDelayCoroutine();
}
