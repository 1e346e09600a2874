using Quibboku.Cloud.Http;
using Quibboku.Persistence;

namespace Quibboku.Config;

/// <summary>This installation's id for the online services, made on the first start and kept in the player data.</summary>
public static class InstallId
{
    /// <summary>Preference key of the id.</summary>
    public const string KEY_INSTALL_ID = "cloudInstallId";

    /// <summary>The stored id, or a new one stored now.</summary>
    public static string Get()
    {
        var id = PlayerPrefsEx.GetString(KEY_INSTALL_ID);
        if (id.Length > 0) return id;
        id = CloudEndpoint.NewInstallId();
        PlayerPrefsEx.SetString(KEY_INSTALL_ID, id);
        return id;
    }
}
