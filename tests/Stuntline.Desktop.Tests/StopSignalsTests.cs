using Stuntline.Cli;

namespace Stuntline.Desktop.Tests;

public sealed class StopSignalsTests
{
    [Fact]
    public void A_stop_stops_once_asked_and_one_whose_handler_runs_after_the_run_ended_finds_nothing_to_stop()
    {
        int asked = 0;
        var signals = new StopSignals();
        var token = signals.Token;

        signals.Request(() => asked++);
        Assert.True(signals.Stopped && token.IsCancellationRequested);
        Assert.Equal(1, asked);

        // The runtime runs a handler on a thread of its own: one that came as the run ended may run after this.
        signals.Dispose();
        var late = Record.Exception(() => signals.Request(() => asked++));
        Assert.Null(late);
        Assert.Equal(1, asked);
    }
}
