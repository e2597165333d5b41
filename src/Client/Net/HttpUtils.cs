using System.Globalization;
using System.Text;
using System.Text.Json;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Web;

namespace KrelSDK;

/// <summary>
/// The HTTP functions scripts and client code call: they fix the defaults (1 attempt, 5 s) and turn
/// each outcome into one call of a script function, whose handle is released after the call. A code
/// reaches a script as a number. Main thread only.
/// </summary>
[LuaClass]
public class HttpUtils
{
    /// <summary>Time-out of a download to a file, in seconds.</summary>
    private const float FileTimeOut = 10.0f;

    private const string FileNotExist = "file not exist";

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static void Get(string url, LuaFunctionRef? callback) => Get(url, callback, 1);

    public static void Get(string url, LuaFunctionRef? callback, int retryTimes) =>
        HttpModule.Ins.RequestGet(url, (code, text) => CallTextLuaFunction(callback, code, text), retryTimes, HttpModule.TIME_OUT);

    public static void Post(string url, string? jsonData, LuaFunctionRef? callback) => Post(url, jsonData, callback, 1);

    public static void Post(string url, string? jsonData, LuaFunctionRef? callback, int retryTimes) =>
        HttpModule.Ins.PostJson(url, jsonData, (code, text) => CallTextLuaFunction(callback, code, text), retryTimes, HttpModule.TIME_OUT);

    public static void Put(string url, string? jsonData, LuaFunctionRef? callback) => Put(url, jsonData, callback, 1, HttpModule.TIME_OUT);

    public static void Put(string url, string? jsonData, LuaFunctionRef? callback, int retryTimes, float timeOut) =>
        HttpModule.Ins.PutJson(url, jsonData, (code, text) => CallTextLuaFunction(callback, code, text), retryTimes, timeOut);

    public static void Delete(string url, string? jsonData, LuaFunctionRef? callback) => Delete(url, jsonData, callback, 1, HttpModule.TIME_OUT);

    public static void Delete(string url, string? jsonData, LuaFunctionRef? callback, int retryTimes, float timeOut) =>
        HttpModule.Ins.RequestDelete(url, jsonData, (code, text) => CallTextLuaFunction(callback, code, text), retryTimes, timeOut);

    /// <summary>
    /// Downloads to a file in the persistent or cache folder; the script function receives the code
    /// alone. Any other path fails without a request. A failed download leaves the file untouched.
    /// </summary>
    public static void GetToFile(string url, LuaFunctionRef? callback, string filePath)
    {
        if (string.IsNullOrEmpty(url) || !TryConfine(filePath, out var target))
        {
            CallCodeLuaFunction(callback, ResponseCode.FAIL);
            return;
        }
        var request = WebRequest.Get(url);
        var module = HttpModule.Ins;
        module.StartRoutine(module.getBytesData(request, (code, _) =>
        {
            if (code == ResponseCode.SUCC && !WriteWhole(target, request.downloadHandler?.data ?? []))
                code = ResponseCode.FAIL;
            request.Dispose();
            CallCodeLuaFunction(callback, code);
        }, FileTimeOut));
    }

    public static void GetTextureFromServer(string url, LuaFunctionRef? callback, int retry = 1, float timeOut = HttpModule.TIME_OUT)
    {
        var module = HttpModule.Ins;
        module.StartRoutine(module.getTexture(url, (code, tex, msg) => CallTextureLoadedLuaFunction(callback, code, tex, msg), retry, timeOut));
    }

    /// <summary>Downloads a picture; the client callback receives the three values unchanged.</summary>
    public static void GetTexture(string url, Action<ResponseCode, Texture2D?, string?>? callback, int retry = 1, float timeOut = HttpModule.TIME_OUT)
    {
        var module = HttpModule.Ins;
        module.StartRoutine(module.getTexture(url, callback is null ? null : (code, tex, msg) => callback(code, tex, msg), retry, timeOut));
    }

    /// <summary>
    /// Posts a file of the persistent or cache folder as a multipart form, with the members of the
    /// JSON object <paramref name="infoJason"/> as text fields. A missing file (or one outside those
    /// folders) calls back (1, "file not exist"); an info text that is not a JSON object sends nothing
    /// and calls nothing.
    /// </summary>
    public static void PostFile(string url, string filePath, string fileField, string? infoJason, LuaFunctionRef? callback, int retryTimes)
    {
        // A path outside the data folders reads as missing, so scripts cannot probe the disk.
        if (!TryConfine(filePath, out var source) || !File.Exists(source))
        {
            CallTextLuaFunction(callback, ResponseCode.FAIL, FileNotExist);
            return;
        }
        if (infoJason is null)
        {
            callback?.Dispose();
            return;
        }
        WebForm form;
        try
        {
            using var info = JsonDocument.Parse(infoJason);
            if (info.RootElement.ValueKind != JsonValueKind.Object)
            {
                callback?.Dispose();
                return;
            }
            form = new WebForm();
            var bytes = File.ReadAllBytes(source);
            foreach (var member in info.RootElement.EnumerateObject())
            {
                if (member.Name.Length > 0)
                    form.AddField(member.Name, TextForm(member.Value));
            }
            form.AddBinaryData(fileField, bytes, Path.GetFileName(filePath), bytes.AsSpan().StartsWith(PngSignature) ? "image/png" : null);
        }
        catch (JsonException)
        {
            callback?.Dispose();
            return;
        }
        HttpModule.Ins.PostForm(url, form, (code, text) => CallTextLuaFunction(callback, code, text), retryTimes, HttpModule.TIME_OUT);
    }

    /// <summary>
    /// The temporary cache folder, then "/" and <paramref name="folder"/> when given, then "/" and
    /// <paramref name="fileName"/> when given.
    /// </summary>
    public static string GetImageFilePath(string? folder, string? fileName)
    {
        var path = Application.temporaryCachePath;
        if (!string.IsNullOrEmpty(folder))
            path = path + "/" + folder;
        return string.IsNullOrEmpty(fileName) ? path : string.Format(CultureInfo.InvariantCulture, "{0}/{1}", path, fileName);
    }

    /// <summary>Calls a script function with (code as a number, texture, text) and releases it; none is skipped.</summary>
    [LuaIgnore]
    public static void CallTextureLoadedLuaFunction(LuaFunctionRef? func, ResponseCode code, Texture2D? tex, string? msg)
    {
        if (func is null)
            return;
        try
        {
            func.BeginPCall();
            func.Push((int)code);
            func.PushObject(tex);
            func.Push(msg);
            func.PCall();
            func.EndPCall();
        }
        finally
        {
            func.Dispose();
        }
    }

    /// <summary>
    /// Sends an account request: a POST carries <paramref name="data"/> as compact JSON, a GET as the
    /// query; one attempt, 5 s. Neither address nor body is logged: they carry tokens and codes.
    /// </summary>
    [LuaIgnore]
    public static void HttpRequest(string? requestUrl, IEnumerable<KeyValuePair<string, object?>> data, DelegateResponseCallBack? callback, bool isPost)
    {
        if (isPost)
            HttpModule.Ins.PostJson(requestUrl ?? "", KrelJson.Write(data), callback, 1, HttpModule.TIME_OUT);
        else
            HttpModule.Ins.RequestGet(string.IsNullOrEmpty(requestUrl) ? "" : requestUrl + ToQueryString(data), callback, 1, HttpModule.TIME_OUT);
    }

    /// <summary>Maps a reply by its HTTP outcome first, then, for a success, by its body.</summary>
    [LuaIgnore]
    public static void GetKrelErrorCode(ResponseCode responseType, string? text, out KrelErrorCode refErrorCode, out ServiceError refServiceError)
    {
        if (responseType == ResponseCode.SUCC)
        {
            GetErrorCodeFromText(text, out refErrorCode, out refServiceError);
            return;
        }
        refServiceError = new ServiceError();
        refErrorCode = GetErrorCodeFromConnection(responseType);
    }

    [LuaIgnore]
    public static void GetErrorCodeFromText(string? text, out KrelErrorCode refErrorCode, out ServiceError refServiceError)
    {
        refServiceError = new ServiceError();
        if (string.IsNullOrEmpty(text))
        {
            refErrorCode = KrelErrorCode.ERROR_UNKNOWN;
            return;
        }
        if (JsonHelper.parseServerError(text, out var code, out var message))
        {
            refServiceError.code = code;
            refServiceError.msg = message;
            refErrorCode = KrelErrorCode.ERROR_COMMON_FAIL;
            return;
        }
        refErrorCode = KrelErrorCode.COMMON_SUCC;
    }

    [LuaIgnore]
    public static KrelErrorCode GetErrorCodeFromConnection(ResponseCode code) => code switch
    {
        ResponseCode.SUCC => KrelErrorCode.COMMON_SUCC,
        ResponseCode.TIME_OUT => KrelErrorCode.ERROR_COMMON_CONNECTION_TIME_OUT,
        _ => KrelErrorCode.ERROR_COMMON_CONNECTION_FAILED,
    };

    /// <summary>
    /// "?" and the text entries as form-escaped "key=value" pairs joined by "&amp;", in the map's order;
    /// entries whose value is not a text are left out. Empty for no map or an empty one.
    /// </summary>
    internal static string ToQueryString(IEnumerable<KeyValuePair<string, object?>>? nvc)
    {
        if (nvc is null)
            return "";
        var text = new StringBuilder();
        var any = false;
        foreach (var (key, value) in nvc)
        {
            any = true;
            if (value is not string s)
                continue;
            text.Append(text.Length == 0 ? "?" : "&").Append(FormEscape(key)).Append('=').Append(FormEscape(s));
        }
        if (!any)
            return "";
        return text.Length == 0 ? "?" : text.ToString();
    }

    /// <summary>Space as "+"; controls, non-ASCII and the form's reserved characters as lower-case "%xx" of their UTF-8 bytes.</summary>
    internal static string FormEscape(string text)
    {
        const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";
        var result = new StringBuilder(text.Length);
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b == (byte)' ')
                result.Append('+');
            else if (b < 0x20 || b > 0x7E || Reserved.Contains((char)b, StringComparison.Ordinal))
                result.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
            else
                result.Append((char)b);
        }
        return result.ToString();
    }

    /// <summary>
    /// The full path when it lies in the persistent or the temporary cache folder (links leading out
    /// of them count as outside).
    /// </summary>
    internal static bool TryConfine(string? path, out string fullPath)
    {
        fullPath = "";
        if (string.IsNullOrEmpty(path) || path.Contains('\0', StringComparison.Ordinal))
            return false;
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        if (!InDataFolders(full))
            return false;
        try
        {
            var file = new FileInfo(full);
            var target = file.LinkTarget is null ? null : file.ResolveLinkTarget(true)?.FullName;
            if (target is not null && !InDataFolders(target))
                return false;
        }
        catch (IOException)
        {
            return false;
        }
        fullPath = full;
        return true;
    }

    private static bool InDataFolders(string full) =>
        IsUnder(full, Application.persistentDataPath) || IsUnder(full, Application.temporaryCachePath);

    private static bool IsUnder(string full, string root)
    {
        var folder = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(folder, StringComparison.Ordinal);
    }

    private static void CallTextLuaFunction(LuaFunctionRef? func, ResponseCode code, string? text)
    {
        if (func is null)
            return;
        try
        {
            func.BeginPCall();
            func.Push((int)code);
            func.Push(text);
            func.PCall();
            func.EndPCall();
        }
        finally
        {
            func.Dispose();
        }
    }

    private static void CallCodeLuaFunction(LuaFunctionRef? func, ResponseCode code)
    {
        if (func is null)
            return;
        try
        {
            func.BeginPCall();
            func.Push((int)code);
            func.PCall();
            func.EndPCall();
        }
        finally
        {
            func.Dispose();
        }
    }

    // Written under a temporary name and renamed, so a reader never sees half a file.
    private static bool WriteWhole(string path, byte[] bytes)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // A leftover part file never carries the final name.
            }
            return false;
        }
    }

    private static string TextForm(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString() ?? "",
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        JsonValueKind.Null or JsonValueKind.Undefined => "",
        _ => value.GetRawText(),
    };
}
