namespace Quibboku.Game.Menus;

/// <summary>One page of the help panel: a title and a body in the labels' rich-text markup.</summary>
public sealed record HelpPage(string Title, string Body);

/// <summary>The pages of the help panel, in reading order: the rules first, then mouse and keyboard.</summary>
public static class HelpPages
{
    public static readonly IReadOnlyList<HelpPage> All = [.. Ui.Texts.HelpPanel.Pages.Select(p => new HelpPage(p.Title, p.Body))];
}
