namespace Vorkana.Game.UI;

/// <summary>A label that shows the text of a language key, refreshed each time it is shown.</summary>
public sealed class LangText : Component
{
    public string key = "";

    protected internal override void OnActiveChanged(bool active)
    {
        if (active)
        {
            Refresh();
        }
    }

    public void Refresh()
    {
        if (Owner.GetComponent<TextLabel>() is { } label)
        {
            label.Text = key.Length == 0 ? "" : DataManager.THIS.Lang(key);
        }
    }
}
