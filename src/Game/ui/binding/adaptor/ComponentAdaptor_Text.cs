/*
 * Writes text and colour to a Text. Null text throws, and numbers are formatted independently of
 * the system locale, so 1.5f gives "1.5"; a colour value of another type is a cast error.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace Game.UI;

[ComponentAdaptorProcess(typeof(Text))]
public class ComponentAdaptor_Text : AComponentAdaptor
{
    public override void Init()
    {
        base.Init();
        setPropActionMap["text"] = (behaviour, value) =>
        {
            ArgumentNullException.ThrowIfNull(value);
            ((Text)behaviour).text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        };
        setPropActionMap["color"] = (behaviour, value) => ((Text)behaviour).Color = (Color)value!;
    }
}
