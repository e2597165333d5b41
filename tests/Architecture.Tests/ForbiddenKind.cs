namespace Tarn.Architecture.Tests;

public enum ForbiddenKind
{
    /// <summary>Any reference to the named assembly.</summary>
    Assembly,

    /// <summary>The named type (namespace-qualified), or any of its members, from whichever assembly.</summary>
    Type,

    /// <summary>A P/Invoke into the named native library.</summary>
    NativeLibrary,
}
