using Engine.Desktop.Input;

namespace Desktop.Tests.Input;

public sealed class XInputButtonsTests
{
    [XvfbFact]
    public void Without_a_display_or_a_window_of_ours_there_is_no_listener_and_a_reason_so_the_window_polls()
    {
        Assert.Null(XInputButtons.TryOpen(":1999", Environment.ProcessId, out string reason));
        Assert.Contains("cannot connect", reason);

        // A display that speaks XInput2 but shows no window of this process.
        using var display = XvfbDisplay.Start(320, 240);
        Assert.Null(XInputButtons.TryOpen(display.Name, Environment.ProcessId, out reason));
        Assert.Contains("no window of this process", reason);

        // A failed open leaves nothing behind that would refuse the next one.
        Assert.Null(XInputButtons.TryOpen(display.Name, Environment.ProcessId, out reason));
        Assert.Contains("no window of this process", reason);
    }
}
