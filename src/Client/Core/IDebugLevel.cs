namespace Quarnel;

/// <summary>A level of <see cref="Debug"/>'s messages, as a type so that each level has its own message handler.</summary>
public interface IDebugLevel
{
    /// <summary>The level's number: a message passes while <c>GameConst.CurLogLevel</c> is at most this.</summary>
    static abstract int Level { get; }
}
