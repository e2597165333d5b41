/*
 * Turns each event call into a short text in Calls, so that a test can compare the order and the
 * arguments as plain strings.
 */
namespace TarnEngine.Tests.Animation;

/// <summary>Receives animation events by name, with each kind of argument.</summary>
internal sealed class ClipReceiver : ScriptBehaviour
{
    public List<string> Calls { get; } = [];

    public Color color { get; set; } = Color.white;

    public float alpha { get; set; } = 1f;

    [AnimationEventCallable]
    public void OnAnimEvent(string evName) => Calls.Add($"anim {evName}");

    [AnimationEventCallable]
    internal void Plain() => Calls.Add("plain");

    [AnimationEventCallable]
    public void WithInt(int value) => Calls.Add($"int {value}");

    [AnimationEventCallable]
    public void WithFloat(float value) => Calls.Add($"float {value}");

    /// <summary>
    /// A null argument is recorded as the word object with nothing after the space.
    /// </summary>
    [AnimationEventCallable]
    public void WithObject(Object value) => Calls.Add($"object {value?.name}");

    /// <summary>
    /// Throws without recording anything, so Calls shows no trace of this handler.
    /// </summary>
    [AnimationEventCallable]
    public void Fail() => throw new InvalidOperationException("event handler failed");
}
