/*
 * Sets sprite, colour and fill amount on an Image, and silently ignores a value of the wrong type.
 */
using Engine;
using Engine.UI;

namespace Game.UI;

[ComponentAdaptorProcess(typeof(Image))]
public class ComponentAdaptor_Image : AComponentAdaptor
{
    public override void Init()
    {
        base.Init();
        // The key's name is historical: it sets the image's own sprite, not its override.
        setPropActionMap["overrideSprite"] = (behaviour, value) =>
        {
            var image = (Image)behaviour;
            // A string is loaded as a resource path and a Sprite is used directly; null matches
            // neither case, so the current sprite stays.
            switch (value)
            {
                case string path:
                    image.Sprite = Wavel.Load<Sprite>(path);
                    break;
                case Sprite sprite:
                    image.Sprite = sprite;
                    break;
            }
        };
        setPropActionMap["color"] = (behaviour, value) =>
        {
            if (value is Color color)
                ((Image)behaviour).Color = color;
        };
        setPropActionMap["fillAmount"] = (behaviour, value) =>
        {
            // The match is exact: a boxed int 1 or double 0.5 is skipped, not converted.
            if (value is float amount)
                ((Image)behaviour).FillAmount = amount;
        };
    }
}
