using Tavlo.Engine.Core;

namespace Tavlo.Engine.UI;

/// <summary>Which input field has the keyboard; the keys of a frame go to it while it stays usable.</summary>
internal sealed class UiFocus
{
    public InputField? FocusedInput { get; private set; }

    public void Focus(InputField field)
    {
        if (FocusedInput == field) return;
        Unfocus();
        FocusedInput = field;
    }

    public void Unfocus()
    {
        var f = FocusedInput;
        if (f == null) return;
        FocusedInput = null;
        try { f.OnFocusLost(); }
        catch (Exception ex) { UiPointerDispatch.Fail(ex); }
    }

    /// <summary>Gives this frame's keys to the focused field, or lets go of a field that was hidden or disabled.</summary>
    public void Process(InputState input)
    {
        if (FocusedInput == null) return;
        if (!FocusedInput.IsActiveAndEnabled || !FocusedInput.IsInteractable()) Unfocus();
        else FocusedInput.ProcessKeys(input);
    }
}
