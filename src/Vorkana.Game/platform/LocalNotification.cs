namespace Vorkana.Game.Platform;

/// <summary>One scheduled reminder: its identifier, what it says, and when it is due (UTC).</summary>
public sealed record LocalNotification(string Identifier, string Title, string Body, DateTime Due)
{
    /// <summary>Adds <paramref name="n"/> in place of any reminder of its identifier, keeping the list soonest first.</summary>
    internal static void Put(List<LocalNotification> list, LocalNotification n)
    {
        list.RemoveAll(x => x.Identifier == n.Identifier);
        var i = list.FindIndex(x => x.Due > n.Due);
        list.Insert(i < 0 ? list.Count : i, n);
    }
}
