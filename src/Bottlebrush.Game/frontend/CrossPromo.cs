using Bottlebrush.Engine;

namespace Bottlebrush.Game.Frontend;

/// <summary>Cycles the promotion tiles, one at a time, 1 s after start and then every 2 s.</summary>
public sealed class CrossPromo : Component
{
    public int value;
    public SceneObject?[] promos = Array.Empty<SceneObject?>();

    protected override void OnStart() => CallRepeating(StartAnim, 1f, 2f);

    public void StartAnim()
    {
        if (promos.Length == 0) return;
        // A start value outside the tiles would show nothing for ever; begin at the first tile.
        if (value < 0 || value >= promos.Length) value = 0;
        foreach (var p in promos) p?.SetActive(false);
        promos[value]?.SetActive(true);
        if (value < promos.Length - 1) value++;
        else value = 0;
    }

    public void Promo(string link) => Runtime.Device.OpenUrl(link);
}
