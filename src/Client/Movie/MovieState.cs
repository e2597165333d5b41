using TarnEngine;

namespace Quarnel.Movie;

/// <summary>The cutscene switches of one client world: whether loads are asynchronous, and the root cutscene actors go under.</summary>
internal sealed class MovieState
{
    public bool IsAsync = true;
    public Transform? EntityRoot;
}
