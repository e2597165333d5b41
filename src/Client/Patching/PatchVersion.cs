namespace VeskFramework;

/// <summary>One version record: which content revision a device or server holds and where its files are.</summary>
public class PatchVersion
{
    public int lcr;
    public int luaRvn;
    public int engineRvn;
    public string download = "";
    public string spMark = "";
    public string headMark = "";
    public string postfix = "";
    public string versionPath = "";
    public int minEngineRvn;
    public int patchCompressed;
    public int baseRvn;
}
