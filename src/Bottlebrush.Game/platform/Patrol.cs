namespace Bottlebrush.Game.Platform;

/// <summary>
/// The component that walks a character along its route while it is enabled and holds it
/// where it stands while disabled; enabled again, it carries on with the route. The game only
/// switches it on and off; the services project provides it.
/// </summary>
public interface IPatrol
{
    bool Enabled { get; set; }
}
