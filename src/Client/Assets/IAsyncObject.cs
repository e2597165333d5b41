namespace Quarnel;

/// <summary>Something that completes later with a result or an error.</summary>
public interface IAsyncObject
{
    object? AsyncResult { get; }
    bool IsCompleted { get; }
    bool IsError { get; }
    string? AsyncMessage { get; }
    bool IsSuccess { get; }
}
