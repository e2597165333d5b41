namespace TarnEngine.UI;

/// <summary>An event with one argument (a toggle's state, a slider's value).</summary>
public class UIEvent<T0> : UIEventBase<Action<T0>>
{
    public void Invoke(T0 arg0)
    {
        foreach (var l in Snapshot)
        {
            try
            {
                l(arg0);
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }
}
