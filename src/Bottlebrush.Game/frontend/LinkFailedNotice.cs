using Bottlebrush.Engine;

namespace Bottlebrush.Game.Frontend;

/// <summary>
/// Shows <see cref="Panel"/> when the desktop could not open a link the game asked for (no
/// browser, say), with the address, so that a press on a link button is never met with
/// nothing. It listens from its start until its scene goes.
/// </summary>
public sealed class LinkFailedNotice : Component
{
    public SceneObject? Panel;
    public Text? Message;

    private Action<string>? _listener;

    protected override void OnStart()
    {
        _listener = Show;
        Runtime.Device.LinkFailed += _listener;
    }

    protected override void OnDestroyed()
    {
        if (_listener is not null) Runtime.Device.LinkFailed -= _listener;
    }

    /// <summary>The message shown for an address that could not be opened; "{address}" is the address.</summary>
    public const string MessageKey = "popup.no_browser.message";

    private void Show(string address)
    {
        if (Message is not null) Message.Show(MessageKey, null, ("address", address));
        Panel?.SetActive(true);
    }
}
