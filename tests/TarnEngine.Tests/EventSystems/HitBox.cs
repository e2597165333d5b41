namespace TarnEngine.Tests.EventSystems;

/// <summary>Marks a rectangle that <see cref="RectRaycaster"/> hits.</summary>
internal sealed class HitBox : ScriptBehaviour
{
}
