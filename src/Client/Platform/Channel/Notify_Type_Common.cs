using TarnEngine;
using TarnEngine.Lua;

/// <summary>
/// Receives the Android side's messages to the object "TypeSDK" and turns each into a channel event.
/// The messages arrive through <see cref="PostMessage"/> and are delivered in the next frame, in order.
/// </summary>
[LuaClass]
public class Notify_Type_Common : ScriptBehaviour
{
    // Per client world; a thread the native side calls from shares the world of the flow that has none, as the game does.
    private static Queue<(string Method, string? Text)> pending => Quarnel.ClientWorld.Current.Get(static () => new PendingMessages()).Queue;

    private sealed class PendingMessages
    {
        public readonly Queue<(string Method, string? Text)> Queue = new();
    }

    /// <summary>How the Android side sends a message; may be called from any thread.</summary>
    [LuaIgnore]
    public static void PostMessage(string method, string? text)
    {
        var queue = pending;
        lock (queue)
            queue.Enqueue((method, text));
    }

    [LuaIgnore]
    public static void ClearMessages()
    {
        var queue = pending;
        lock (queue)
            queue.Clear();
    }

    /// <summary>Delivers the messages posted so far; each is taken off before it runs.</summary>
    protected void DeliverMessages()
    {
        var queue = pending;
        while (true)
        {
            (string Method, string? Text) message;
            lock (queue)
            {
                if (!queue.TryDequeue(out message))
                    return;
            }
            if (!ReceiveMessage(message.Method, message.Text))
                EngineLog.LogWarning("TypeSDK has no message " + message.Method);
        }
    }

    internal bool ReceiveMessage(string method, string? text)
    {
        TypeEventType? type = method switch
        {
            "NotifyLogin" => TypeEventType.EVENT_LOGIN_SUCCESS,
            "NotifyPayResult" => TypeEventType.EVENT_PAY_RESULT,
            "NotifyLogout" => TypeEventType.EVENT_LOGOUT,
            "NotifyUpdateFinish" => TypeEventType.EVENT_UPDATE_FINISH,
            "NotifyInitFinish" => TypeEventType.EVENT_INIT_FINISH,
            "NotifyRelogin" => TypeEventType.EVENT_RELOGIN,
            "NotifyCancelExitGame" => TypeEventType.EVENT_CANCEL_EXIT_GAME,
            "NotifyReceivePush" => TypeEventType.EVENT_RECEIVE_PUSH,
            "NotifyShareResult" => TypeEventType.EVENT_SHARE_RESULT,
            "NotifyUserFriends" => TypeEventType.EVENT_GET_FRIEND_RESULT,
            "NotifyExtraFunction" => TypeEventType.EVENT_EXTRA_FUNCTION,
            "NotifyExitGame" or "NotifyExitGameKrel" => TypeEventType.EVENT_EXIT_GAME,
            "NotifyLoginCancel" => TypeEventType.EVENT_LOGIN_CANCEL,
            "NotifyLoginFail" => TypeEventType.EVENT_LOGIN_FAIL,
            "NotifyPayCancel" => TypeEventType.EVENT_PAY_CANCEL,
            "NotifyUpgradeGuest" => TypeEventType.EVENT_UPGRADE_GUEST,
            "NotifyProductsInfo" => TypeEventType.EVENT_PRODUCTS_INFO,
            "NotifyPushToken" => TypeEventType.EVENT_PUSH_TOKEN,
            "NotifyPickImage" => TypeEventType.EVENT_PICK_IMAGE,
            "NotifyGetLocation" => TypeEventType.EVENT_GET_LOCATION,
            _ => null,
        };
        if (type is null)
            return false;
        NotifyEvent(type.Value, text);
        return true;
    }

    private static void NotifyEvent(TypeEventType type, string? text)
    {
        var data = new MevTypeBaseData();
        data.StringToData(text, true);
        MevTypeSDK.Instance.SendEvent(type, data);
    }
}
