/*
 * Carries a screen mode as plain numbers, printed like 1280 x 720 @ 60Hz.
 */
namespace Quorvane.Engine;

public struct Resolution
{
    public int width { get; set; }
    public int height { get; set; }
    public int refreshRate { get; set; }

    public override readonly string ToString() => width + " x " + height + " @ " + refreshRate + "Hz";
}
