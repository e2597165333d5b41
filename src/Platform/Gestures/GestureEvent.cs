using TarnEngine.UI;

namespace Tarn.Platform.Gestures;

/// <summary>The listeners of one kind of gesture; one that throws is logged and the rest still run.</summary>
public sealed class GestureEvent : UIEventBase<GestureHandler>
{
    public void Invoke(Gesture gesture)
    {
        foreach (var l in Snapshot)
        {
            try
            {
                l(gesture);
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }
}
