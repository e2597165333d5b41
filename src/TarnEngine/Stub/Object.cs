/*
 * Gives engine objects a name and a destroyed flag; both destroy methods ignore null and call
 * DestroyNow, which subclasses can extend.
 */
namespace TarnEngine;

public class Object
{
    public virtual string name { get; set; } = "";
    internal bool isDestroyed { get; private protected set; }
    public static void Destroy(Object? obj, float delay = 0f) { if (obj is not null) obj.DestroyNow(); }
    public static void DestroyImmediate(Object? obj) { if (obj is not null) obj.DestroyNow(); }
    private protected virtual void DestroyNow() { isDestroyed = true; }
}
