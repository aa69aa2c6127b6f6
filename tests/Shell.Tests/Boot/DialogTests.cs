/*
 * Covers two dialogs: the scene dialog owned by the kit, which switches between a one-button and a
 * two-button layout, and the static PlatformDialog front. The front hands its content to
 * NativeDialogPackage.Presenter when one is set, and otherwise opens a DesktopDialog modal. Labels
 * are set before Show in both cases, and callbacks are counted to prove which answer ran and how
 * often.
 */
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Boot;

[Collection("AppInfo")]
public sealed class DialogTests
{
    [Theory]
    [InlineData("Retry", "", true)]
    [InlineData("Retry", null, true)]
    [InlineData("Yes", "No", false)]
    public void The_cancel_caption_picks_the_layout(string confirm, string? cancel, bool single)
    {
        using var kit = new BootKit().Scene();
        var d = kit.Dialog;
        // Null and empty cancel captions both select the single layout; "No" selects the double
        // one, where both captions are filled in.
        d.SetButtonLabel(confirm, cancel);
        Assert.Equal(single, d.singleGo!.ActiveSelf);
        Assert.Equal(!single, d.doubleGo!.ActiveSelf);
        if (single)
            Assert.Equal(confirm, d.singleConfirmText!.Text);
        else
            Assert.Equal((confirm, cancel), (d.doubleConfirmText!.Text, d.doubleCancelText!.Text));
    }

    [Fact]
    public void Each_action_runs_once_per_show_and_the_dialog_hides()
    {
        using var kit = new BootKit().Scene();
        var d = kit.Dialog;
        int confirms = 0, cancels = 0;
        d.SetButtonLabel("OK", "Cancel");
        d.Show("Title", "Body", () => confirms++, () => cancels++);
        Assert.True(d.SceneObject.ActiveSelf);
        Assert.Equal(("Title", "Body"), (d.title!.Text, d.content!.Text));

        d.doubleConfirmButton!.Press();
        d.doubleConfirmButton.OnClick.Invoke(); // a second quick press, even on the hidden dialog
        Assert.Equal((1, 0), (confirms, cancels));
        Assert.False(d.SceneObject.ActiveSelf);

        // Show arms the actions again after the first answer used them up. Confirms stays at 1
        // from the first round while cancels rises to 1.
        d.Show("Again", "Body", () => confirms++, () => cancels++);
        d.doubleCancelButton!.Press();
        Assert.Equal((1, 1), (confirms, cancels));

        // With null actions a press must still hide the dialog without throwing.
        d.Show("No actions", "Body", null, null);
        d.singleConfirmButton!.OnClick.Invoke();
        Assert.False(d.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_one_button_platform_dialog_runs_its_positive_action_for_both_answers()
    {
        using var kit = new BootKit().Scene();
        // Negative is nullable because a SubmitOnly dialog reaches the presenter with no second
        // button.
        var shown = new List<(string Title, string Message, NativeDialogButton Positive, NativeDialogButton? Negative)>();
        // Records the dialogs instead of displaying them, so the test can run a button's action by
        // hand.
        NativeDialogPackage.Presenter = (t, m, p, n) => shown.Add((t, m, p, n));
        try
        {
            int a = 0, b = 0;
            PlatformDialog.SetButtonLabel("Go", "Stop");
            // A null negative caption leaves the earlier one in place, so the first dialog below
            // shows "Go again" and "Stop".
            PlatformDialog.SetButtonLabel("Go again", null); // keeps the negative caption
            PlatformDialog.Show("T", "M", PlatformDialog.Type.OKCancel, () => a++, () => b++);
            PlatformDialog.Show("T1", "M1", PlatformDialog.Type.SubmitOnly, () => a++, () => b++);
            Assert.Equal(2, shown.Count);
            Assert.Equal(("Go again", "Stop"), (shown[0].Positive.Caption, shown[0].Negative!.Caption));
            Assert.Null(shown[1].Negative); // one button
            shown[1].Positive.Action!();
            Assert.Equal((1, 0), (a, b));

            // This overload takes no title and never reaches the presenter, so the count stays at
            // 2.
            PlatformDialog.Show("message only", PlatformDialog.Type.SubmitOnly, () => a++, () => b++);
            Assert.Equal(2, shown.Count); // nothing on the Android form
            var front = PlatformDialog.Instance;
            Assert.Equal("PlatformDialog", front.SceneObject.Name);
            // Answers through the front rather than a recorded button: a goes from 1 to 2 and b
            // stays 0.
            front.OnNegative("ignored");
            Assert.Equal((2, 0), (a, b)); // SubmitOnly: the negative answer runs the positive action
            Assert.Equal(1, PlatformDialog.Type.OKCancel.ToInt());
        }
        finally
        {
            // The presenter is static; left set, it would keep receiving dialogs from later tests.
            NativeDialogPackage.Presenter = null;
        }
    }

    [Fact]
    public void Without_a_presenter_the_native_dialog_is_the_shells_own_modal_over_the_start_scene()
    {
        using var kit = new BootKit().Scene();
        kit.Boot();
        bool yes = false;
        PlatformDialog.SetButtonLabel("Repair", "Later");
        // The null negative action does not remove the second button; the type decides that, so
        // "Later" is still expected.
        PlatformDialog.Show("Repair content", "Download again?", PlatformDialog.Type.OKCancel, () => yes = true, null);
        Assert.False(kit.Dialog.SceneObject.ActiveSelf);
        var modal = Assert.IsType<DesktopDialog>(PlatformDialog.Instance.dialog).Modal!;
        Assert.Equal("Repair", modal.PositiveButton!.Transform.Find("Text")!.SceneObject.GetComponent<TextLabel>()!.Text);
        Assert.Equal("Later", modal.NegativeButton!.Transform.Find("Text")!.SceneObject.GetComponent<TextLabel>()!.Text);
        // The action runs inside Press, so no frame step is needed before the check.
        modal.PositiveButton.Press();
        Assert.True(yes);
    }
}
