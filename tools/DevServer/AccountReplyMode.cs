namespace Tarn.DevServer;

/// <summary>Malformed replies the test switch makes the next account reply into.</summary>
public enum AccountReplyMode
{
    Normal,
    Empty,
    ErrorAsText,
    NumericCode,
    MissingMembers,
    NotJson,
}
