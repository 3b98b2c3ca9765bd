using Bottlebrush.Engine;

namespace Bottlebrush.Game.Props;

/// <summary>Who the props' trigger volumes answer to: the player's body, by its tag.</summary>
public static class PlayerContact
{
    public const string PlayerTag = "Player";

    public static bool IsPlayer(Collider other) => other.SceneObject.CompareTag(PlayerTag);
}
