using Quibboku.Cloud.Realtime;
using Quibboku.Online.Records;
using Quibboku.Persistence;

namespace Quibboku.Online;

// Own presence: online while connected, offline (by the server) when the connection ends.
public sealed partial class RealTimeDatabaseManager
{
    /// <summary>Handler of ".info/connected": on every connect, arm the offline write and write online.</summary>
    public void OnlineStatusChanged(object? sender, ValueChangedEventArgs e)
    {
        if (e.Snapshot?.Value?.GetValueKind() != System.Text.Json.JsonValueKind.True || Me.Length == 0) return;
        var status = Ref(CoopPaths.Status(Me));
        var name = PlayerData.MultiPlayerName;
        _ = status.OnDisconnect().SetValueAsync(PresenceRecord.Write(false, name));
        _ = status.SetValueAsync(PresenceRecord.Write(true, name));
        mp_registeredToStatusUpdates = true;
        UpdateFriendPanel();
    }

    /// <summary>Writes presence with a new display name, and re-arms the offline write with it.</summary>
    public void UpdateStatusName(string statusName)
    {
        if (Me.Length == 0) return;
        var status = Ref(CoopPaths.Status(Me));
        _ = status.SetValueAsync(PresenceRecord.Write(true, statusName));
        if (!mp_registeredToStatusUpdates) return;
        OnMain(status.OnDisconnect().CancelAsync(), ok =>
        {
            if (ok) _ = status.OnDisconnect().SetValueAsync(PresenceRecord.Write(false, statusName));
        });
    }
}
