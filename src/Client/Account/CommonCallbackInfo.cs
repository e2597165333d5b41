/*
 * Extends a response with three optional strings, each null until set.
 */
namespace KrelSDK;

public class CommonCallbackInfo : ResponseInfo
{
    public string? arg_1;
    public string? arg_2;
    public string? arg_3;
}
