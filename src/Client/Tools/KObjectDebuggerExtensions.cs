/*
 * Lets any object start or stop its own debug watching through KObjectDebugger.
 */
namespace Quarnel;

public static class KObjectDebuggerExtensions
{
    public static void CreateDebugObject(this object obj) => KObjectDebugger.CreateDebugObject(obj);

    public static void RemoveDebugObject(this object obj) => KObjectDebugger.RemoveDebugObject(obj);
}
