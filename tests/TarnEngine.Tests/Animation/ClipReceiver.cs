namespace TarnEngine.Tests.Animation;

/// <summary>Receives animation events by name, with each kind of argument.</summary>
internal sealed class ClipReceiver : ScriptBehaviour
{
    public List<string> Calls { get; } = [];

    public Color color { get; set; } = Color.white;

    public float alpha { get; set; } = 1f;

    public void OnAnimEvent(string evName) => Calls.Add($"anim {evName}");

    private void Plain() => Calls.Add("plain");

    public void WithInt(int value) => Calls.Add($"int {value}");

    public void WithFloat(float value) => Calls.Add($"float {value}");

    public void WithObject(Object value) => Calls.Add($"object {value?.name}");

    public void Fail() => throw new InvalidOperationException("event handler failed");
}
