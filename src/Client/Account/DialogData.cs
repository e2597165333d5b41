/*
 * Describes one primary dialog: its template path, its layer and the creator that builds its root
 * node.
 */
namespace KrelSDK;

public sealed class DialogData
{
    public DialogData(string prefabPath, DelegateCreator dialogCreator, int layer)
    {
        Path = prefabPath;
        DialogCreator = dialogCreator;
        Layer = layer;
    }

    public string Path { get; }
    public DelegateCreator DialogCreator { get; }
    public int Layer { get; }
}
