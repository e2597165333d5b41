/*
 * Numbers the language choices explicitly, so reordering them keeps each value.
 */
namespace VeskFramework;

#pragma warning disable IDE1006 // the names are the ones the text-id table and its callers use
public enum languageEnum
{
    SimpleChinese = 0,
    TraditionChinese = 1,
}
#pragma warning restore IDE1006
