/*
 * Checks when the widgets raise their events and what state they are left in, whether the change
 * comes from the program or the player. Tests build widgets with UiFactory on a headless host,
 * record what the listeners receive and compare it with the expected sequence. Setting a property
 * raises the event, while the WithoutNotify methods change the value quietly. Tap, TypeText and
 * PressKey play the part of the player, and Step lets time-based changes such as fades run.
 */
using Quibboku.Engine.Core;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Input;
using Quibboku.Engine.UI;

namespace Quibboku.Engine.Tests.UI;

public class WidgetEventTests
{
    [Fact]
    public void Listeners_are_added_removed_and_all_removed_and_a_failing_one_does_not_stop_the_rest()
    {
        using var host = new HeadlessHost();
        // A listener's exception is logged and does not reach the caller of Click, so the capture
        // must be in place before the first click for the failure to be seen.
        using var log = Log.Capture();
        var button = UiFactory.Button(host.World.Root, "PauseButton", new RectF(0, 0, 100, 100), "II").GetComponent<Button>()!;
        var calls = new List<string>();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        button.OnClick.AddListener(a);
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(b);
        button.OnClick.AddListener(a);
        Assert.True(button.Click());
        button.OnClick.RemoveListener(a);      // removes the last occurrence only
        button.Click();
        button.OnClick.RemoveAllListeners();
        button.Click();
        // The first click gives a, b, a, passing over the listener that throws. The second, with
        // the last a removed, gives a, b, and the third gives nothing.
        Assert.Equal(["a", "b", "a", "a", "b"], calls);
        Assert.True(log.Contains(LogLevel.Exception, "listener on 'PauseButton' failed"));

        // Click returns whether the button accepted the click, not whether its listeners
        // succeeded: it was true above despite the exception, and is false once the button is not
        // interactable.
        button.Interactable = false;
        Assert.False(button.Click());
    }

    [Fact]
    public void A_listener_that_changes_the_listeners_does_not_disturb_the_current_call()
    {
        using var host = new HeadlessHost();
        var button = UiFactory.Button(host.World.Root, "B", new RectF(0, 0, 10, 10), "").GetComponent<Button>()!;
        int later = 0;
        // A click works through the listeners that were there when it began. The first click
        // therefore still runs the second listener, giving 10, and does not run the newly added
        // one. The second click finds only the new one, giving 11.
        button.OnClick.AddListener(() => { button.OnClick.RemoveAllListeners(); button.OnClick.AddListener(() => later++); });
        button.OnClick.AddListener(() => later += 10);
        button.Click();
        Assert.Equal(10, later);
        button.Click();
        Assert.Equal(11, later);
    }

    [Fact]
    public void Toggle_raises_on_every_change_including_program_sets_but_not_on_the_same_value_or_quiet_sets()
    {
        using var host = new HeadlessHost();
        var toggle = UiFactory.Toggle(host.World.Root, "Sound", new RectF(0, 0, 300, 60), "Sound").GetComponent<Toggle>()!;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        toggle.IsOn = true;                 // program set raises
        toggle.IsOn = true;                 // no change, no event
        toggle.SetIsOnWithoutNotify(false); // quiet
        host.Tap(toggle.Owner);             // the player's tap
        // The quiet set turned the toggle off without a record, so the tap turns it on again. That
        // leaves two trues and no false.
        Assert.Equal([true, true], seen);
        Assert.True(toggle.Checkmark!.ActiveSelf);
    }

    [Fact]
    public void A_toggle_group_keeps_one_on_and_raises_for_both_toggles()
    {
        using var host = new HeadlessHost();
        var group = new ToggleGroup();
        var seen = new List<string>();
        var toggles = new[] { "Quibbs", "Numbers", "Both" }.Select((name, i) =>
        {
            var t = UiFactory.Toggle(host.World.Root, name, new RectF(0, i * 80, 300, 60), name).GetComponent<Toggle>()!;
            t.Group = group;
            t.OnValueChanged.AddListener(v => seen.Add($"{name}={v}"));
            return t;
        }).ToArray();
        toggles[0].IsOn = true;
        toggles[2].IsOn = true;
        host.Tap(toggles[2].Owner); // tapping the one that is on keeps it on
        // Switching Both on first turns Quibbs off, and that event comes before the one for Both.
        // Numbers was off all along and raises nothing.
        Assert.Equal(["Quibbs=True", "Quibbs=False", "Both=True"], seen);
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
    }

    [Fact]
    public void Dropdown_raises_on_program_and_tap_changes_and_closes_on_a_tap_outside()
    {
        using var host = new HeadlessHost();
        var dd = UiFactory.Dropdown(host.World.Root, "Level", new RectF(100, 100, 300, 64), ["Child", "Easy", "Medium"]).GetComponent<Dropdown>()!;
        var seen = new List<int>();
        dd.OnValueChanged.AddListener(seen.Add);
        dd.Value = 1;
        dd.SetValueWithoutNotify(0);
        // The caption follows a quiet set too, although the listener has seen only the 1 so far.
        Assert.Equal("Child", dd.CaptionLabel!.Text);

        host.Tap(dd.Owner);
        Assert.True(dd.IsExpanded);
        // An item's object is named by its index and text, and it is looked up only after the tap
        // above has opened the list.
        host.Tap(host.World.Find("Item 2: Medium")!);
        Assert.False(dd.IsExpanded);
        Assert.Equal([1, 2], seen);
        Assert.Equal("Medium", dd.CaptionLabel.Text);

        host.Tap(dd.Owner);
        // The point is well away from the dropdown and its list, so the tap only closes the list
        // and leaves value and record as they were.
        host.Tap(new System.Numerics.Vector2(600, 1200));
        Assert.False(dd.IsExpanded);
        Assert.Equal([1, 2], seen);
    }

    [Fact]
    public void Text_input_types_deletes_limits_pastes_submits_and_escape_restores()
    {
        using var host = new HeadlessHost();
        var input = UiFactory.TextInput(host.World.Root, "Name", new RectF(0, 0, 400, 64), "Your name", characterLimit: 8).GetComponent<TextInput>()!;
        var submitted = new List<string>();
        var ended = new List<string>();
        input.OnSubmit.AddListener(submitted.Add);
        input.OnEndEdit.AddListener(ended.Add);

        host.TypeText("Ada");                   // not focused: ignored
        Assert.Equal("", input.Text);
        host.Tap(input.Owner);
        Assert.True(input.IsFocused);
        host.TypeText("Lovelace\nX");           // limit 8, a line break ends the typed text
        host.PressKey(Key.Backspace);
        host.Desktop.SetClipboardText("e!\nsecond line");
        host.PressKey(Key.V, KeyModifiers.Control);
        Assert.Equal("Lovelace", input.Text);   // "Lovelac" + "e" (limit), only the first line pasted
        // The placeholder gives way as soon as the field holds text.
        Assert.False(host.World.Find("Name")!.Find("Placeholder")!.ActiveSelf);
        // Enter both submits and ends the edit, so it adds an entry to each list and takes the
        // focus away.
        host.PressKey(Key.Enter);
        Assert.Equal(["Lovelace"], submitted);
        Assert.False(input.IsFocused);

        host.Tap(input.Owner);
        // The text is now "Lovelac", and Escape must bring back what the field held when it was
        // tapped.
        host.PressKey(Key.Backspace);
        host.PressKey(Key.Escape);
        Assert.Equal("Lovelace", input.Text);
        // One entry comes from Enter and one from Escape. Cancelling also ends the edit and passes
        // the restored text, but does not submit it.
        Assert.Equal(["Lovelace", "Lovelace"], ended);
    }

    [Fact]
    public void Panel_shows_in_front_fades_in_and_deactivates_after_hiding()
    {
        using var host = new HeadlessHost(0.05f);
        var root = host.World.Root;
        var panelObject = UiFactory.Panel(root, "Help", new RectF(60, 300, 600, 600), "Help");
        // This image is added after the panel and so lies in front of it. Without it the panel
        // would already be the last child, and the check after Show would prove nothing.
        UiFactory.Image(root, "Later", new RectF(0, 0, 10, 10), Color.White);
        var panel = panelObject.GetComponent<Panel>()!;
        panel.Show();
        Assert.Same(panelObject, root.Children[^1]);
        // No step has run yet, so the fade has only begun. The four steps below must be enough to
        // finish it.
        Assert.True(panelObject.Opacity < 0.1f);
        host.Step(4);
        Assert.Equal(1f, panelObject.Opacity, 3);
        panel.Hide();
        // IsShown turns false as soon as Hide is called, while the object is expected to be
        // inactive only after the steps that let the fade run out.
        Assert.False(panel.IsShown);
        host.Step(4);
        Assert.False(panelObject.ActiveSelf);
    }
}
