using System.Runtime.CompilerServices;
using LuaEngine;

namespace Quarnel;

/// <summary>
/// Builds an interpolated message of the level <typeparamref name="TLevel"/> only when
/// <see cref="GameConst.CurLogLevel"/> lets it through; a dropped message is neither formatted nor allocated.
/// </summary>
[InterpolatedStringHandler]
public ref struct DebugMessageHandler<TLevel>
    where TLevel : struct, IDebugLevel
{
    private DefaultInterpolatedStringHandler inner;

    public DebugMessageHandler(int literalLength, int formattedCount, out bool shouldAppend)
    {
        Enabled = GameConst.CurLogLevel <= TLevel.Level;
        shouldAppend = Enabled;
        inner = Enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
    }

    public bool Enabled { get; }

    public void AppendLiteral(string value) => inner.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => inner.AppendFormatted(value, alignment);
    public void AppendFormatted(ReadOnlySpan<char> value) => inner.AppendFormatted(value);
    public void AppendFormatted(string? value) => inner.AppendFormatted(value);

    /// <summary>The message, and the handler's buffer back to its pool.</summary>
    public string ToStringAndClear() => Enabled ? inner.ToStringAndClear() : string.Empty;
}
