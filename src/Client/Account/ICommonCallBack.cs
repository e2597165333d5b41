/*
 * Hands an operation's result code and typed details to its receiver.
 */
namespace KrelSDK;

public interface ICommonCallBack<T>
{
    void OnFinish(KrelErrorCode code, T info);
}
