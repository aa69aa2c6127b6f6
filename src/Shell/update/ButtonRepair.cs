using VyxShell.Engine;

namespace Framework;

/// <summary>The start screen's repair button: asks through the native dialog whether the content
/// should be downloaded again and, on "Confirm", runs <see cref="ContentRepair.Repair"/>.
/// Listens to an <see cref="IClickSource"/> on its object; <see cref="OnClick"/> may also be wired directly.</summary>
public sealed class ButtonRepair : Behaviour
{
    bool _registered;

    protected override void OnEnable()
    {
        if (_registered)
            return;
        _registered = true;
        foreach (var c in SceneObject.GetComponents<IClickSource>())
            c.Clicked += OnClick;
    }

    public void OnClick()
    {
        var dialog = UpdateHost.NativeDialog;
        if (dialog is null)
        {
            Log.Error("No native dialog for the repair button");
            return;
        }
        dialog.SetButtonLabel(UpdateHost.Text("Exit"), UpdateHost.Text("Confirm"));
        dialog.Show(UpdateHost.Text("Tips"), UpdateHost.Text("Confirm to download some resources again to repair the game?"),
            twoButtons: true, positive: null, negative: ContentRepair.Repair);
    }
}
