using KrelSDK;
using TarnEngine;
using TarnEngine.Lua;

namespace VeskFramework;

/// <summary>
/// One download of one web image and the script functions waiting for it. Each waiting function is
/// called at most once. Main thread only.
/// </summary>
[LuaClass]
public class WebLoader
{
    public string resKey;
    public string url;
    public WebLoaderState state = WebLoaderState.IDLE;
    public List<LuaFunctionRef> callbackList = [];
    public DelegateTextureResponseCallBack? clientCallback;
    public Texture2D? texture;
    public string? errMsg;
    public bool disposed;

    /// <summary>Scaled game time when the texture was last handed out; 0 until then.</summary>
    public float lastUseStamp;

    public WebLoader(string id, string url)
    {
        resKey = id;
        this.url = url;
    }

    public void AddFinishCallback(LuaFunctionRef callback) => callbackList.Add(callback);

    public void AddClientCallback(DelegateTextureResponseCallBack? callback) => clientCallback = callback;

    /// <summary>Drops the waiting functions uncalled and the client callback.</summary>
    public void ClearAllCallback()
    {
        foreach (var callback in callbackList)
            callback.Dispose();
        callbackList.Clear();
        clientCallback = null;
    }

    public void StartLoad()
    {
        if (string.IsNullOrEmpty(url))
            return;
        state = WebLoaderState.LOADTEXTURE;
        HttpUtils.GetTexture(url, OnResult, WebResourcesHelper.retry, WebResourcesHelper.timeOut);
    }

    /// <summary>
    /// A ready texture is handed to the function at once; a running download queues it; an idle or
    /// failed loader drops it uncalled.
    /// </summary>
    public void GetResult(LuaFunctionRef callback)
    {
        switch (state)
        {
            case WebLoaderState.LOADEND when texture != null:
                lastUseStamp = Time.time;
                HttpUtils.CallTextureLoadedLuaFunction(callback, ResponseCode.SUCC, texture, "");
                break;
            case WebLoaderState.REQUIREURL or WebLoaderState.LOADTEXTURE:
                callbackList.Add(callback);
                break;
            default:
                callback?.Dispose();
                break;
        }
    }

    public WebLoaderState GetLoaderState() => state;

    public void Release()
    {
        ClearAllCallback();
        texture = null;
        disposed = true;
    }

    private void OnResult(ResponseCode code, Texture2D? tex, string? errorMsg)
    {
        if (disposed)
            return;
        if (tex == null)
        {
            state = WebLoaderState.ERROR;
            errMsg = errorMsg;
            return;
        }
        texture = tex;
        state = WebLoaderState.LOADEND;
        // A function may release this loader while it is called: the list and the client callback
        // are read afresh each time, so the rest is then dropped.
        while (callbackList.Count > 0)
        {
            var callback = callbackList[0];
            callbackList.RemoveAt(0);
            HttpUtils.CallTextureLoadedLuaFunction(callback, code, tex, errorMsg);
        }
        clientCallback?.Invoke(code, tex, errorMsg);
        lastUseStamp = Time.time;
    }
}
