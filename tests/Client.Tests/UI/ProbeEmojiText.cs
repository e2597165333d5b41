using Quarnel.UI;
using TarnEngine;
using TarnEngine.UI;

namespace Client.Tests.UI;

/// <summary>An emoji text whose mesh fill can be run and read directly.</summary>
internal sealed class ProbeEmojiText : EmojiText
{
    public List<UIVertex> Fill()
    {
        var vh = new VertexHelper();
        OnPopulateMesh(vh);
        var list = new List<UIVertex>(vh.currentVertCount);
        var v = default(UIVertex);
        for (var i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            list.Add(v);
        }
        return list;
    }
}
