using TarnEngine;

namespace KrelSDK;

/// <summary>Builds a primary dialog's root node on its template instance.</summary>
public delegate UIBase DelegateCreator(SceneObject? go);
