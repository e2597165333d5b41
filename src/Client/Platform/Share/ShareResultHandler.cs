namespace KrelSDK;

/// <summary>A sharing-service result: request id, response state, platform number and the result as JSON.</summary>
public delegate void ShareResultHandler(int requestId, int state, int platform, string? resultJson);
