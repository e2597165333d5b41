using TarnEngine.Lua;

/// <summary>
/// Channel event numbers; the Android side and the scripts use the same numbers. Registered so that scripts can
/// pass the event type the channel bridge's send and delegate members take.
/// </summary>
[LuaClass]
public enum TypeEventType
{
    EVENT_ERROR = 0,
    EVENT_LOGIN_SUCCESS = 1,
    EVENT_PAY_RESULT = 2,
    EVENT_LOGOUT = 3,
    EVENT_UPDATE_FINISH = 4,
    EVENT_INIT_FINISH = 5,
    EVENT_RELOGIN = 6,
    EVENT_CANCEL_EXIT_GAME = 7,
    EVENT_RECEIVE_PUSH = 8,
    EVENT_SHARE_RESULT = 9,
    EVENT_GET_FRIEND_RESULT = 10,
    EVENT_EXTRA_FUNCTION = 11,
    EVENT_LOGIN_GET_TOKEN = 12,
    EVENT_EXIT_GAME = 13,
    EVENT_LOGIN_CANCEL = 14,
    EVENT_LOGIN_FAIL = 15,
    EVENT_PAY_CANCEL = 16,
    EVENT_BIND_PHONE_NUMBER = 17,
    EVENT_EXIT_ATTEMPT = 18,
    EVENT_UPGRADE_GUEST = 19,
    EVENT_PRODUCTS_INFO = 20,
    EVENT_PUSH_TOKEN = 21,
    GAME_EVENT_SEND_ROLE_INFO = 101,
    EVENT_PICK_IMAGE = 201,
    EVENT_GET_LOCATION = 202,
}
