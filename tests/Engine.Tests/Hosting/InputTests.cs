/*
 * Checks how raw input fed to a host turns into the per-frame state that game code reads. Keys,
 * buttons, text, wheel and pointer are fed through the host's Input, and Step then takes them over
 * into the loop's Input. Pressed and released are differences between the states at two successive
 * steps, while text and wheel are sums that are emptied after one frame. A test therefore has to
 * step before it can see what it fed.
 */
using System.Numerics;
using Xunit;

namespace Tarnik.Engine.Tests.Hosting;

public class InputTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameInterval = TimeSpan.Zero };

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The reading side, owned by the loop; _host.Input is the feeding side.
    /// </summary>
    private Input Input => _host.Loop.Input;

    [Fact]
    public void AKeyIsPressedOnlyOnItsFirstFrameDownAndReleasedOnlyOnItsFirstFrameUp()
    {
        var seen = new List<(bool Down, bool Pressed, bool Released)>();
        // Two edges down and one up: frame 1 is pressed, frame 4 released, and frame 6 pressed
        // again, because a release re-arms the press.
        bool[] fed = [true, true, true, false, false, true];
        foreach (bool down in fed)
        {
            _host.Input.SetKey(Key.Space, down);
            _host.Step();
            seen.Add((Input.IsDown(Key.Space), Input.WasPressed(Key.Space), Input.WasReleased(Key.Space)));
        }

        Assert.Equal(
        [
            (true, true, false), (true, false, false), (true, false, false),
            (false, false, true), (false, false, false), (true, true, false),
        ], seen);
        Assert.False(Input.IsDown(Key.Enter));
    }

    [Theory]
    [InlineData(MouseButton.Left)]
    [InlineData(MouseButton.Right)]
    [InlineData(MouseButton.Middle)]
    public void MouseButtonsHaveTheSameEdges(MouseButton button)
    {
        _host.Input.SetButton(button, true);
        _host.Step();
        Assert.True(Input.WasPressed(button));
        Assert.True(Input.IsDown(button));

        _host.Step();
        // The button is still held and nothing new was fed, so the state lasts while the edge is
        // gone.
        Assert.False(Input.WasPressed(button));

        _host.Input.SetButton(button, false);
        _host.Step();
        Assert.True(Input.WasReleased(button));
        Assert.False(Input.IsDown(button));

        _host.Step();
        Assert.False(Input.WasReleased(button));
    }

    [Fact]
    public void TextAndWheelCountForTheNextFrameOnly()
    {
        _host.Input.AddText("a");
        _host.Input.AddText("好");
        _host.Input.AddWheel(1f);
        _host.Input.AddWheel(0.5f);
        _host.Step();
        // Text pieces are joined in the order fed and wheel steps are added up: 1 + 0.5 = 1.5.
        Assert.Equal("a好", Input.Text);
        Assert.Equal(1.5f, Input.WheelDelta);

        _host.Step();
        Assert.Equal("", Input.Text);
        Assert.Equal(0f, Input.WheelDelta);
    }

    [Fact]
    public void WhatIsFedBetweenFramesIsSeenOnlyFromTheNextFrame()
    {
        _host.Input.SetKey(Key.A, true);
        _host.Input.SetPointer(new Vector2(3, 4));
        Assert.False(Input.IsDown(Key.A));
        Assert.Equal(Vector2.Zero, Input.PointerPosition);

        _host.Step();
        Assert.True(Input.IsDown(Key.A));
        Assert.Equal(new Vector2(3, 4), Input.PointerPosition);
        // The UI's pointer is updated by the same step, so both views agree within a frame.
        Assert.Equal(new Vector2(3, 4), Engine.UI.Pointer.Position);
    }

    [Fact]
    public void APressAndReleaseFedBetweenTheSameTwoFramesIsNotSeen()
    {
        _host.Input.SetKey(Key.Z, true);
        _host.Input.SetKey(Key.Z, false);
        // At the step the key is up, as it was at the last one. Edges come from comparing these
        // two states, so a change that is undone in between leaves no trace.
        _host.Step();

        Assert.False(Input.WasPressed(Key.Z));
        Assert.False(Input.IsDown(Key.Z));
    }

    [Fact]
    public void AValueOutsideTheEnumsIsRefused()
    {
        // An undefined value throws both when feeding and when reading, instead of being taken as
        // a key that is up.
        Assert.Throws<ArgumentOutOfRangeException>(() => _host.Input.SetKey((Key)999, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.WasPressed((MouseButton)(-1)));
        Assert.Throws<ArgumentNullException>(() => _host.Input.AddText(null));
    }
}
