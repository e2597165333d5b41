/*
 * Tells apart three kinds of UI by fixed number.
 */
namespace Quarnel.UI;

public enum UITYPE
{
    Window = 0,
    Control = 1,
    Button = 2,
}
