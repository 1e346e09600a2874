using Microsoft.Extensions.Options;

namespace Quibboku.Cloud.Server.Realtime.Connections;

/// <summary>
/// Holds each user to <see cref="RealtimeOptions.MaxBytesPerSecondPerUser"/> and each client
/// address to <see cref="RealtimeOptions.MaxBytesPerSecondPerAddress"/>, over all their
/// connections, by reading a faster client's next frame only once its allowance has refilled. The
/// client is slowed, not refused: its frames wait in its own socket, costing the server neither
/// memory nor the time to parse them, and everyone else's writes are not held behind them.
/// </summary>
internal sealed class ReadPacer
{
    private readonly ByteAllowance _users;
    private readonly ByteAllowance _addresses;

    public ReadPacer(IOptions<RealtimeOptions> options, TimeProvider clock)
    {
        var largest = options.Value.MaxFrameBytes;
        _users = new ByteAllowance(options.Value.MaxBytesPerSecondPerUser, largest, clock);
        _addresses = new ByteAllowance(options.Value.MaxBytesPerSecondPerAddress, largest, clock);
    }

    /// <summary>Waits until <paramref name="session"/>'s user and address may send a frame of <paramref name="bytes"/>.</summary>
    public async ValueTask WaitAsync(RealtimeSession session, int bytes, CancellationToken cancel)
    {
        await _users.WaitAsync(session.Caller.UserId ?? "connection:" + session.Id, bytes, cancel);
        await _addresses.WaitAsync(session.Address, bytes, cancel);
    }
}
