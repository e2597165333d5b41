namespace TarnEngine.UI;

/// <summary>An event without arguments (a button's click).</summary>
public class UIEvent : UIEventBase<Action>
{
    public void Invoke()
    {
        foreach (var l in Snapshot)
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }
}
