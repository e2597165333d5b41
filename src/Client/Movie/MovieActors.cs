using TarnEngine;
using VeskFramework;

namespace Quarnel.Movie;

/// <summary>What binding a character to a cutscene asks of the entity layer.</summary>
internal static class MovieActors
{
    /// <summary>Gives the character the hair-shader quality of the global level.</summary>
    public static void AddQualityHelper(SceneObject character) => character.AddComponent<ModelQualityHelper>();

    /// <summary>Shows every part of the first model below the actor.</summary>
    public static void ShowAllParts(Transform actor)
    {
        var model = actor.GetComponentInChildren<ModelAux>(true);
        if (model != null)
            model.ShowAllParts();
    }
}
