/*
 * Selects which kind of credential a login request carries.
 */
namespace KrelSDK;

public enum LoginMode
{
    PASSWORD = 0,
    SMS_CODE = 1,
    DEVICE_ID = 2,
    OPEN_TOKEN = 3,
}
