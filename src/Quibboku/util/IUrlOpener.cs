namespace Quibboku.Util;

/// <summary>Opens a web page, mail link or store page with the desktop's opener; supplied by the game.</summary>
public interface IUrlOpener
{
    /// <summary>Asks the desktop to open <paramref name="url"/>.</summary>
    void OpenUrl(string url);
}
