namespace Tarn.DevServer;

/// <summary>The members of a login reply, in the protocol's order.</summary>
public sealed record LoginReply(string OpenID, string AccID, string Token, string AccType);
