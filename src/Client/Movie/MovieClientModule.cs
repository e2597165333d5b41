/*
 * Puts a cutscene factory into the current client world, where static calls such as LoadMovie look
 * it up.
 */
namespace Quarnel;

/// <summary>The cutscene factory.</summary>
public sealed class MovieClientModule : IClientModule
{
    public IReadOnlyList<Type> Needs { get; } =
    [
        typeof(AssetsClientModule),
        typeof(CameraClientModule),
        typeof(EntityClientModule),
        typeof(RenderClientModule),
        typeof(ScriptClientModule),
        typeof(UIClientModule),
    ];

    public void Install(ClientModuleSite site)
    {
        // The constructor already finds or creates the MovieRoot object, before any cutscene
        // loads.
        Quarnel.Movie.MovieFactory.Instance = new Quarnel.Movie.MovieFactory();
    }
}
