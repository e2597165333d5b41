using TarnEngine;

namespace KrelSDK;

/// <summary>
/// The sharing service's engine component. A desktop has no social platforms, so each share is answered
/// with the failure state (2) in the next frame.
/// </summary>
public sealed class ShareSDKComponent : ScriptBehaviour
{
    private readonly Queue<(int Request, int Platform)> answers = new();
    private int lastRequest;

    public string? AppKey { get; private set; }
    public string? AppSecret { get; private set; }
    public string? PlatformConfig { get; private set; }

    public ShareResultHandler? authHandler { get; set; }
    public ShareResultHandler? shareHandler { get; set; }
    public ShareResultHandler? showUserHandler { get; set; }
    public ShareResultHandler? getFriendsHandler { get; set; }
    public ShareResultHandler? followFriendHandler { get; set; }

    /// <summary>Every content handed over, with whether the editor was asked for.</summary>
    public List<(int Platform, ShareContent Content, bool Editor)> Shared { get; } = [];

    public void Initialize(string appKey, string appSecret)
    {
        AppKey = appKey;
        AppSecret = appSecret;
    }

    public void SetPlatformConfig(string jsonConfig) => PlatformConfig = jsonConfig;

    public int ShowShareContentEditor(int platform, ShareContent content) => Request(platform, content, true);

    public int ShareContent(int platform, ShareContent content) => Request(platform, content, false);

    /// <summary>Reports a state for a request as the service would.</summary>
    public void Report(int requestId, int state, int platform, string? resultJson) =>
        shareHandler?.Invoke(requestId, state, platform, resultJson);

    protected override void Update()
    {
        while (answers.TryDequeue(out var answer))
            Report(answer.Request, 2, answer.Platform, "{}");
    }

    private int Request(int platform, ShareContent content, bool editor)
    {
        Shared.Add((platform, content, editor));
        answers.Enqueue((++lastRequest, platform));
        return lastRequest;
    }
}
