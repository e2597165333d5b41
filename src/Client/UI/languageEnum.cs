namespace VeskFramework;

#pragma warning disable CA1707, IDE1006 // the names are the ones the text-id table and its callers use
public enum languageEnum
{
    SimpleChinese = 0,
    TraditionChinese = 1,
}
#pragma warning restore CA1707, IDE1006
