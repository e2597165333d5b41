namespace Tarn.DevServer;

/// <summary>
/// The members of a login reply, in the protocol's order; <see cref="DeviceSecret"/> only in the reply
/// to a guest's first login, after the others.
/// </summary>
public sealed record LoginReply(string OpenID, string AccID, string Token, string AccType, string? DeviceSecret = null);
