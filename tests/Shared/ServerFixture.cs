namespace Quibboku.Tests.Shared;

/// <summary>One real server shared by the tests of a class; subclasses pick its settings.</summary>
public class ServerFixture : IAsyncLifetime
{
    private readonly IDictionary<string, string>? _environment;

    public ServerFixture() : this(null) { }

    protected ServerFixture(IDictionary<string, string>? environment) => _environment = environment;

    /// <summary>The running server.</summary>
    public CloudServerProcess Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await CloudServerProcess.StartAsync(environment: _environment);

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
