using Kavrintol.Engine;

namespace Kavrintol.Client.Dialogs;

/// <summary>
/// The stack of open dialogs, one for the whole process (an ambient scope, such as a test's, has its own): the last
/// entry is the top. Dialogs are closed in the
/// reverse order of opening; a destroyed dialog (its screen was unloaded) drops out by itself.
/// </summary>
public sealed class DialogUtil
{
    private static readonly Ambient<DialogUtil> instance = new(() => new DialogUtil());
    private readonly List<DialogBase> dialogList = [];
    private long backHandledFrame = -1;
    private object? backHandledLoop;

    private DialogUtil()
    {
    }

    public static DialogUtil GetInstance() => instance.Value;

    /// <summary>The open dialogs, bottom first.</summary>
    public IReadOnlyList<DialogBase> DialogList
    {
        get
        {
            Prune();
            return dialogList;
        }
    }

    /// <summary>Appends <paramref name="dialog"/> unless it already is the top.</summary>
    public void AddToDialogList(DialogBase dialog)
    {
        Prune();
        if (dialogList.Count > 0 && ReferenceEquals(dialogList[^1], dialog))
            return;
        dialogList.Add(dialog);
    }

    /// <summary>Removes the top entry, whichever dialog asks; nothing when the stack is empty.</summary>
    public void RemoveFromDialogList()
    {
        Prune();
        if (dialogList.Count > 0)
            dialogList.RemoveAt(dialogList.Count - 1);
    }

    /// <summary>The top dialog, or null.</summary>
    public DialogBase? GetTopDialog()
    {
        Prune();
        return dialogList.Count > 0 ? dialogList[^1] : null;
    }

    public int GetDialogCount()
    {
        Prune();
        return dialogList.Count;
    }

    /// <summary>Empties the stack (the client returns to the main menu; the screen's dialogs go with it).</summary>
    public void ClearStack() => dialogList.Clear();

    /// <summary>
    /// Claims the Back key release of the current frame of <paramref name="loop"/>: true for the first caller of
    /// that frame only, so one press never closes two dialogs (the top one closes at once and the next one would
    /// see itself on top). Screens that react to Back themselves claim it too.
    /// </summary>
    public bool TryClaimBack(GameLoop loop)
    {
        if (IsBackClaimed(loop))
            return false;
        backHandledLoop = loop;
        backHandledFrame = loop.Clock.FrameCount;
        return true;
    }

    /// <summary>True when the Back key release of the current frame of <paramref name="loop"/> was already used.</summary>
    public bool IsBackClaimed(GameLoop loop) => ReferenceEquals(backHandledLoop, loop) && backHandledFrame == loop.Clock.FrameCount;

    private void Prune() => dialogList.RemoveAll(d => d.IsDestroyed);
}
