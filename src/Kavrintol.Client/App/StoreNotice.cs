using System.Numerics;
using Kavrintol.Client.Storage;
using Kavrintol.Engine;

namespace Kavrintol.Client.App;

/// <summary>
/// Tells the player, in their language, what the store had to do: a damaged file set aside or replaced by its previous
/// version, a save that could not be written (and is tried again), a key made again. Every frame it takes the problems
/// the store reported (<see cref="StoreProblems.TakePending"/>) and shows them together as one short notice at the top
/// of the current screen, over everything (and over the next screen when the screen changes), for <see cref="ShowSeconds"/>; it takes no input, so play goes on under it.
/// Each problem is reported once by the store, so the player is told once.
/// </summary>
public sealed class StoreNotice
{
    public const float ShowSeconds = 8f;
    public const string SaveFailedKey = "store_save_failed";
    public const string SetAsideKey = "store_set_aside";
    public const string RestoredPreviousKey = "store_restored_previous";
    public const string KeyRecreatedKey = "store_key_recreated";
    public const string FolderInUseKey = "store_folder_in_use";

    private readonly Func<string, string> localize;
    private readonly List<StoreProblem> waiting = [];
    private readonly HashSet<string> failingFolders = new(StringComparer.Ordinal);
    private Label? label;
    private float left;

    public StoreNotice(Func<string, string> localize) => this.localize = localize;

    /// <summary>The text shown now, or null when no notice shows.</summary>
    public string? Text => label is { Active: true, IsDestroyed: false } ? label.Text : null;

    /// <summary>Every notice shown so far, oldest first.</summary>
    public List<string> Shown { get; } = [];

    /// <summary>One frame: new problems are shown on <paramref name="uiRoot"/> (kept until a screen is there), a shown
    /// notice goes away when its time is up.</summary>
    public void Update(float dt, Node? uiRoot)
    {
        if (failingFolders.Count > 0 && !StoreRegistry.HasUnwritten)
        {
            // Everything is written again: a later failure is told again.
            failingFolders.Clear();
        }
        foreach (var p in StoreProblems.TakePending())
        {
            // Both files of a folder fail together: the player hears of the folder once.
            if (p.Kind != StoreProblemKind.SaveFailed || failingFolders.Add(FolderOf(p.File)))
                waiting.Add(p);
        }
        if (waiting.Count > 0 && uiRoot is { IsDestroyed: false })
        {
            Show(Compose(waiting, localize), uiRoot);
            waiting.Clear();
            return;
        }
        if (label is not null && left > 0 && uiRoot is { IsDestroyed: false } && (label.IsDestroyed || label.Parent != uiRoot))
        {
            // The screen changed under the notice: it goes on over the new one for the rest of its time.
            Place(label.Text, uiRoot);
        }
        if (label is { Active: true, IsDestroyed: false })
        {
            left -= dt;
            if (left <= 0)
                label.Active = false;
        }
    }

    /// <summary>The notice for some problems: one line each, the same problem once.</summary>
    public static string Compose(IEnumerable<StoreProblem> problems, Func<string, string> localize)
    {
        var lines = new List<string>();
        foreach (var p in problems)
        {
            string where = p.Kind == StoreProblemKind.SaveFailed ? FolderOf(p.File) : p.KeptAt ?? p.File;
            string line = localize(KeyOf(p.Kind)).Replace("#", where, StringComparison.Ordinal);
            if (!lines.Contains(line))
                lines.Add(line);
        }
        return string.Join("\n", lines);
    }

    private static string FolderOf(string file) => Path.GetDirectoryName(file) ?? file;

    public static string KeyOf(StoreProblemKind kind) => kind switch
    {
        StoreProblemKind.SetAside => SetAsideKey,
        StoreProblemKind.RestoredPrevious => RestoredPreviousKey,
        StoreProblemKind.SaveFailed => SaveFailedKey,
        StoreProblemKind.KeyRecreated => KeyRecreatedKey,
        _ => FolderInUseKey,
    };

    private void Show(string text, Node uiRoot)
    {
        Place(text, uiRoot);
        left = ShowSeconds;
        Shown.Add(text);
    }

    private void Place(string text, Node uiRoot)
    {
        if (label is null || label.IsDestroyed || label.Parent != uiRoot)
        {
            // A path may hold brackets: no markup.
            label = uiRoot.AddChild(new Label("StoreNotice", "", 20) { UseMarkup = false, Depth = 1000 });
            label.LocalPosition = new Vector3(0, (KavrintolApp.DesignSize.Y / 2) - 60, 5);
            label.Color = new Rgba(1f, 0.9f, 0.6f);
        }
        label.Text = text;
        label.Active = true;
    }
}
