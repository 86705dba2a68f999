namespace Vorkana.Game.Platform;

/// <summary>
/// The operations a layout's buttons may name, such as "UIManager.OpenPopup Store": the first word
/// picks the operation, the rest is its argument. Only registered names run.
/// </summary>
public sealed class ActionTable
{
    private readonly Dictionary<string, Action<string>> actions = new(StringComparer.Ordinal);
    private readonly Log log;

    internal ActionTable(Log log) => this.log = log;

    public void Register(string name, Action<string> action) => actions[name] = action;

    public void Register(string name, Action action) => actions[name] = _ => action();

    public bool Resolves(string action) => actions.ContainsKey(Split(action).name);

    public void Invoke(string action)
    {
        var (name, arg) = Split(action);
        if (!actions.TryGetValue(name, out var a))
        {
            log.Error($"button action '{name}' is not known");
            return;
        }
        try
        {
            a(arg);
        }
        catch (Exception e)
        {
            log.Fault($"button action '{action}'", e);
        }
    }

    private static (string name, string arg) Split(string action)
    {
        var space = action.IndexOf(' ');
        return space < 0 ? (action, "") : (action[..space], action[(space + 1)..].Trim());
    }
}
