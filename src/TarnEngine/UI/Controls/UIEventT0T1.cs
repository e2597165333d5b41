/*
 * Invoke walks the array held when it starts and catches each listener's exception separately, so
 * a failing listener cannot stop the later ones.
 */
namespace TarnEngine.UI;

/// <summary>An event with two arguments.</summary>
public class UIEvent<T0, T1> : UIEventBase<Action<T0, T1>>
{
    public void Invoke(T0 arg0, T1 arg1)
    {
        foreach (var l in Snapshot)
        {
            try
            {
                l(arg0, arg1);
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }
}
