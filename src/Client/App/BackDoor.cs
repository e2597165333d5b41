using System.Collections;
using System.Text;
using AppSettings;
using LuaEngine;
using TarnEngine;
using VeskFramework;

/// <summary>
/// The testers' click switch: right clicks choose a prepared suffix, a left click confirms it against
/// the check address and applies it. On every channel the check must answer the expected reply.
/// </summary>
public sealed class BackDoor : ScriptBehaviour
{
    public List<string> TriggerLimit { get; set; } = [];

    public int timeout { get; set; } = 1;

    public string url1 { get; set; } = "";

    public string url2 { get; set; } = "";

    public int rightClickCounter { get; private set; }

    protected override void Awake() => rightClickCounter = 0;

    public void OnRightClick() => rightClickCounter++;

    public void OnLeftClick()
    {
        if (rightClickCounter < TriggerLimit.Count && !string.IsNullOrEmpty(TriggerLimit[rightClickCounter]))
        {
            var postfix = TriggerLimit[rightClickCounter];
            StartRoutine(FetchBackDoorInfo(postfix, postfix));
        }
        rightClickCounter = 0;
    }

    public IEnumerator FetchBackDoorInfo(string url, string postfix)
    {
        _ = url;
        using var request = new PatchRequest(url1, timeout);
        yield return request.Wait();
        if (!request.IsOk)
            yield break;
        try
        {
            var body = request.Bytes;
            if (body.Length > 0 && Encoding.ASCII.GetString(body) == DeploySettings.BackDoorReply)
                ApplyPostfix(postfix);
        }
        catch (DecoderFallbackException)
        {
            // A reply that is not text is simply not the expected one.
        }
    }

    public static void ApplyPostfix(string postfix)
    {
        if (postfix == "INTARNET")
            GameConst.ForceIntranet = true;
        else
            GameConst.PatchPostfix = postfix;
    }
}
