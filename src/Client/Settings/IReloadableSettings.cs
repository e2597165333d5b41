namespace Quarnel;

/// <summary>A generated setting table class that can load its files again.</summary>
public interface IReloadableSettings
{
    void ReloadAll();
    int Count { get; }
}
