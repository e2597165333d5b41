/*
 * Logs each animation event call as a line of text in Calls, so that tests can compare which
 * overload ran, with what argument and in what order.
 */
namespace TarnEngine.Tests.Animation;

/// <summary>Records animation events; <see cref="Hidden"/> has the right shape but is not event-callable.</summary>
internal sealed class EventReceiver : ScriptBehaviour
{
    public List<string> Calls { get; } = [];

    [AnimationEventCallable]
    public void OnAnimOver() => Calls.Add($"over {Time.frameCount}");

    [AnimationEventCallable]
    public void effect(string path) => Calls.Add($"effect path {path}");

    [AnimationEventCallable]
    public void effect(SceneObject template) => Calls.Add($"effect object {template.name}");

    /// <summary>
    /// Invariant formatting gives "step 0.5" under any culture.
    /// </summary>
    [AnimationEventCallable]
    public void step(float t) => Calls.Add(FormattableString.Invariant($"step {t}"));

    public void Hidden(string s) => Calls.Add($"hidden {s}");
}
