/*
 * Holds an operation's progress for subclasses to drive: they report values until Finish, which
 * pins progress at 1.
 */
namespace TarnEngine;

public class AsyncOperation
{
    public bool isDone { get; private set; }
    public float progress { get; private set; }
    public bool allowSceneActivation { get; set; } = true;
    protected void ReportProgress(float value) { if (!isDone) progress = value; }
    protected void Finish() { isDone = true; progress = 1f; }
}
