/*
 * Numbers the gradient kinds from 0, one below their colour count.
 */
namespace Game.UI;

public enum GradientType
{
    OneColor = 0,
    TwoColor = 1,
    ThreeColor = 2,
}
