using System.Numerics;
using Engine.Input;

namespace Engine.Tests.Input;

public class PointerAxesTests
{
    [Fact]
    public void ThePointersMoveIsReadPastTheWindowsEdgeAndNotAcrossALockChange()
    {
        var rig = new InputTestRig();
        rig.Mouse.MoveTo(640f, 360f);
        rig.Step();
        Assert.Equal(Vector2.Zero, rig.Input.PointerDelta);

        // Beyond the right edge: the cursor is kept inside the window, the move is not.
        rig.Mouse.MoveOutside(1500f, 330f);
        rig.Step();
        Assert.Equal(new Vector2(860f, -30f), rig.Input.PointerDelta);
        Assert.Equal(86f, InputAxes.GetAxisRaw("Mouse X"), 1e-4f);
        Assert.Equal(-3f, InputAxes.GetAxisRaw("Mouse Y"), 1e-4f);
        Assert.Equal(1279f, rig.Input.PointerPosition.X);

        // Locking puts the window's cursor back in the middle; that jump is no move.
        rig.Input.CursorLocked = true;
        rig.Mouse.MoveTo(640f, 360f);
        rig.Step();
        Assert.Equal(Vector2.Zero, rig.Input.PointerDelta);
        rig.Mouse.MoveTo(650f, 360f);
        rig.Step();
        Assert.Equal(new Vector2(10f, 0f), rig.Input.PointerDelta);

        // Without the focus nothing moves the view.
        rig.Mouse.Focused = false;
        rig.Mouse.MoveTo(900f, 360f);
        rig.Step();
        Assert.Equal(Vector2.Zero, rig.Input.PointerDelta);
    }

    [Theory]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.LeftArrow }, -1f, 0f)]
    [InlineData(new[] { Key.W, Key.DownArrow }, 0f, 0f)]     // both sides held cancel out
    [InlineData(new[] { Key.UpArrow, Key.A }, -1f, 1f)]
    [InlineData(new[] { Key.S, Key.RightArrow, Key.D }, 1f, -1f)]
    public void TheMoveAxesFollowTheLettersAndTheArrows(Key[] held, float horizontal, float vertical)
    {
        var rig = new InputTestRig();
        foreach (Key k in held)
        {
            rig.Mouse.PressKey(k);
        }

        rig.Step();
        Assert.Equal((horizontal, vertical), (InputAxes.GetAxisRaw("Horizontal"), InputAxes.GetAxisRaw("Vertical")));
        Assert.Equal(0f, InputAxes.GetAxisRaw("Jump"));
    }
}
