using Quibboku.Engine.Animation;
using Quibboku.Engine.Core;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;

namespace Quibboku.Game.Board;

/// <summary>
/// The one component of board cells, pencil-mark positions, strip controls and the falling piece. It carries the
/// value (<see cref="Number"/>: a digit shown, −solution for an empty cell, 0 for nothing) and shows it through
/// its parts: the "NumberedCell" image, the "QuibbImage" picture with its animator, the numeral and the red X.
/// Parts are looked up on first use, so a tile on a hidden board works before it has ever been shown.
/// </summary>
public sealed class Tile : Component
{
    /// <summary>The selection yellow, keeping the background's own opacity.</summary>
    public static readonly Color HighlightColor = Color.FromFloats(1f, 0.92156863f, 0.015686275f);

    /// <summary>How much of the selection yellow the selected cell takes: a light tint, so its pencil marks stay readable under the outline.</summary>
    public const float SelectionTint = 0.4f;

    /// <summary>The selected cell's background over a box shade.</summary>
    public static Color SelectedShade(Color shade) => Color.Lerp(shade, HighlightColor, SelectionTint) with { A = shade.A };

    public int indRow, indCol;
    public int indRowInBox = -1, indColInBox = -1;
    private int _number;
    private bool _isMarked;
    /// <summary>An unmarked tile is shown at half opacity (control strips and pencil marks).</summary>
    public bool dimTileWhenNotMarked;
    /// <summary>Cleared by the first selection with "start with all squares marked" on.</summary>
    public bool isFirstTimeSelected = true;
    /// <summary>The numeral is shown together with the picture.</summary>
    public bool setTileTextVisible;
    public bool highlighted;
    public Color UnhighlightedColor;
    public float minQuibbSpeed = 0.001f, maxQuibbSpeed = 0.01f;
    /// <summary>How this kind of tile draws its digit.</summary>
    public TileLook Look = TileLook.Cell;
    // False in the numerals-only mode: the picture stays hidden while the numeral stands alone.
    private bool _pictureShown = true;
    private TileStyle? _style;

    // Pulse fields, driven by the co-op pulse effect.
    public float approachSpeed = 0.012f, growthBound = 1.1f, shrinkBound = 0.9f, currentRatio = 1f;
    public int numberOfPulses;
    public bool keepGoing = true;

    private bool _partsFound;
    private Label? _tileText;
    private Image? _tileImage, _redXImage, _quibbImage, _outline, _underline;
    private Animator? _anim, _quibbAnimator, _numberedCellAnimator;

    public Label? TileText { get { FindParts(); return _tileText; } }
    public Image? TileImage { get { FindParts(); return _tileImage; } }
    public Image? RedXImage { get { FindParts(); return _redXImage; } }
    // The tile's own animator may be added after the tile (the falling piece's is).
    public Animator? anim { get { FindParts(); return _anim ??= Owner.GetComponent<Animator>(); } }
    public Animator? QuibbAnimator { get { FindParts(); return _quibbAnimator; } }
    public Image? QuibbAnimatorImage { get { FindParts(); return _quibbImage; } }
    public Animator? NumberedCellAnimator { get { FindParts(); return _numberedCellAnimator; } }

    /// <summary>The tag registration sorts this tile by.</summary>
    public string Tag => Owner.Tag;

    protected override void Awake() => FindParts();

    private void FindParts()
    {
        if (_partsFound || Owner is null) return;
        _partsFound = true;
        _tileText = Owner.GetComponentInChildren<Label>(includeInactive: true);
        var cell = Owner.Find(BoardTags.NumberedCell);
        if (cell is null) Log.Error("couldnt find NumberedCell");
        _tileImage = cell?.GetComponent<Image>();
        var redX = cell?.Find(BoardTags.RedXImage);
        _redXImage = redX?.GetComponent<Image>();
        redX?.SetActive(false);
        _underline = cell?.Find(BoardTags.NumeralUnderline)?.GetComponent<Image>();
        _anim = Owner.GetComponent<Animator>();
        foreach (var animator in Owner.GetComponentsInChildren<Animator>(includeInactive: true))
        {
            if (animator == _anim) continue;
            switch (animator.Name)
            {
                case BoardTags.QuibbImage:
                    _quibbAnimator = animator;
                    _quibbImage = animator.Owner.GetComponent<Image>() ?? animator.Owner.GetComponentInParent<Image>();
                    break;
                case BoardTags.NumberedCell:
                    _numberedCellAnimator = animator;
                    break;
                default:
                    Log.Info($"Tile animator {animator.Name} not saved");
                    break;
            }
        }
    }

    /// <summary>The value; writing a digit applies its style, and the tile is visible exactly when the value is above 0.</summary>
    public int Number
    {
        get => _number;
        set
        {
            _number = value;
            if (value > 0) ApplyStyle(value);
            setVisible(value > 0);
        }
    }

    /// <summary>Shown as marked (full opacity); unmarked tiles dim when <see cref="dimTileWhenNotMarked"/>.</summary>
    public bool IsMarked
    {
        get => _isMarked;
        set
        {
            _isMarked = value;
            if (value) SetTileColorAlpha(1f);
            else if (dimTileWhenNotMarked) SetTileColorAlpha(0.5f);
        }
    }

    public void ToggleMark() => IsMarked = !IsMarked;

    public void LightTile() => SetTileColorAlpha(1f);

    public void DimTile() => SetTileColorAlpha(0.5f);

    public void SetVisible() => setVisible(true);

    public void SetEmpty() => setVisible(false);

    /// <summary>Enables or disables the cell image and the picture; the numeral follows when it is to be shown.</summary>
    public void setVisible(bool enabled)
    {
        FindParts();
        if (_tileImage is not null) _tileImage.Enabled = enabled;
        ShowPicture(enabled && _pictureShown);
        ShowUnderline(enabled);
        if (_tileText is null) return;
        if (enabled && setTileTextVisible)
        {
            _tileText.Text = _number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _tileText.Enabled = true;
        }
        else
        {
            _tileText.Enabled = false;
            _tileText.Text = "";
        }
    }

    // The underline goes with the lone numeral: a digit shown, numerals on, pictures off.
    private void ShowUnderline(bool digitShown)
    {
        if (_underline is null) return;
        bool show = digitShown && !_pictureShown && setTileTextVisible && _style is not null;
        _underline.Owner.SetActive(show);
        if (show) _underline.Color = _style!.CharacterColor.WithOpacity(_tileText?.Color.Opacity ?? 1f);
    }

    private void ShowPicture(bool show)
    {
        if (_quibbAnimator is not null) _quibbAnimator.Enabled = show;
        if (_quibbImage is not null) _quibbImage.Enabled = show;
    }

    /// <summary>Applies the style of a digit 1 to 9; any other value is logged and changes nothing.</summary>
    public void ApplyStyle(int num)
    {
        if (num is >= 1 and <= 9) ApplyStyleFromHolder(num - 1);
        else Log.Error($"Check the numbers that you pass to ApplyStyle({num})");
    }

    /// <summary>Numeral text and colour, cell colour, and the picture's trigger at a random speed.</summary>
    public void ApplyStyleFromHolder(int index)
    {
        FindParts();
        var style = _style = TileStyleHolder.Instance.TileStyles[index];
        if (_tileText is not null)
        {
            _tileText.Text = style.Number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _tileText.Color = NumeralColor(style).WithOpacity(_tileText.Color.Opacity);
        }
        if (_tileImage is not null) _tileImage.Color = style.TileColor;
        if (_quibbAnimator is not null)
        {
            _quibbAnimator.SetTrigger(style.QuibbAnimatorTrigger);
            _quibbAnimator.Speed = minQuibbSpeed + (float)Random.Shared.NextDouble() * (maxQuibbSpeed - minQuibbSpeed);
        }
        ShowUnderline(_number > 0);
    }

    /// <summary>The picture's speed, only for 0 ≤ speed ≤ 1.</summary>
    public void SetAnimationSpeed(float speed)
    {
        FindParts();
        if (speed is >= 0f and <= 1f && _quibbAnimator is not null) _quibbAnimator.Speed = speed;
    }

    /// <summary>The picture and the numeral keep their colours; their opacity becomes <paramref name="alpha"/>.</summary>
    public void SetTileColorAlpha(float alpha)
    {
        FindParts();
        if (_quibbImage is not null) _quibbImage.Color = _quibbImage.Color.WithOpacity(alpha);
        if (_tileText is not null) _tileText.Color = _tileText.Color.WithOpacity(alpha);
        if (_underline is not null) _underline.Color = _underline.Color.WithOpacity(alpha);
    }

    // Beside a picture the numeral is the style's quiet colour; standing alone it is the tile's dark, high-contrast ink.
    private Color NumeralColor(TileStyle style) => _pictureShown ? style.TextColor : Look.NumeralInk;

    /// <summary>The picture's opacity (1 when the tile has no picture).</summary>
    public float PictureOpacity { get { FindParts(); return _quibbImage?.Color.Opacity ?? 1f; } }

    /// <summary>Whether the picture is drawn (enabled).</summary>
    public bool IsPictureShown { get { FindParts(); return _quibbImage?.Enabled ?? false; } }

    /// <summary>The trigger the picture last played.</summary>
    public string? PictureTrigger { get { FindParts(); return _quibbAnimator?.LastTrigger; } }

    public void SetTileTextVisible(bool show)
    {
        FindParts();
        setTileTextVisible = show;
        if (_tileText is not null && _number > 0)
        {
            _tileText.Enabled = show;
            _tileText.Text = show ? _number.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        }
        ShowUnderline(_number > 0);
    }

    /// <summary>
    /// Called by the display-mode setting. With pictures the numeral sits beside the picture (lower right); in the
    /// numerals-only mode the picture is hidden and the numeral stands large and dark over the tile's centre.
    /// </summary>
    public void SetTileImageVisible(bool show)
    {
        FindParts();
        _pictureShown = show;
        ShowPicture(show && _number > 0);
        if (_tileText is null || _tileImage is null) return;
        var cell = _tileImage.Owner.Rect;
        _tileText.Owner.Rect = show
            ? new RectF(cell.Width * 0.5f, cell.Height * 0.52f, cell.Width * 0.48f, cell.Height * 0.48f)
            : new RectF(0, 0, cell.Width, cell.Height);
        _tileText.FontSize = cell.Height * (show ? 0.42f : Look.NumeralScale);
        _tileText.Alignment = show ? TextAnchor.Right : TextAnchor.Center;
        if (_style is not null) _tileText.Color = NumeralColor(_style).WithOpacity(_tileText.Color.Opacity);
        ShowUnderline(_number > 0);
    }

    public void ShowRedX(bool show)
    {
        FindParts();
        _redXImage?.Owner.SetActive(show);
    }

    public bool IsShowingRedX { get { FindParts(); return _redXImage is not null && _redXImage.Owner.ActiveSelf; } }

    /// <summary>The background: the first image on the tile's own object or its nearest ancestor.</summary>
    private Image? Background => Owner.GetComponent<Image>() ?? Owner.Parent?.GetComponentInParent<Image>();

    /// <summary>Current background colour (transparent when there is no background).</summary>
    public Color BackgroundColor => Background?.Color ?? Color.Transparent;

    /// <summary>Sets the background colour (the box shade of a board cell).</summary>
    public void SetBackgroundColor(Color color)
    {
        if (Background is { } bg) bg.Color = color;
    }

    /// <summary>Selection tint on (saving the colour) or off (restoring it).</summary>
    public void HighlightParentImage(bool on)
    {
        if (Background is not { } bg) return;
        if (on)
        {
            Highlight(bg, SelectedShade(bg.Color));
        }
        else if (highlighted)
        {
            bg.Color = UnhighlightedColor;
            highlighted = false;
        }
    }

    /// <summary>The colour of a co-op player's placement; nothing for the user "none" or empty.</summary>
    public void HighlightParentImageByUserAfterQuibbIsPlaced(string user, Color userColor, bool on)
    {
        if (string.IsNullOrEmpty(user) || user == "none" || Background is not { } bg) return;
        if (on)
        {
            Highlight(bg, userColor);
        }
        else
        {
            bg.Color = UnhighlightedColor;
            highlighted = false;
        }
    }

    // Saves the background's colour and shows the highlight colour at the background's opacity, unless already highlighted.
    private void Highlight(Image bg, Color color)
    {
        if (highlighted) return;
        UnhighlightedColor = bg.Color;
        bg.Color = color.WithOpacity(bg.Color.Opacity);
        highlighted = true;
    }

    /// <summary>Shows or hides the selection outline, when the tile has one.</summary>
    public void SetOutline(bool on)
    {
        // Looked up here, not with the other parts: the scene adds the outline after the tile has woken.
        _outline ??= Owner.Find("SelectionOutline")?.GetComponent<Image>();
        _outline?.Owner.SetActive(on);
    }

    /// <summary>Shows or hides the pencil mark's own background image.</summary>
    public void EnableMask(bool enable)
    {
        if (Owner.GetComponent<Image>() is { } mask) mask.Enabled = enable;
    }

    /// <summary>
    /// Draws attention to a cell another co-op player filled: two grow–shrink cycles between 0.9 and 1.1 and
    /// back to 1, at 0.012 per frame, with that player's colour behind it meanwhile. Only the first pulse of a
    /// tile moves (it clears <see cref="keepGoing"/>); later ones set and restore the colour at once.
    /// </summary>
    public void PulseTile(string user, Color userColor)
    {
        if (!Owner.ActiveInHierarchy || user == "none") return;
        numberOfPulses = 0;
        approachSpeed = 0.012f;
        growthBound = 1.1f;
        shrinkBound = 0.9f;
        StartRoutine(Pulse(user, userColor));
    }

    private System.Collections.IEnumerator Pulse(string user, Color userColor)
    {
        HighlightParentImageByUserAfterQuibbIsPlaced(user, userColor, true);
        if (keepGoing)
        {
            while (numberOfPulses < 2)
            {
                while (StepTowards(growthBound)) yield return null;
                while (true)
                {
                    bool moving = StepTowards(shrinkBound);
                    if (!moving) { numberOfPulses++; break; }
                    yield return null;
                }
            }
            while (StepTowards(1f)) yield return null;
            SetCellScale(1f);
            keepGoing = false;
        }
        HighlightParentImageByUserAfterQuibbIsPlaced(user, userColor, false);
    }

    /// <summary>One frame's move of the pulse scale towards a bound; false once it is there.</summary>
    private bool StepTowards(float bound)
    {
        if (currentRatio == bound) return false;
        float delta = bound - currentRatio;
        currentRatio = MathF.Abs(delta) <= approachSpeed ? bound : currentRatio + MathF.Sign(delta) * approachSpeed;
        SetCellScale(currentRatio);
        return true;
    }

    private void SetCellScale(float scale)
    {
        if (TileImage is { } image) image.Owner.Scale = new System.Numerics.Vector2(scale, scale);
    }

    /// <summary>Fires a trigger on the tile's own animator.</summary>
    public void FireTrigger(string trigger) => anim?.SetTrigger(trigger);

    public void PlayJumpAnimation() => NumberedCellAnimator?.SetTrigger("NumberedCellJump");
    public void PlayJumpAnimationChild() => NumberedCellAnimator?.SetTrigger("NumberedCellJumpChild");
    public void PlayRotateAnimation() => NumberedCellAnimator?.SetTrigger("NumberedCellRotate");
    public void PlayMergeAnimation() => anim?.SetTrigger("Merge");
    public void PlayAppearAnimation() => anim?.SetTrigger("Appear");

    /// <summary>Moves the tile to the front of its parent's drawing order (under the buttons laid over it).</summary>
    public void MoveToFront() => Owner.SetAsFirstSibling();

    /// <summary>Shows or hides the tile's whole object.</summary>
    public void SetObjectActive(bool active) => Owner.SetActive(active);

    public override string ToString() => $"r'{indRow}' c'{indCol}' #'{_number}";
}
