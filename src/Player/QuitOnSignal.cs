using System.Runtime.InteropServices;
using Kelvora.Engine.Runtime;

namespace Kelvora.Play;

/// <summary>
/// Ends the player in an orderly way on SIGTERM (a service manager, a logout, <c>timeout</c>) and
/// Ctrl+C: the first signal asks the running player to quit after its frame, so the window
/// closes, the frame statistics are written and any content service the host started stops; a second signal
/// ends the process at once, in case the frame loop no longer runs.
/// </summary>
internal sealed class QuitOnSignal : IDisposable
{
    private readonly PosixSignalRegistration _terminate, _interrupt;
    private readonly Player _player;
    private readonly TextWriter _output;
    private readonly string _name;
    private int _received;

    /// <param name="name">The executable's name, which starts the line it prints.</param>
    public QuitOnSignal(Player player, TextWriter output, string name)
    {
        _player = player;
        _output = output;
        _name = name;
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1) return;
        context.Cancel = true;
        _output.WriteLine($"{_name}: {context.Signal} received, quitting after this frame");
        // Signal handlers run outside the player's flow, so the work goes to the player itself.
        _player.Post(() => _player.Quit(0));
    }

    public void Dispose()
    {
        _terminate.Dispose();
        _interrupt.Dispose();
    }
}
