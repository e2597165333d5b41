namespace Quarnel.UI;

/// <summary>How a window's sound is chosen; carried for the templates, the controller reads only the paths.</summary>
public enum SOURCEMODE
{
    默认音效 = 0,
    定制音效 = 1,
    无音效 = 2,
    逻辑控制是否有音效 = 3,
}
