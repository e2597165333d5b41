/// <summary>
/// An account SDK outcome as the in-house bridge needs it: the result code (0 success, 2 cancelled),
/// the server's reply body and the account type.
/// </summary>
public delegate void KrelAccountCallback(int code, string? jsonResponse, string? accType);
