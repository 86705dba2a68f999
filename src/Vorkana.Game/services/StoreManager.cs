/*
 * Passes an amount to DataManager's Coins; Awake must run first on the calling thread, since THIS
 * is kept per thread.
 */
namespace Vorkana.Game.Services;

/// <summary>Credits coins at once, without the animation.</summary>
public sealed class StoreManager : Behaviour
{
    [ThreadStatic]
    private static StoreManager? instance;

    public static StoreManager THIS => instance!;

    protected internal override void Awake() => instance = this;

    public void Purchase(int key) => DataManager.THIS.Coins = key;
}
