using TarnEngine;

namespace KrelSDK;

/// <summary>One control found on a dialog node.</summary>
public sealed class InteractorData
{
    public InteractorData(Type? objectType, SceneObject? sceneObject, object? interactor)
    {
        ObjectType = objectType;
        this.sceneObject = sceneObject;
        this.interactor = interactor;
    }

    public Type? ObjectType { get; }

    public object? interactor { get; }

    public SceneObject? sceneObject { get; }

    /// <summary>The control when it was asked for as exactly <typeparamref name="T"/>.</summary>
    public T? Get<T>() where T : class => ObjectType == typeof(T) ? interactor as T : null;

    public SceneObject? GetSceneObject() => sceneObject;
}
