namespace KrelSDK;

/// <summary>
/// The desktop's stand-in for a Java class or object: a table of methods and static fields, each call
/// recorded. A method not in the table fails as a missing Java method does.
/// </summary>
public class JavaStandIn : IJavaClass, IJavaObject
{
    private readonly Dictionary<string, Func<object?[], object?>> methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> fields = new(StringComparer.Ordinal);

    public JavaStandIn(string className) => ClassName = className;

    public string ClassName { get; }

    public List<JavaCall> Calls { get; } = [];

    public JavaStandIn Method(string name, Func<object?[], object?> body)
    {
        methods[name] = body;
        return this;
    }

    public JavaStandIn Method(string name) => Method(name, static _ => null);

    public JavaStandIn Field(string name, Func<object?> read)
    {
        fields[name] = read;
        return this;
    }

    public object? CallStatic(string method, params object?[] args) => Call(method, args);

    public object? Call(string method, params object?[] args)
    {
        Calls.Add(new JavaCall(method, args));
        return methods.TryGetValue(method, out var body)
            ? body(args)
            : throw new InvalidOperationException($"java.lang.NoSuchMethodError: no method {method} in {ClassName}");
    }

    public object? GetStatic(string field) => fields.TryGetValue(field, out var read)
        ? read()
        : throw new InvalidOperationException($"java.lang.NoSuchFieldError: no field {field} in {ClassName}");
}
