using Quibboku.Config;
using Quibboku.Engine.Core;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Scene;
using Quibboku.Game.Pictures;

namespace Quibboku.Game.Board;

/// <summary>The style table turning a digit into a picture and colours, and the two box shades of the board.</summary>
public sealed class TileStyleHolder : Component
{
    private static readonly HostLocal<TileStyleHolder> Slot = new();

    /// <summary>The holder, set when it is initialised.</summary>
    public static TileStyleHolder Instance => Slot.Value ?? throw new InvalidOperationException("The tile style holder is not initialised yet");

    /// <summary>The numeral colour of every digit.</summary>
    public static readonly Color NumeralColor = new(131, 164, 210, 255);

    public Color OddThreeByThreeBackgroundColor = Color.FromHex("#C3D2EE");
    public Color EvenThreeByThreeBackgroundColor = Color.FromHex("#DCE6F7");

    /// <summary>How far a given's cell moves from its box shade towards the board's frame.</summary>
    public const float GivenDarkening = 0.16f;

    /// <summary>The darker cell of a given over a box shade.</summary>
    public static Color GivenShade(Color shade) => Color.Lerp(shade, FrameColor, GivenDarkening) with { A = shade.A };

    /// <summary>The board's frame, seen in the gaps between cells.</summary>
    public static readonly Color FrameColor = new(14, 22, 44);

    /// <summary>The picture trigger of each digit, index d − 1: the first nine characters the pictures know.</summary>
    public readonly string[] quibbAnimatorTriggers = QuibbPictures.Triggers[..9];

    /// <summary>Styles of digits 1 to 9, index d − 1.</summary>
    public TileStyle[] TileStyles { get; private set; } = [];

    protected override void Awake() => Initialise();

    /// <summary>Sets <see cref="Instance"/>, then the triggers (reading "UseZarvoTheRobot"), then the styles.</summary>
    public void Initialise()
    {
        Slot.Value = this;
        initQuibbAnimatorTriggers();
        initTileStyles();
    }

    /// <summary>Digit 9's trigger follows "UseZarvoTheRobot" each time, so a later initialisation can also turn the robot off.</summary>
    public void initQuibbAnimatorTriggers() =>
        quibbAnimatorTriggers[8] = RemoteConfigSettings.instance.UseZarvoTheRobot ? QuibbPictures.RobotTrigger : QuibbPictures.Triggers[8];

    public void initTileStyles() => TileStyles = [.. Enumerable.Range(1, 9).Select(getTileStyleByNumber)];

    /// <summary>The style of digit d: transparent cell, the numeral colour, the digit's trigger and its character's main colour.</summary>
    public TileStyle getTileStyleByNumber(int digit) =>
        new(digit, Color.Transparent, NumeralColor, quibbAnimatorTriggers[digit - 1], CharacterColor(quibbAnimatorTriggers[digit - 1]));

    // The colour of the character's first shape, its body.
    private static Color CharacterColor(string trigger) =>
        QuibbPictures.Draw(trigger, 0f) is [var body, ..] ? new Color(body.Color.R, body.Color.G, body.Color.B, body.Color.A) : NumeralColor;
}
