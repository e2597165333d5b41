namespace VeskFramework;

// Stand-in: the free-form camera implements it.
/// <summary>The town view's free camera as the world capture turns it: the free-form camera implements it.</summary>
public interface IWorldCrawlCamera
{
    /// <summary>The turn input of this frame; the correction step may reduce it to the camera's limits.</summary>
    float TurnInput { get; set; }

    TarnEngine.Transform transform { get; }

    void AutoCorrectCamera();
}
