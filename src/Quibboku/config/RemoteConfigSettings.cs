namespace Quibboku.Config;

/// <summary>
/// Remote settings, read one accessor per key. Until the fetch is wired in every accessor returns its
/// built-in default.
/// </summary>
public sealed class RemoteConfigSettings
{
    /// <summary>The settings instance.</summary>
    public static RemoteConfigSettings instance { get; } = new();

    /// <summary>"UseZarvoTheRobot": digit 9 shows the robot instead of the rainbow swirl.</summary>
    public bool UseZarvoTheRobot => false;

    /// <summary>"IsMultiPlayerEnabled": the co-op button is offered.</summary>
    public bool IsMultiPlayerEnabled => false;
}
