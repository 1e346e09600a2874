using Quibboku.Engine.Core;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Game.Scene;

namespace Quibboku.Game.Results;

/// <summary>The bonus panel's two share buttons under its card: share the score, and challenge a friend with the puzzle.</summary>
public static class ShareButtons
{
    public const string ShareScoreButton = "ShareScoreButton", ChallengeButton = "ChallengeButton";

    /// <summary>Adds the buttons to <paramref name="bonusPanel"/>, below its card.</summary>
    public static void AddTo(SceneObject bonusPanel, GameSharing sharing)
    {
        var score = UiFactory.Button(bonusPanel, ShareScoreButton, new RectF(60, 944, 290, 84), Ui.Texts.Sharing.ShareScore, SceneParts.Amber, SceneParts.Ink, 30f);
        score.GetComponent<Button>()!.OnClick.AddListener(sharing.ShareScoreGameButtonHandler);
        var challenge = UiFactory.Button(bonusPanel, ChallengeButton, new RectF(370, 944, 290, 84), Ui.Texts.Sharing.Challenge, SceneParts.CoolBlue, SceneParts.Ink, 30f);
        challenge.GetComponent<Button>()!.OnClick.AddListener(sharing.ChallengeGameButtonHandler);
    }
}
