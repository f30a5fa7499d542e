/*
 * Fills a small off-screen target with green, calls CommonUtils.ClearFlag and reads a pixel back
 * to show that the helper blackens the active target.
 */
using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Host.Tests.Scene;
using Quorvane.Host.Tests.Startup;

namespace Quorvane.Host.Tests.UI;

/// <summary>The general helper's clear of the current target, in a real window.</summary>
[Collection(EngineCollection.Name)]
public sealed class CommonUtilsClearTests
{
    [DisplayFact]
    [Trait("Category", "xvfb")]
    public void TheClearBlackensTheColourOfTheActiveTarget()
    {
        using var window = new RenderRun(window: true);
        IGraphicsDevice device = window.Host.Backend.Device;
        var target = new RenderTexture(8, 8, 24);
        var read = new Texture2D(8, 8);
        device.BeginFrame();
        RenderTexture.active = target;
        // Green goes in first, so a black pixel can only come from ClearFlag.
        GL.Clear(true, true, new Color(0, 1, 0, 1));
        CommonUtils.ClearFlag();
        // ReadPixels takes from the active target, so it has to run before active is set back to
        // null.
        read.ReadPixels(new Rect(0, 0, 8, 8), 0, 0);
        RenderTexture.active = null;
        device.EndFrame();

        Color32 c = read.GetPixel(4, 4);
        Assert.Equal((0, 0, 0), (c.r, c.g, c.b));
    }
}
