using Quarnel;
using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using TarnEngine;
using TarnEngine.Web;
using Object = TarnEngine.Object;

namespace KrelSDK;

/// <summary>
/// The client's HTTP requests. Each request is one routine on the single kept component: it makes
/// the attempts, watches the time-out, pauses after failures and calls its callback once. Nothing
/// blocks, nothing is queued and nothing is logged (bodies and addresses of account calls included).
/// Time-outs and pauses count the engine's scaled frame time, so with a time scale of 0 no request
/// times out and no pause ends. Main thread only.
/// </summary>
public sealed partial class HttpModule : ScriptBehaviour
{
    /// <summary>The default time-out in seconds.</summary>
    public const float TIME_OUT = 5.0f;

    /// <summary>
    /// The longest text reply taken. Replies are read as they arrive and a longer one fails the
    /// attempt, so a hostile or broken server cannot make the client hold more than this.
    /// </summary>
    internal const int MaxTextReplyBytes = 1024 * 1024;

    private const string UrlEmpty = "url is empty";
    private const string RequestNull = "WebRequest is null.";
    private const string RequestTimeOut = "Request time out.";

    private static readonly Regex regBoundary = BoundaryPattern();
    private static readonly KeyValuePair<string, string>[] JsonHeaders = [new("Content-Type", "application/json")];
    private static readonly WaitForSeconds PauseAfterFailure = new(1f);
    private static SingletonSlot<HttpModule> Slot => SingletonSlot<HttpModule>.Current;

    private HttpModule()
    {
    }

    /// <summary>The single component, made on first use on a kept object; a destroyed one is replaced.</summary>
    public static HttpModule Ins
    {
        get
        {
            if (Slot.Value != null)
                return Slot.Value;
            var container = new SceneObject("TypeSdkHttpModel");
            Object.DontDestroyOnLoad(container);
            Slot.Value = container.AddComponent<HttpModule>();
            return Slot.Value;
        }
    }

    public void RequestGet(string requestUrl, DelegateResponseCallBack? responseCallback, int retryTimes = 1, float timeout = TIME_OUT) =>
        // The engine's request refuses an empty address, so GET reports it like the other kinds.
        StartRoutine(getData(() => string.IsNullOrEmpty(requestUrl) ? null : new WebRequest(requestUrl, WebRequest.kHttpVerbGET, TextReply()), responseCallback, retryTimes, timeout));

    public void PostJson(string requestUrl, string? jsonString, DelegateResponseCallBack? responseCallback, int retryTimes = 1, float timeout = TIME_OUT)
    {
        var body = Body(jsonString);
        StartRoutine(getData(() => CreateWithBody(requestUrl, WebRequest.kHttpVerbPOST, body, JsonHeaders), responseCallback, retryTimes, timeout));
    }

    /// <summary>Posts an engine form; a multipart form goes out with its boundary unquoted.</summary>
    public void PostForm(string requestUrl, WebForm form, DelegateResponseCallBack? responseCallback, int retryTimes = 1, float timeout = TIME_OUT)
    {
        ArgumentNullException.ThrowIfNull(form);
        StartRoutine(getData(() => CreateFormPost(requestUrl, form), responseCallback, retryTimes, timeout));
    }

    public void PutJson(string url, string? jsonString, DelegateResponseCallBack? responseCallback, int retryTimes = 1, float timeout = TIME_OUT)
    {
        var body = Body(jsonString);
        StartRoutine(getData(() => CreateWithBody(url, WebRequest.kHttpVerbPUT, body, JsonHeaders), responseCallback, retryTimes, timeout));
    }

    public void RequestDelete(string url, string? jsonString, DelegateResponseCallBack? responseCallback, int retryTimes = 1, float timeout = TIME_OUT)
    {
        var body = Body(jsonString);
        StartRoutine(getData(() => CreateWithBody(url, WebRequest.kHttpVerbDELETE, body, null), responseCallback, retryTimes, timeout));
    }

    /// <summary>
    /// The picture download routine; start it on <see cref="Ins"/>. A timed-out attempt pauses 1 s,
    /// an attempt that yields no texture is repeated at once.
    /// </summary>
    public IEnumerator getTexture(string? url, DelegateTextureResponseCallBack? callback, int retryTimes = 1, float timeOut = TIME_OUT)
    {
        var error = "";
        var timedOut = false;
        for (var attempt = 0; attempt < retryTimes; attempt++)
        {
            var elapsed = 0f;
            timedOut = false;
            var request = CreateRequestTexture(url);
            if (request is null)
            {
                error = RequestNull;
                continue;
            }
            request.SendWebRequest();
            while (!request.isDone)
            {
                if (elapsed > timeOut)
                {
                    timedOut = true;
                    break;
                }
                elapsed += Time.deltaTime;
                yield return null;
            }
            if (timedOut)
            {
                error = RequestTimeOut;
                yield return PauseAfterFailure;
                request.Dispose();
                continue;
            }

            Texture2D? texture = null;
            if (request.downloadHandler is DownloadHandlerTexture pictures)
                texture = TakeTexture(pictures);
            else if (request.downloadHandler is null)
                error = request.error ?? "";
            request.Dispose();
            if (texture != null)
            {
                callback?.Invoke(ResponseCode.SUCC, texture, null);
                yield break;
            }
        }
        callback?.Invoke(timedOut ? ResponseCode.TIME_OUT : ResponseCode.FAIL, null, error);
    }

    /// <summary>
    /// One attempt over a request the caller made; start it on <see cref="Ins"/>. The request is left
    /// to the caller, so the callback can still read its body.
    /// </summary>
    public IEnumerator getBytesData(WebRequest webRequest, DelegateResponseCallBack? callback, float timeOut)
    {
        ArgumentNullException.ThrowIfNull(webRequest);
        var elapsed = 0f;
        var timedOut = false;
        webRequest.SendWebRequest();
        while (!webRequest.isDone)
        {
            if (elapsed > timeOut)
            {
                timedOut = true;
                break;
            }
            elapsed += Time.deltaTime;
            yield return null;
        }
        var error = webRequest.error;
        if (timedOut)
            callback?.Invoke(ResponseCode.TIME_OUT, error);
        else if (error is not null)
            callback?.Invoke(ResponseCode.FAIL, error);
        else
            callback?.Invoke(ResponseCode.SUCC, "");
    }

    /// <summary>
    /// A picture request following at most one redirect; none for an empty URL or one that is not
    /// http or https.
    /// </summary>
    public static WebRequest? CreateRequestTexture(string? url)
    {
        if (string.IsNullOrEmpty(url) || !DownloadHandlerTexture.IsWebAddress(url))
            return null;
        var request = DownloadHandlerTexture.GetTexture(url);
        request.redirectLimit = 1;
        return request;
    }

    private static DownloadHandlerBuffer TextReply() => new(MaxTextReplyBytes);

    private static byte[] Body(string? jsonString) => Encoding.UTF8.GetBytes(jsonString ?? "");

    private static WebRequest? CreateWithBody(string url, string method, byte[] body, KeyValuePair<string, string>[]? headers)
    {
        if (string.IsNullOrEmpty(url))
            return null;
        var request = new WebRequest(url, method, TextReply(), new UploadHandlerRaw(body));
        if (headers is not null)
        {
            foreach (var (name, value) in headers)
                request.SetRequestHeader(name, value);
        }
        return request;
    }

    private static WebRequest? CreateFormPost(string url, WebForm form)
    {
        if (string.IsNullOrEmpty(url))
            return null;
        var request = WebRequest.Post(url, form);
        request.downloadHandler = TextReply();
        var contentType = request.GetRequestHeader("Content-Type");
        if (contentType is not null)
        {
            var match = regBoundary.Match(contentType);
            if (match.Success)
                request.SetRequestHeader("Content-Type", contentType.Replace(match.Value, match.Value.Trim('"'), StringComparison.Ordinal));
        }
        return request;
    }

    /// <summary>The attempt loop of every text request; a fresh web request per attempt.</summary>
    private static IEnumerator getData(Func<WebRequest?> creator, DelegateResponseCallBack? callback, int retryTimes, float timeout)
    {
        // Fewer than one attempt would send nothing and still report success.
        var attempts = Math.Max(1, retryTimes);
        var timedOut = false;
        string? error = null;
        var body = "";
        for (var attempt = 0; attempt < attempts; attempt++)
        {
            var elapsed = 0f;
            timedOut = false;
            error = null;
            body = "";
            var request = creator();
            if (request is null)
            {
                error = UrlEmpty;
                continue;
            }
            request.SendWebRequest();
            while (!request.isDone)
            {
                if (elapsed > timeout)
                {
                    timedOut = true;
                    break;
                }
                elapsed += Time.deltaTime;
                yield return null;
            }
            if (request.downloadHandler is DownloadHandlerBuffer { data: { Length: > 0 } bytes })
                body = Encoding.UTF8.GetString(bytes);
            error = request.error;
            // Disposing a timed-out request abandons its transfer.
            request.Dispose();
            if (timedOut || error is not null)
            {
                yield return PauseAfterFailure;
                continue;
            }
            callback?.Invoke(ResponseCode.SUCC, body);
            yield break;
        }
        if (timedOut)
            callback?.Invoke(ResponseCode.TIME_OUT, error);
        else if (error is not null)
            callback?.Invoke(ResponseCode.FAIL, error);
        else
            callback?.Invoke(ResponseCode.SUCC, body);
    }

    private static Texture2D? TakeTexture(DownloadHandlerTexture handler)
    {
        try
        {
            return handler.texture;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    [GeneratedRegex("(?<=boundary=)\"\\w+\"", RegexOptions.CultureInvariant)]
    private static partial Regex BoundaryPattern();
}
