using System.Net.Http.Json;
using Quibboku.Cloud.Config;
using Quibboku.Cloud.Http;

namespace Quibboku.Cloud.Tests.Cluster;

/// <summary>Nodes with data folders of their own serve the operators' most recently changed settings file.</summary>
[Collection(SharedServicesCluster.Name)]
public class ClusterRemoteConfigTests(ClusterNodes cluster)
{
    [ClusterFact]
    public async Task Every_node_serves_the_settings_file_last_changed_on_any_node()
    {
        var ownFolder = Directory.CreateTempSubdirectory("quibboku-node-").FullName;
        try
        {
            await using var apart = await cluster.StartNodeAsync(ownFolder);
            // Its own file, created empty at its start, does not replace what the cluster serves.
            await File.WriteAllTextAsync(Path.Combine(cluster.DataDir, "remote-config.json"), """{ "Level": "shared" }""");
            await EventuallyAsync(apart.BaseUri, "shared");

            await File.WriteAllTextAsync(Path.Combine(ownFolder, "remote-config.json"), """{ "Level": "from the lone node" }""");
            foreach (var node in cluster.Nodes) await EventuallyAsync(node.BaseUri, "from the lone node");
        }
        finally
        {
            try { Directory.Delete(ownFolder, recursive: true); } catch (IOException) { }
        }
    }

    [ClusterFact]
    public async Task The_pause_between_fetches_of_one_install_holds_on_every_node()
    {
        using var http = new HttpClient();
        var install = $"install-{Guid.NewGuid():N}";
        async Task<System.Net.HttpStatusCode> FetchAsync(int node)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(cluster.Nodes[node].BaseUri, RemoteConfigDocument.Path));
            request.Headers.Add(CloudHeaders.InstallId, install);
            using var answer = await http.SendAsync(request);
            return answer.StatusCode;
        }
        Assert.Equal(
            [System.Net.HttpStatusCode.OK, System.Net.HttpStatusCode.TooManyRequests, System.Net.HttpStatusCode.TooManyRequests],
            [await FetchAsync(0), await FetchAsync(1), await FetchAsync(2)]);
    }

    private static async Task EventuallyAsync(Uri node, string level)
    {
        using var http = new HttpClient();
        string? served = null;
        for (var deadline = DateTime.UtcNow.AddSeconds(15); DateTime.UtcNow < deadline; await Task.Delay(200))
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(node, RemoteConfigDocument.Path));
            request.Headers.Add(CloudHeaders.InstallId, $"install-{Guid.NewGuid():N}");
            using var answer = await http.SendAsync(request);
            var document = await answer.Content.ReadFromJsonAsync<RemoteConfigDocument>(CloudJson.Options);
            if ((served = document?.Parameters.GetValueOrDefault("Level")) == level) return;
        }
        Assert.Fail($"{node} served Level {served ?? "(none)"}, not \"{level}\"");
    }
}
