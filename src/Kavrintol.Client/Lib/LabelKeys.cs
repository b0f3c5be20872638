using Kavrintol.Engine;

namespace Kavrintol.Client.Lib;

/// <summary>
/// Labels that show one text key each: the text is set when the label is bound and set again from the same key when
/// the language changes (<see cref="Relabel"/>), so a screen follows a language switch without being rebuilt.
/// </summary>
public sealed class LabelKeys(Func<string, string> localize)
{
    private readonly List<(Label Label, string Key)> bound = [];

    /// <summary>Shows the text of <paramref name="key"/> on <paramref name="label"/> now and after every language change.</summary>
    public Label Bind(Label label, string key)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(key);
        bound.Add((label, key));
        label.Text = localize(key);
        return label;
    }

    /// <summary>Binds a button's label.</summary>
    public Button Bind(Button button, string key)
    {
        ArgumentNullException.ThrowIfNull(button);
        Bind(button.Label, key);
        return button;
    }

    /// <summary>Sets every bound label from its key in the current language.</summary>
    public void Relabel()
    {
        foreach (var (label, key) in bound)
        {
            if (!label.IsDestroyed)
                label.Text = localize(key);
        }
    }
}
