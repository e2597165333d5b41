/*
 * Declares small classes whose members return values that show which overload ran and how the
 * arguments arrived, so a script call through a wrapper can be checked by its result. Loader keeps
 * instance and static state, DerivedLoader inherits it, Tools is purely static, and Emitter raises
 * an event.
 */
using System;
using TarnEngine.Lua;

namespace Samples.Loading;

/// <summary>A plain client class: overloads, out parameters, constants, a read-only variable.</summary>
[LuaClass]
public class Loader
{
    public const int MaxRetries = 3;

    public string Path = string.Empty;

    public Loader()
    {
    }

    public static Loader? Instance { get; set; }

    public int Count { get; private set; }

    public Quality Mode { get; set; }

    public static double Add(double a, double b) => a + b;

    public int Load(string? url, Quality mode)
    {
        Mode = mode;
        // Counts before adding, so a first call with "abc" returns 1 + 3 = 4; a null url adds 0.
        return ++Count + (url?.Length ?? 0);
    }

    public bool TryGet(string key, out int value)
    {
        value = key.Length;
        return value > 0;
    }

    public string Describe() => "loader";

    public string Describe(double retry) => "number " + retry;

    public string Describe(string label) => "text " + label;

    public string Describe(Loader other, string label) => "loader " + label;

    /// <summary>
    /// Reports how many parts arrived, so a null among them still counts: "-" with 1, null and "x"
    /// gives "-3".
    /// </summary>
    public static string Join(string sep, params object?[] parts) => sep + parts.Length;

    [LuaIgnore]
    public void Hidden()
    {
    }

    [LuaMember("Rename")]
    public string Renamed(bool flag, float f, Sample.Thing? thing) => flag + ":" + f + ":" + (thing?.name ?? "none");

    public override string ToString() => "Loader:" + Count;
}

/// <summary>A derived class registered before its base in tests.</summary>
[LuaClass]
public class DerivedLoader : Loader
{
    public string Extra() => "extra";
}

[LuaClass]
public static class Tools
{
    public const double Pi = 3.5;

    public static int Calls { get; set; }

    public static string Echo(string? s) => s ?? "nil";

    public static TarnEngine.Vector3 Scale(TarnEngine.Vector3 v, float k) => v * k;

    public static int Bumped { get; private set; }

    /// <summary>
    /// The odd case throws so that a C# exception can be seen crossing into a script error: 4 gives
    /// 2, 3 throws "odd 3".
    /// </summary>
    public static int Halve(int n) => n % 2 == 0 ? n / 2 : throw new ArgumentException("odd " + n);

    public static bool IsPositive(float x) => x > 0;

    public static void Bump(int by) => Bumped += by;
}

[LuaClass]
public class Emitter
{
    public event Action? Fired;

    public void Fire() => Fired?.Invoke();
}
