using Quibboku.Cloud.Server.Realtime.Commit;

namespace Quibboku.Cloud.Server.Realtime.Rules;

/// <summary>
/// An inviter writes the invited user's whole invitation map holding only its own entry. Taken as it
/// stands, that write would wipe the invitations of every other leader; it is applied to the inviter's
/// own entry instead, so the others stay.
/// </summary>
internal static class InvitationWrites
{
    /// <summary><paramref name="writes"/> as they are applied; the same array when none is an inviter's map write.</summary>
    public static PendingWrite[] Narrow(Caller caller, PendingWrite[] writes)
    {
        PendingWrite[]? narrowed = null;
        for (var i = 0; i < writes.Length; i++)
        {
            var write = Narrow(caller, writes[i]);
            if (ReferenceEquals(write, writes[i])) continue;
            narrowed ??= (PendingWrite[])writes.Clone();
            narrowed[i] = write;
        }
        return narrowed ?? writes;
    }

    /// <summary>The write as it is applied: the inviter's own entry for such a map write, else <paramref name="write"/> unchanged.</summary>
    public static PendingWrite Narrow(Caller caller, PendingWrite write)
    {
        var keys = write.Keys;
        if (caller.UserId is not { } me || keys.Length != 4 || keys[0] != "MultiPlayer" || keys[2] != "PendingInvitations" || keys[3] == me)
            return write;
        if (write.Value?.Children is not { Count: 1 } entries || !entries.TryGetValue(me, out var entry)) return write;
        string[] own = [.. keys, me];
        return new PendingWrite(own, string.Join('/', own), entry);
    }
}
