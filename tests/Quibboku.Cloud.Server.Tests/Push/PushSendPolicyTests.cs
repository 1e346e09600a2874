/*
 * Checks what a signed-in player, as opposed to the holder of a server key, may send through the
 * push endpoint: an invitation in the player's own name to the topic of a friend or party member.
 * The tests sign in clients, write the friendship or party record that the server consults, and
 * send through PushClient. They also check that fresh sign-ins do not get round the send limit,
 * and that friendships still count after the server has restarted on the same data directory.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Quibboku.Cloud.Auth;
using Quibboku.Cloud.Push;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Push;

public class PushSendPolicyTests
{
    [Fact]
    public async Task A_player_may_send_only_an_invitation_to_a_friends_or_party_members_user_id_topic()
    {
        // The limit is well above the number of sends here, so a refusal comes from the policy and
        // not from the rate limit.
        await using var server = await CloudServerProcess.StartAsync(environment: new Dictionary<string, string> { ["Cloud__Push__SendsPerMinute"] = "50" });
        await using var friend = await TestClient.SignInAsync(server.BaseUri);
        await using var leader = await TestClient.SignInAsync(server.BaseUri);
        await using var partyLeader = await TestClient.SignInAsync(server.BaseUri);
        await using var stranger = await TestClient.SignInAsync(server.BaseUri);
        // Two different grounds for sending are set up: leader has friend in its friends list,
        // while partyLeader has no such entry and has friend only as a guest of its party.
        await leader.Ref($"friends/{leader.UserId}/{friend.UserId}").SetValueAsync(true);
        await partyLeader.Ref($"MultiPlayer/20270101/party/{partyLeader.UserId}/guests").SetValueAsync(new JsonObject { ["player1"] = friend.UserId });
        var inbox = new BlockingCollection<PushMessage>();
        var friendPush = new PushClient(friend.Database, storedToken: null);
        friendPush.MessageReceived += (_, m) => inbox.Add(m);
        await friendPush.StartAsync();
        await friendPush.SubscribeAsync(friend.UserId);
        // Subscribing to the broadcast topic as well means that a wrongly accepted broadcast would
        // land in the inbox and be seen.
        await friendPush.SubscribeAsync("GetMultiPlayerNotifications");
        var leaderPush = new PushClient(leader.Database, storedToken: null);

        // With three dollar signs, three braces mark an inserted value and shorter runs stay JSON.
        // The extra text goes in after the inviter's id, so it must begin with a comma.
        string Invite(string to, string leaderId, string extra = "") =>
            $$$"""{"to":"/topics/{{{to}}}","data":{"multiplayerInvite":"{{{leaderId}}}"{{{extra}}}},"notification":{"body":"Ann started a new multi player game"}}""";
        // Each body breaks one rule: a broadcast topic, an inviter other than the sender, an
        // additional data key, a notification field other than body, and a bare user id instead of
        // a topic.
        var refused = new[]
        {
            Invite("GetMultiPlayerNotifications", leader.UserId),
            Invite(friend.UserId, friend.UserId),
            Invite(friend.UserId, leader.UserId, ",\"url\":\"https://phish.example\""),
            Invite(friend.UserId, leader.UserId).Replace("\"body\"", "\"click_action\""),
            $$$"""{"to":"{{{friend.UserId}}}","data":{"multiplayerInvite":"{{{leader.UserId}}}"}}""",
        };
        foreach (var body in refused)
        {
            var error = await Assert.ThrowsAsync<CloudException>(() => leaderPush.SendAsync(body));
            Assert.Contains("403", error.Message);
        }
        // This body is well formed and names its true sender, so the missing friendship or party
        // is the one ground left for refusing it.
        var strangers = await Assert.ThrowsAsync<CloudException>(() => new PushClient(stranger.Database, null).SendAsync(Invite(friend.UserId, stranger.UserId)));
        Assert.Contains("friend or party member", strangers.Message);
        // This must come before the first permitted send; from then on a message in the inbox
        // would no longer prove a leak.
        Assert.False(inbox.TryTake(out _, TimeSpan.FromMilliseconds(300)));

        await leaderPush.SendAsync(Invite(friend.UserId, leader.UserId));
        Assert.True(inbox.TryTake(out var invitation, TimeSpan.FromSeconds(10)));
        Assert.Equal(leader.UserId, invitation.Data["multiplayerInvite"]);
        await new PushClient(partyLeader.Database, null).SendAsync(Invite(friend.UserId, partyLeader.UserId));
        Assert.True(inbox.TryTake(out var fromParty, TimeSpan.FromSeconds(10)));
        Assert.Equal(partyLeader.UserId, fromParty.Data["multiplayerInvite"]);
    }

    [Fact]
    public async Task New_sign_ins_from_one_address_share_its_send_limit()
    {
        await using var server = await CloudServerProcess.StartAsync(environment: new Dictionary<string, string> { ["Cloud__Push__SendsPerMinute"] = "2" });
        await using var friend = await TestClient.SignInAsync(server.BaseUri);
        // The friend connects once, while the three senders below are new users with new ids, so a
        // limit kept per user would let all three through.
        await new PushClient(friend.Database, storedToken: null).StartAsync();
        var statuses = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            await using var sender = await TestClient.SignInAsync(server.BaseUri);
            // Each sender gets its own friendship, so that the third is stopped by the limit of 2
            // and not by the invitation rule.
            await sender.Ref($"friends/{sender.UserId}/{friend.UserId}").SetValueAsync(true);
            var body = $$$"""{"to":"/topics/{{{friend.UserId}}}","data":{"multiplayerInvite":"{{{sender.UserId}}}"}}""";
            try
            {
                await new PushClient(sender.Database, storedToken: null).SendAsync(body);
                statuses.Add("sent");
            }
            catch (CloudException e)
            {
                // An unexpected error is recorded with its full text, so the failing comparison
                // below shows what happened.
                statuses.Add(e.Message.Contains("429") ? "limited" : e.Message);
            }
        }
        Assert.Equal(["sent", "sent", "limited"], statuses);
    }

    [Fact]
    public async Task Friendships_made_before_a_restart_still_allow_invitations()
    {
        var environment = new Dictionary<string, string> { ["Cloud__Push__SendsPerMinute"] = "50" };
        ICredentialStore leaderStore, friendStore;
        string friendId, leaderId;
        // Both server processes are started on this directory; it is all that carries the
        // friendship from the first to the second.
        var dataDir = Directory.CreateTempSubdirectory("quibboku-push-").FullName;
        await using (var before = await CloudServerProcess.StartAsync(dataDir, environment))
        {
            await using var friend = await TestClient.SignInAsync(before.BaseUri);
            await using var leader = await TestClient.SignInAsync(before.BaseUri);
            await leader.Ref($"friends/{leader.UserId}/{friend.UserId}").SetValueAsync(true);
            (leaderStore, friendStore, friendId, leaderId) = (leader.Store, friend.Store, friend.UserId, leader.UserId);
        }

        await using var after = await CloudServerProcess.StartAsync(dataDir, environment);
        // Signing in from the saved store gives the leader its earlier user id. With a new id, the
        // inviter named in the body would not be the sender, and the send would be refused.
        await using var leaderAgain = await TestClient.SignInAsync(after.BaseUri, leaderStore);
        var answer = await new PushClient(leaderAgain.Database, null).SendAsync(
            $$$"""{"to":"/topics/{{{friendId}}}","data":{"multiplayerInvite":"{{{leaderId}}}"}}""");
        Assert.Contains("messageId", answer);
        Directory.Delete(dataDir, recursive: true);
    }
}
