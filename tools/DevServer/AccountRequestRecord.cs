namespace Tarn.DevServer;

/// <summary>One account request as it arrived, for the test-only listing; kept in memory, never logged.</summary>
public sealed record AccountRequestRecord(string Method, string Path, string Query, string Body);
