namespace Quibboku.Cloud.Server.Hosting;

/// <summary>Settings shared by every service of the server, bound from the "Cloud" section and the command line.</summary>
public sealed class CloudServerOptions
{
    /// <summary>Folder holding the server's databases, keys and the operators' config file. Default: "data" beside the working directory.</summary>
    public string DataDir { get; set; } = "data";
}

public static class CloudServerOptionsSetup
{
    /// <summary>Binds <see cref="CloudServerOptions"/>; <c>--data-dir DIR</c> on the command line sets <c>DataDir</c>.</summary>
    public static void AddCloudServerOptions(this WebApplicationBuilder builder)
    {
        var dataDir = builder.Configuration["data-dir"] ?? builder.Configuration["Cloud:DataDir"];
        builder.Services.Configure<CloudServerOptions>(o =>
        {
            if (!string.IsNullOrWhiteSpace(dataDir)) o.DataDir = dataDir;
            o.DataDir = Path.GetFullPath(o.DataDir);
            Directory.CreateDirectory(o.DataDir);
        });
    }
}
