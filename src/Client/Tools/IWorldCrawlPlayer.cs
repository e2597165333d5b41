namespace VeskFramework;

/// <summary>The local player as the world capture moves it.</summary>
public interface IWorldCrawlPlayer
{
    void Teleport(TarnEngine.Vector3 position);
}
