using Quibboku.Engine.Core;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Game.Scene;

namespace Quibboku.Game.Results;

/// <summary>
/// The bonus panel's two share buttons, in the top corners of its card beside the star: share the score, and
/// challenge a friend with the puzzle. On the card they move with it wherever the window's shape puts it.
/// </summary>
public static class ShareButtons
{
    public const string ShareScoreButton = "ShareScoreButton", ChallengeButton = "ChallengeButton";

    /// <summary>Adds the buttons to the card of <paramref name="bonusPanel"/>.</summary>
    public static void AddTo(SceneObject bonusPanel, GameSharing sharing)
    {
        var card = bonusPanel.Find("BonusBackground") ?? throw new InvalidOperationException("The bonus panel has no card");
        var score = UiFactory.Button(card, ShareScoreButton, new RectF(24, 24, 124, 52), Ui.Texts.Sharing.Share, SceneParts.Amber, SceneParts.Ink, 22f);
        score.GetComponent<Button>()!.OnClick.AddListener(sharing.ShareScoreGameButtonHandler);
        var challenge = UiFactory.Button(card, ChallengeButton, new RectF(452, 24, 124, 52), Ui.Texts.Sharing.Challenge, SceneParts.CoolBlue, SceneParts.Ink, 22f);
        challenge.GetComponent<Button>()!.OnClick.AddListener(sharing.ChallengeGameButtonHandler);
    }
}
