/*
 * Separates clicks from input changes in an EventSource key.
 */
namespace KrelSDK;

public enum EventType
{
    ON_CLICK = 0,
    ON_INPUT_CHANGE = 1,
}
