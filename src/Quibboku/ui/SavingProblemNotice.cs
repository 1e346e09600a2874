using Quibboku.Engine.Scene;
using Quibboku.Persistence;

namespace Quibboku.Ui;

/// <summary>
/// Tells the player, in one message panel, when progress cannot be saved and why, and again when
/// saving works once more. It follows the current <see cref="FailSafePreferenceStore"/>; the store's
/// events only mark a change, and the panel opens on the next frame, whichever write raised them.
/// </summary>
public sealed class SavingProblemNotice : Component, IUpdatable
{
    public const string FailedTitle = "Progress cannot be saved";
    public const string WorksAgainTitle = "Saving works again";

    private FailSafePreferenceStore? _store;
    private InfoPanel? _failurePanel;
    private bool _failureShown;
    private volatile bool _changed;

    /// <summary>Adds the notice to the scene under <paramref name="root"/>.</summary>
    public static SavingProblemNotice Build(SceneObject root) =>
        new SceneObject(nameof(SavingProblemNotice), root).AddComponent<SavingProblemNotice>();

    /// <summary>The text of the failure message.</summary>
    public static string FailedText(SavingFailure failure) =>
        $"Your progress cannot be saved: {failure.Reason}.\nThe game goes on, and saving is tried again at every change.\n" +
        $"Data folder: {failure.Folder}";

    /// <summary>The text of the message that saving works again.</summary>
    public static string WorksAgainText(string folder) => $"Your progress is saved again in {folder}.";

    protected override void Awake()
    {
        _store = PreferenceStore.IsOpen ? PreferenceStore.Current as FailSafePreferenceStore : null;
        if (_store is null) return;
        _store.SavingFailed += OnSavingFailed;
        _store.SavingWorksAgain += OnSavingWorksAgain;
        // Saving may have failed before the scene was there.
        _changed = true;
    }

    protected override void OnDestroy()
    {
        if (_store is null) return;
        _store.SavingFailed -= OnSavingFailed;
        _store.SavingWorksAgain -= OnSavingWorksAgain;
    }

    private void OnSavingFailed(SavingFailure failure) => _changed = true;

    private void OnSavingWorksAgain() => _changed = true;

    public void Update()
    {
        if (!_changed || _store is null) return;
        _changed = false;
        var failure = _store.Failure;
        if (failure is not null && !_failureShown)
        {
            _failurePanel = InfoPanel.setMessageWithOKButton(FailedTitle, FailedText(failure));
            _failureShown = true;
        }
        else if (failure is null && _failureShown)
        {
            if (_failurePanel is { IsDestroyed: false } open) open.DestroyInfoWindow();
            _failurePanel = null;
            _failureShown = false;
            InfoPanel.setMessageWithOKButton(WorksAgainTitle, WorksAgainText(_store.Folder));
        }
    }
}
