namespace VeskFramework;

/// <summary>The town view's free camera as the world capture turns it.</summary>
public interface IWorldCrawlCamera
{
    /// <summary>The turn input of this frame; the correction step may reduce it to the camera's limits.</summary>
    float TurnInput { get; set; }

    TarnEngine.Transform transform { get; }

    void AutoCorrectCamera();
}
