namespace VeskFramework;

/// <summary>How often one client function was called from the scripts in one frame.</summary>
public sealed class CallMethodInfo
{
    private readonly string funcName;
    private int byCallCount;
    private readonly List<CallInfoPerMethod> byCallIndex = [];

    public CallMethodInfo(string funcName) => this.funcName = funcName;

    public string FuncName => funcName;

    public int ByCallCount
    {
        get => byCallCount;
        set => byCallCount = value;
    }

    public List<CallInfoPerMethod> ByCallIndex => byCallIndex;
}
