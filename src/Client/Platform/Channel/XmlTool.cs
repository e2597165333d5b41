/*
 * Loads XML files into documents and can write a small sample document. Paths below the data
 * folder are formed by plain concatenation, and a missing file is answered with null rather than
 * an exception.
 */
using System.Xml;
using TarnEngine;

namespace TypeSDKTool;

/// <summary>XML helpers of the channel kit; nothing in the client calls them.</summary>
public static class XmlTool
{
    public static XmlDocument? readXML(string path)
    {
        // Null means only that the file is absent; malformed XML, or a file with a DTD, throws
        // XmlException from the load.
        if (!File.Exists(path))
            return null;
        var doc = new XmlDocument { XmlResolver = null };
        using var reader = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
        doc.Load(reader);
        return doc;
    }

    /// <summary>
    /// No separator is inserted, so relativePath must bring its own leading slash, as the path in
    /// createTestXML does.
    /// </summary>
    public static XmlDocument? readXMLBelowAsster(string relativePath) => readXML(Application.dataPath + relativePath);

    public static void createTestXML()
    {
        var path = Application.dataPath + "/Type_mev/recourse/my.xml";
        // An existing file is left untouched.
        if (File.Exists(path))
            return;
        var doc = new XmlDocument();
        var root = doc.CreateElement("root");
        var elms = doc.CreateElement("elms");
        elms.SetAttribute("ID", "0");
        elms.SetAttribute("name", "naa");
        var ele1 = doc.CreateElement("ele1");
        ele1.InnerText = "ele1_value";
        var ele2 = doc.CreateElement("ele2");
        ele2.InnerText = "ele2_value";
        ele2.SetAttribute("index", "1");
        elms.AppendChild(ele1);
        elms.AppendChild(ele2);
        root.AppendChild(elms);
        doc.AppendChild(root);
        // Save does not create missing folders, so they must exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        doc.Save(path);
    }

    // Stand-in: nothing fills it; the channel kit never loads goods here.
    public static void LoadGoodsFromXML(string fileName) => _ = fileName;
}
