/*
 * Feeds simulated keys, clicks, axes and touches to a hosted engine and checks what the static
 * Input class and the frame log show afterwards. Events enter through Host.Input and are read back
 * once Step has run a frame, so the place of each Step is part of the test: one more or one less
 * shifts the later expectations.
 */
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Tests;

public sealed class InputTests : HostedTest
{
    [Fact]
    public void DownAndUpHoldForExactlyOneFrame()
    {
        Host.Input.Key(KeyCode.A, true);
        // This single call gives the press in the first frame and the release in the second,
        // whereas key A stays held until it is let go explicitly.
        Host.Input.Click(100, 50);
        Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.True(Input.GetKeyDown(KeyCode.A));
        Assert.True(Input.anyKeyDown);
        Assert.Equal(new Vector3(100, 50, 0), Input.mousePosition);
        Step();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        Assert.True(Input.GetKey(KeyCode.A));
        Assert.False(Input.GetKeyDown(KeyCode.A));
        Step();
        Assert.False(Input.GetMouseButtonUp(0));
        Host.Input.Key(KeyCode.A, false);
        Step();
        Assert.True(Input.GetKeyUp(KeyCode.A));
    }

    [Fact]
    public void AxesSmoothTowardsTheKeysAndTextAndWheelLastOneFrame()
    {
        Host.Input.Key(KeyCode.D, true);
        Host.Input.Type("ab");
        Host.Input.Scroll(2f);
        Step();
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        // The raw axis is at 1 at once, the smoothed one only at 0.06. At that pace 17 frames
        // would pass 1, so the 20 below must stop exactly there.
        Assert.Equal(0.06f, Input.GetAxis("Horizontal"), 4);
        Assert.Equal("ab", Input.inputString);
        Assert.Equal(2f, Input.mouseScrollDelta.y);
        Step(20);
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        Assert.Equal("", Input.inputString);
        Assert.Equal(0f, Input.mouseScrollDelta.y);
        // A value set directly is read back without smoothing after one frame.
        Host.Input.SetAxis("Vertical", -0.5f);
        Step();
        Assert.Equal(-0.5f, Input.GetAxis("Vertical"));
        Assert.Equal(0f, Input.GetAxis("Nope"));
        Assert.True(Log.Contains(LogType.Error, "Nope"));
    }

    [Fact]
    public void TouchesBeginMoveStayAndEnd()
    {
        Host.Input.Touch(1, TouchPhase.Began, 10, 10);
        Step();
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        Host.Input.Touch(1, TouchPhase.Moved, 15, 10);
        Step();
        // The delta counts from the last position: 15 - 10 = 5 across.
        Assert.Equal(new Vector2(5, 0), Input.GetTouch(0).deltaPosition);
        Host.Input.Touch(1, TouchPhase.Ended, 15, 10);
        Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        // An ended touch stays listed for one frame before it is dropped.
        Step();
        Assert.Equal(0, Input.touchCount);
    }

    public sealed class Gui : ScriptBehaviour
    {
        protected override void OnGUI() => DrawList.Overlay.AddRect(new Rect(1, 2, 3, 4), Color.red, "box");
    }

    [Fact]
    public void OverlayCommandsAreRecordedPerFrame()
    {
        new SceneObject("g").AddComponent<Gui>();
        Step(2);
        Assert.Equal(2, Host.FrameLog.Last.Frame);
        // OnGUI adds a rectangle in both frames, so a single command here shows that draws do not
        // pile up.
        DrawCommand c = Assert.Single(Host.FrameLog.Last.Draws);
        Assert.Equal("box", c.Label);
        Assert.Equal(new Rect(1, 2, 3, 4), c.Rect);
        Assert.Equal(2, Host.FrameLog.Frames.Count);
        // Drawn between frames, the line lands in the next frame's log only.
        Debug.DrawLine(Vector3.zero, Vector3.up, Color.green);
        Step();
        Assert.Single(Host.FrameLog.Last.Of(Testing.FrameLog.DebugLine));
        Step();
        Assert.Empty(Host.FrameLog.Last.Of(Testing.FrameLog.DebugLine));
    }
}
