namespace VeskFramework;

// Stand-in: the entity controller implements it.
/// <summary>The local player as the world capture moves it: the entity controller implements it.</summary>
public interface IWorldCrawlPlayer
{
    void Teleport(TarnEngine.Vector3 position);
}
