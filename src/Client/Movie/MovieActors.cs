using TarnEngine;

namespace Quarnel.Movie;

/// <summary>What binding a character to a cutscene asks of the entity layer.</summary>
internal static class MovieActors
{
    /// <summary>Gives the character the hair-shader quality of the global level.</summary>
    // Stand-in: entities: the model quality helper component.
    public static void AddQualityHelper(SceneObject character)
    {
    }

    /// <summary>Shows every part of the first model below the actor.</summary>
    // Stand-in: entities: the model component's ShowAllParts.
    public static void ShowAllParts(Transform actor)
    {
    }
}
